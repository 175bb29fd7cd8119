namespace Calderun.Core.Domain;

/// <summary>What the story runtime plays.</summary>
public sealed class StoryDefinition
{
    public string id = "";
    public LocalizedText title = new();
    public float durationSeconds;
    public MediaDefinition media = new();
}
