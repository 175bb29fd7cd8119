using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;

namespace Calderun.Engine.Ui;

/// <summary>A rectangle of colour or a picture: stretched, nine-sliced, or with rounded corners.</summary>
public sealed class Image : Graphic
{
    public Image(Color? color = null) => Color = color ?? Color.White;

    public Texture? Texture { get; set => SetAndRebuild(ref field, value); }

    /// <summary>The part of the texture to show; a negative side mirrors it.</summary>
    public Rect UvRect { get; set => SetAndRebuild(ref field, value); } = Rect.Unit;

    /// <summary>Pixels along the texture's sides that are not stretched. They shrink together where they do not fit.</summary>
    public Padding Border { get; set => SetAndRebuild(ref field, value); }

    public float CornerRadius { get; set => SetAndRebuild(ref field, value); }

    public override Texture? MainTexture => Texture;

    protected override void BuildMesh(UiMesh mesh, Rect rect)
    {
        if (rect.ShorterSide <= 0)
        {
            return;
        }

        if (Texture is not null && Border != default)
        {
            AddSlices(mesh, rect, new Vector2(Texture.Width, Texture.Height) * Vector2.Abs(UvRect.Size));
        }
        else if (CornerRadius > 0)
        {
            mesh.AddRoundedRect(rect, CornerRadius, Color, UvRect);
        }
        else
        {
            mesh.AddRect(rect, Color, UvRect);
        }
    }

    private void AddSlices(UiMesh mesh, Rect rect, Vector2 pixels)
    {
        var room = rect.Size / Border.Size;
        var scale = MathF.Min(1, MathF.Min(room.X, room.Y));
        var (low, high) = (new Vector2(Border.Left, Border.Bottom), new Vector2(Border.Right, Border.Top));
        var uvPerPixel = UvRect.Size / pixels;
        ReadOnlySpan<Vector2> cuts = [rect.Min, rect.Min + low * scale, rect.Max - high * scale, rect.Max];
        ReadOnlySpan<Vector2> uvs = [UvRect.Min, UvRect.Min + low * uvPerPixel, UvRect.Max - high * uvPerPixel, UvRect.Max];
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                var corner = mesh.AddVertex(new Vector2(cuts[column].X, cuts[row].Y), Color, new Vector2(uvs[column].X, uvs[row].Y));
                if (row > 0 && column > 0)
                {
                    mesh.AddQuad(corner - 5, corner - 1, corner, corner - 4);
                }
            }
        }
    }
}
