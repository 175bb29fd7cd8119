using Calderun.Core.Domain;
using Calderun.Runtime.Content.Local;

namespace Calderun.Scenes.Headset.Portal;

/// <summary>How persons are presented: the catalogue says who they are, and these templates, dealt out in turn, how they appear.</summary>
internal static class PortalTemplates
{
    public const float DistanceMeters = 2.1f;

    public static IReadOnlyList<LocalPersonContentProfile> Create() => [new() { Name = "Standing figure", Person = StandingFigure() }];

    /// <summary>Someone filmed at full height before black, which is keyed out so that they stand in a doorway of light.</summary>
    private static PersonDefinition StandingFigure() => new()
    {
        portal = new PortalDefinition
        {
            // Less its feather, the doorway fits between the panels and stands just above the navigation.
            horizontalFov = 32.5f,
            verticalFov = 60,
            maskCenterV = 0.517f,
            apertureFeather = 0.02f,

            // A single view shows the left eye's picture, in which the person stands this much to the right.
            centerYaw = -0.8f,
            distanceMeters = DistanceMeters,
            useBlackKey = true,
            keyThreshold = 0.04f,
            feather = 0.14f,
        },
        transition = new TransitionDefinition
        {
            durationMs = 1000,
            occlusionDurationMs = 400,
            occlusionStart = 0.1f,
            coverageFeather = 0.06f,
        },
    };
}
