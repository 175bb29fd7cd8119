using Calderun.Engine.Ui;
using Calderun.Runtime.Ui.Overview;

namespace Calderun.Runtime.Ui.Widgets;

/// <summary>Keeps a label whose text changes, by default the one on its own node, in the shared Chinese font.</summary>
public sealed class QorvDynamicChineseText : Component
{
    private TextLabel? target;

    public void ConfigureForBuild(TextLabel label) => target = label;

    protected override void OnEnable()
    {
        target ??= Node.Get<TextLabel>();
        Prepare();
        target?.Rebuilding += Prepare;
    }

    protected override void OnDisable() => target?.Rebuilding -= Prepare;

    private void Prepare() => PersonOverviewTypography.PrepareDynamicText(target);
}
