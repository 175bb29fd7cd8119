using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Modal;

/// <summary>A page of the modal, or a part of one, which reaches the frame and the other pages through the controller.</summary>
internal abstract class ModalPage(Level1ModalController modal)
{
    protected Level1ModalController Modal => modal;

    protected ModalServices Services => modal.Services;

    protected CalderunBootstrap Bootstrap => modal.Services.Bootstrap;

    protected EngineHost Host => modal.Host;

    protected string Text(QorvUiKey key, params ReadOnlySpan<object?> arguments) =>
        key == QorvUiKey.None ? "" : Host.Strings.Get(key, arguments);

    protected string Text(string english, string chinese) => Host.Strings.Pick(english, chinese);

    protected void OnPress(Button button, Func<Task> action) => button.Clicked += () => Host.Forget(action());
}
