using System.Numerics;
using Calderun.Engine.Maths;

namespace Calderun.Engine.Ui;

/// <summary>A copy of its node's graphics in one colour, drawn behind them and shifted.</summary>
public abstract class Silhouette : UiComponent
{
    public Color Color { get; set => Set(ref field, value); } = Color.Black.WithAlpha(0.5f);

    public Vector2 Distance { get; set => Set(ref field, value); } = new(1, -1);
}
