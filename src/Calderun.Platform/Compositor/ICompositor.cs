namespace Calderun.Platform.Compositor;

/// <summary>What became of a layer in the last frame. The id is 0 until the compositor has taken the layer up.</summary>
public readonly record struct LayerStatus(int Id, bool IsVisible, ExternalSurface? Surface);

/// <summary>The headset's compositor: it shows underlays, then the eye buffer by its alpha, then overlays, lower depths in front.</summary>
public interface ICompositor
{
    /// <summary>Raised for each frame in which the room was shown.</summary>
    event Action? PassthroughFrameReceived;

    bool IsPassthroughEnabled { get; set; }

    /// <summary>Follows <see cref="IsPassthroughEnabled"/> once the cameras have started or stopped.</summary>
    bool IsPassthroughInitialized { get; }

    void Add(CompositorLayer layer);

    /// <summary>Takes the layer off the display and releases its surface.</summary>
    void Remove(CompositorLayer layer);

    LayerStatus StatusOf(CompositorLayer layer);
}
