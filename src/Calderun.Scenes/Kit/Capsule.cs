using Calderun.Engine.Ui;

namespace Calderun.Scenes.Kit;

/// <summary>A bar or a dot of one colour with half-round ends. Pointers pass through it.</summary>
public sealed class Capsule : RectNode
{
    public Capsule(string name, Color color, float height, Placement? placement = null)
        : base(name, placement) => Add(new Image(color) { CornerRadius = height / 2, RaycastTarget = false });
}
