/*
 * Stacks a centred notice over a smaller footnote, both taken from localization keys at
 * construction, and has no view, so its owner passes the node itself to whatever shows or hides
 * it.
 */
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Layout;
using Calderun.Runtime.Localization;
using Calderun.Scenes.Kit;

namespace Calderun.Scenes.Headset.Modal;

/// <summary>A page that only says something.</summary>
internal sealed class NoticeSheet : Column
{
    public NoticeSheet(string name, QorvUiKey notice, QorvUiKey footnote)
        : base(name, gap: Metrics.Gap, alignment: Alignment.Center)
    {
        Add(new Label("Notice", TextStyle.Body, text: notice, alignment: Alignment.Center));
        Add(new Label("Footnote", TextStyle.Small, text: footnote, alignment: Alignment.Center));
    }
}
