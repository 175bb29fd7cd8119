namespace Calderun.Core.Domain;

/// <summary>How a person's portal expands into their story; angles are in degrees.</summary>
public sealed class TransitionDefinition
{
    public string profile = TransitionProfiles.PortalExpansion;
    public int durationMs = 850;
    public int occlusionDurationMs = 260;
    public string easing = TransitionEasings.EaseInOutCubic;
    public float maximumHorizontalFov = 180f;
    public float maximumVerticalFov = 180f;
    public float coverageFeather = 0.01f;

    /// <summary>The fraction of the transition at which the view begins to darken.</summary>
    public float occlusionStart = 0.72f;
    public float anchorYaw;
    public float anchorPitch;
    public float storyEntryTime;

    internal TransitionDefinition Copy() => (TransitionDefinition)MemberwiseClone();
}
