using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;

namespace Calderun.Engine.Ui;

/// <summary>A rectangle of colour or a picture, with square or rounded corners.</summary>
public sealed class Image : Graphic
{
    public Image(Color? color = null) => Color = color ?? Color.White;

    public Texture? Texture { get; set => SetAndRebuild(ref field, value); }

    /// <summary>The part of the texture to show; a negative side mirrors it.</summary>
    public Rect UvRect { get; set => SetAndRebuild(ref field, value); } = Rect.Unit;

    public float CornerRadius { get; set => SetAndRebuild(ref field, value); }

    public override Texture? MainTexture => Texture;

    protected override void BuildMesh(UiMesh mesh, Rect rect)
    {
        if (rect.ShorterSide <= 0)
        {
            return;
        }

        if (CornerRadius > 0)
        {
            mesh.AddRoundedRect(rect, CornerRadius, Color, UvRect);
        }
        else
        {
            mesh.AddRect(rect, Color, UvRect);
        }
    }
}
