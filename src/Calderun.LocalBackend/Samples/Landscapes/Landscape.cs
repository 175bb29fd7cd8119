using Calderun.LocalBackend.Samples.Drawing;

namespace Calderun.LocalBackend.Samples.Landscapes;

/// <summary>A place in three layers, of which only the middle one is drawn anew for each frame.</summary>
internal abstract class Landscape
{
    public abstract void DrawBackdrop(Stage stage);

    public abstract void DrawMotion(Stage stage, float seconds);

    public virtual void DrawForeground(Stage stage)
    {
    }
}
