using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Headset.App;
using Calderun.Runtime.Headset.Presence.Viewing;

namespace Calderun.Runtime.Headset.Ui.Player.Viewing;

/// <summary>The navigation button that leaves the catalogue browser, if that is open, for the setup of portal viewing.</summary>
public sealed class PortalViewingEntry(Button button, PortalViewingController portal, PortalViewingPanel panel) : Component
{
    protected override void OnStart() => button.Clicked += Open;

    protected override void OnUpdate() => button.Interactable = !portal.IsActive;

    protected override void OnDestroy() => button.Clicked -= Open;

    private void Open() => Host.Forget(OpenAsync());

    private async Task OpenAsync()
    {
        if ((portal.Node.Get<ICatalogBrowsePanel>() is not { } browse || await browse.CloseAsync()) && !IsDestroyed)
        {
            panel.OpenSetup();
        }
    }
}
