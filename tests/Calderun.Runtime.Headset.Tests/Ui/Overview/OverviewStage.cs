/*
 * Builds the person card, the experiences panel and the detail float on one world canvas inside a
 * headless host, for tests that read and click them as a user would. The constructor wires the
 * parts and takes one step; after that a test binds a person, acts through the pointer or Click,
 * and reads texts and nodes back. Everything lives in the host's scene, so disposing the host ends
 * the stage.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Core.Domain;
using Calderun.Engine.Scene;
using Calderun.Engine.Ui;
using Calderun.Runtime.Ui.Overview;
using Calderun.Runtime.Ui.Overview.Experiences;
using Calderun.Scenes.Headset.Overview;
using Calderun.Scenes.Kit;
using Calderun.Testing;

namespace Calderun.Runtime.Headset.Tests.Ui.Overview;

/// <summary>The authored panels side by side on one canvas, with a pointer before them.</summary>
internal sealed class OverviewStage : IDisposable
{
    private readonly WorldCanvas canvas;

    /// <summary>
    /// Host and Style are set by their property initializers, which run before this body and so can
    /// be used in it.
    /// </summary>
    public OverviewStage()
    {
        var detail = new DetailFloatPanel(Style);
        Card = new PersonCardPanel(Style) { AnchoredPosition = Style.LeftPanelPosition };
        Panel = new ExperiencePanel(Style, detail);
        canvas = Host.Scene.AddChild(new WorldCanvas("Overview", 4000, 2000) { Card, Panel, detail });
        Pointer = new TestPointer(Host);
        Host.Step();
    }

    public HeadlessHost Host { get; } = new(SceneResources.Add);

    public PersonOverviewStyleProfile Style { get; } = Theme.CreateStyleProfile();

    public PersonCardPanel Card { get; }

    public ExperiencePanel Panel { get; }

    public TestPointer Pointer { get; }

    public ExperienceOverviewView View => Panel.View;

    /// <summary>
    /// The query is lazy: it reads the cards when enumerated, not when the property is taken.
    /// </summary>
    public IEnumerable<string?> ShownCards => View.SmallCards.Where(card => card.Node.ActiveInHierarchy).Select(card => card.ExperienceId);

    /// <summary>A person whose films are named by the person's id and a number, the first being the spotlight.</summary>
    public static PersonDefinition Person(string id, int films = 3) => new()
    {
        id = id,
        overview = new() { nativeDisplayName = id, spotlightExperienceId = id + "1" },
        experiences =
            [.. Enumerable.Range(1, films).Select(i => new ExperienceDefinition { id = id + i, title = new() { en = $"Film {i}" } })],
    };

    /// <summary>
    /// Hidden or disabled labels are left out, so a missing text shows that the user cannot see it.
    /// </summary>
    public static List<string> TextsIn(Node node) =>
        [.. node.GetAllInChildren<TextLabel>().Where(label => label.IsActiveAndEnabled).Select(label => label.Text)];

    /// <summary>
    /// Takes the first match in the subtree, inactive nodes included, and throws when there is
    /// none.
    /// </summary>
    public RectNode Find(string name) => (RectNode)canvas.Subtree().First(node => node.Name == name);

    public void Click(string name) => Pointer.Click(Find(name));

    public void Bind(PersonDefinition person)
    {
        View.Bind(person, "viewer", new LocalExperienceAccessResolver());
        Host.Step();
    }

    public void ScrollListToEnd()
    {
        View.ContentListScrollView!.ScrollView!.VerticalNormalizedPosition = 0;
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
