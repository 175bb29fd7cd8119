using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Modal;

/// <summary>Buttons side by side. Those that are flexible and placed as a <see cref="Cell"/> share the width evenly.</summary>
internal sealed class ButtonRow(string name, float height = Metrics.ButtonHeight) : Row(name, Place.Size(height: height), Metrics.GapSmall)
{
    public static Placement Cell => Place.Size(width: 1);
}
