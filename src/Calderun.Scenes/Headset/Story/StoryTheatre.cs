/*
 * Builds and wires what a story needs to play. One render texture goes both to the hemisphere that
 * shows it and to the runtime that is given the video player. The hemisphere hangs under the
 * encounter's root, while the runtime, subtitles and preloader belong to this node.
 */
using Calderun.Engine.Rendering;
using Calderun.Engine.Video;
using Calderun.Runtime.Headset.Video.Native;
using Calderun.Runtime.Headset.Video.Story;
using Calderun.Runtime.Headset.Video.Subtitles;
using Calderun.Scenes.Headset.Encounter;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Story;

/// <summary>Where stories play: the runtime with its subtitles, and the hemisphere that it shows in the encounter.</summary>
public sealed class StoryTheatre : Node
{
    public StoryTheatre(VideoPlayerKind player, XrRig rig, EncounterSpace encounter)
        : base("Story")
    {
        var texture = new RenderTexture("Story Video", 2, 1);
        var hemisphere = new MeshRenderer(Vr180Hemisphere.Mesh, Surfaces.Material("Vr180"))
        {
            HidesRoom = true,
            SideBySideVideo = texture,
        };
        // The view offset lies between the pinned root and the surface, so the picture can be
        // shifted without moving the root itself.
        var root = encounter.Root.AddChild(new Node("VR180 Story Root")
        {
            new Node("User View Offset") { ViewOffset, new Node("VR180 Surface") { hemisphere } },
        });
        encounter.Pin("vr180-story-root", root);

        Runtime = Add(new EngineVr180StoryRuntime(hemisphere, Add(new VideoPlayer()), texture, root, viewer: rig.Camera.Node));
        // Subtitles need the runtime in their constructor, so the runtime comes first and learns
        // of them in the next call.
        Subtitles = Add(new Vr180SubtitleRuntime(Runtime, AddChild(new SubtitlePlate(rig.Camera.Node)).Panel));
        Runtime.ConfigureSubtitleRuntimeForAuthoring(Subtitles);
        Runtime.AttachEncounterSpatialAuthority(encounter.Authority);
        if (player == VideoPlayerKind.Native)
        {
            Runtime.ConfigureForMedia3ProductBuild();
        }

        Preloader = Add(new Media3PreloadCoordinator());
    }

    public EngineVr180StoryRuntime Runtime { get; }

    public Vr180SubtitleRuntime Subtitles { get; }

    /// <summary>
    /// Created by its initializer, before the constructor body runs, because the tree built there
    /// already contains it.
    /// </summary>
    public Vr180UserViewOffsetRoot ViewOffset { get; } = new();

    public Media3PreloadCoordinator Preloader { get; }
}
