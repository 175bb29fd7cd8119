using System.Numerics;
using Calderun.Engine.Maths;

namespace Calderun.Engine.Ui;

/// <summary>Draws the graphics of its node four times more behind them, shifted towards each corner, to edge them.</summary>
public sealed class Outline : UiComponent
{
    public Color Color { get; set => Set(ref field, value); } = Color.Black.WithAlpha(0.5f);

    public Vector2 Distance { get; set => Set(ref field, value); } = new(1, -1);
}
