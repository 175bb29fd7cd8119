using Calderun.Platform.Compositor;
using Calderun.Runtime.Video.Native;

namespace Calderun.Runtime.Video.Compositor;

/// <summary>The application's two kinds of compositor layer: videos and panels.</summary>
public static class CompositorLayerExtensions
{
    extension(CompositorLayer layer)
    {
        /// <summary>What a video layer shows, as the name of its node tells.</summary>
        public Media3PresentationPurpose VideoPurpose => layer.Node.Name.Contains("VR180", StringComparison.OrdinalIgnoreCase)
            ? Media3PresentationPurpose.Vr180
            : Media3PresentationPurpose.Portal;

        /// <summary>Draws a canvas over the eye buffer, ordered by its depth alone and in its own colours.</summary>
        public void PresentAsPanel(int depth, LayerFiltering filtering)
        {
            (layer.Type, layer.CompositionDepth, layer.Filtering) = (LayerType.Overlay, depth, filtering);
            (layer.NoDepthBufferTesting, layer.IsAlphaPremultiplied) = (true, true);
            (layer.ColorScale, layer.ColorOffset) = (Vector4.One, Vector4.Zero);
        }
    }
}
