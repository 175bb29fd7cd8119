using Calderun.Engine.Ui;

namespace Calderun.Runtime.Phone.Ui;

/// <summary>A shade that keeps text readable over video. It is darkest at its bottom edge or, inverted, at its top.</summary>
internal sealed class VideoScrim : Graphic
{
    private const int Bands = 24;

    private readonly bool invert;

    public VideoScrim(bool invert) =>
        (this.invert, Color, RaycastTarget) = (invert, Color.FromHex(0x050D0F, invert ? 184 / 255f : 1), false);

    protected override void BuildMesh(UiMesh mesh, Rect rect)
    {
        for (var edge = 0; edge <= Bands; edge++)
        {
            var height = (float)edge / Bands;
            var color = Color.WithAlpha(Color.A * 0.93f * MathF.Pow(invert ? height : 1 - height, 1.7f));
            var left = mesh.AddVertex(new Vector2(rect.XMin, rect.YMin + (height * rect.Height)), color);
            var right = mesh.AddVertex(new Vector2(rect.XMax, rect.YMin + (height * rect.Height)), color);
            if (edge > 0)
            {
                mesh.AddQuad(left - 2, left, right, right - 2);
            }
        }
    }
}
