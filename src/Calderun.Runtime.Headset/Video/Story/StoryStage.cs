using Calderun.Engine.Rendering;

namespace Calderun.Runtime.Headset.Video.Story;

/// <summary>
/// The part of the scene on which a story is shown: its root, and the hemisphere below it that the engine's player paints.
/// </summary>
internal sealed class StoryStage(MeshRenderer renderer, Node root, Node? viewer)
{
    private const string VideoSlot = "_StoryVideo";

    public MeshRenderer Renderer => renderer;

    public Node Surface => renderer.Node;

    public Node Root => root;

    public void Bind(RenderTexture texture) => renderer.Properties.SetTexture(VideoSlot, texture);

    /// <summary>Leaves the hemisphere with no hold on a video texture, for a build in which the compositor draws every story.</summary>
    public void Unbind()
    {
        if (renderer.Material is { } shared)
        {
            renderer.Material = new Material(shared, $"{shared.Name} (Media3 Build)");
            renderer.Material.SetTexture(VideoSlot, null);
        }
    }

    /// <summary>Stands the story level in front of the viewer.</summary>
    public void AnchorToViewer()
    {
        var forward = LevelForward();
        root.SetPositionAndRotation(viewer!.Position, Quaternion.LookRotation(forward));
        LogAnchoring(forward, "legacy-world");
    }

    /// <summary>Leaves the story where the encounter has put it.</summary>
    public void AnchorToEncounter(Node? encounterRoot)
    {
        var forward = LevelForward();
        if (!root.IsWithin(encounterRoot))
        {
            throw new InvalidOperationException("VR180 story root must be parented below Encounter Spatial Root in the authority scene.");
        }

        LogAnchoring(forward, "encounter-local");
    }

    public void Show(bool visible, bool isDrawnByCompositor)
    {
        renderer.Enabled = !isDrawnByCompositor;
        root.SetActive(visible && !isDrawnByCompositor);
        Surface.SetActive(visible && !isDrawnByCompositor);
    }

    public Node? FindActiveAncestor()
    {
        var node = root;
        while (node is { ActiveInHierarchy: false })
        {
            node = node.Parent;
        }

        return node;
    }

    private Vector3 LevelForward()
    {
        viewer ??= renderer.Host.MainCamera?.Node
            ?? throw new InvalidOperationException("VR180 runtime requires the Main Camera/head transform.");
        return viewer.Forward.Level ?? Vector3.Forward;
    }

    private void LogAnchoring(Vector3 forward, string placement) =>
        renderer.Host.Log.Info(
            $"QORV_PHASE03_STORY_ANCHORED position={root.Position.Format()} forward={forward.Format()} placement={placement}");
}
