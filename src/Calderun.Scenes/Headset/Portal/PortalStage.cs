using Calderun.Engine.Audio;
using Calderun.Engine.Rendering;
using Calderun.Engine.Video;
using Calderun.Runtime.Headset.Presence;
using Calderun.Runtime.Headset.Transitions;
using Calderun.Scenes.Headset.Encounter;

namespace Calderun.Scenes.Headset.Portal;

/// <summary>The portal in which a person stands, and the darkness through which the viewer steps into their story.</summary>
public sealed class PortalStage : Node
{
    /// <summary>The side of the avatar that stands in for a clip: it fits between the two panels.</summary>
    private const float AvatarMeters = 0.77f;

    public PortalStage(EncounterSpace encounter, Camera eye, VideoPlayerKind player)
        : base("Portal")
    {
        var voice = new AudioSource();
        var picture = new MeshRenderer(
            Vr180Hemisphere.Mesh, new Material(player == VideoPlayerKind.Native ? PortalShaders.WindowOnly : PortalShaders.Picture));
        var window = encounter.Home.AddChild(new Node("Portal Window") { voice });
        (window.LocalPosition, window.LocalScale) = (Vector3.Forward * PortalTemplates.DistanceMeters, new Vector3(AvatarMeters));
        encounter.Pin("portal-window", window);

        Presence = Add(new EnginePortalPresenceRuntime
        {
            PortalRenderer = picture,
            PortalRoot = window,
            PortalProjectionRoot = encounter.Home.AddChild(new Node("Portal Projection") { picture }),
            VideoPlayer = Add(new VideoPlayer()),
            PortalTexture = new RenderTexture("Portal Video", 16, 16),
            Viewer = eye.Node,
        });
        Presence.ConfigurePortalAudioForAuthoring(voice);
        Presence.AttachStableLayoutFrame(encounter.Frame);
        Presence.AttachEncounterSpatialAuthority(encounter.Authority);
        if (player == VideoPlayerKind.Native)
        {
            Presence.ConfigureForMedia3ProductBuild();
        }

        Director = Add(new PresencePortalTransitionDirector { PresenceRuntime = Presence, OcclusionRenderer = AddOccluder(eye) });
    }

    public EnginePortalPresenceRuntime Presence { get; }

    public PresencePortalTransitionDirector Director { get; }

    /// <summary>A sheet just before the eyes, wider than any field of view. It covers the pointers too.</summary>
    private static MeshRenderer AddOccluder(Camera eye)
    {
        var sheet = eye.Node.AddChild(new Node("Safety Occlusion"));
        (sheet.LocalPosition, sheet.LocalScale) = (Vector3.Forward * 0.2f, new Vector3(4, 4, 1));
        return sheet.Add(new MeshRenderer(Mesh.Quad, new Material(PortalShaders.Occlusion)) { SortingOrder = int.MaxValue });
    }
}
