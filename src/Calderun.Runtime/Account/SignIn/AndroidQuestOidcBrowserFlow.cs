using Calderun.Core.Application.Accounts.SignIn;
using Calderun.Platform.Accounts;

namespace Calderun.Runtime.Account.SignIn;

/// <summary>Opens an address in the system browser and gives the address that the browser returns to.</summary>
public interface IQuestOidcBrowserFlow
{
    bool IsAvailable { get; }

    Task<Uri> AuthorizeAsync(Uri authorizationUri, CancellationToken cancellationToken);
}

/// <summary>The browser flow over the device's bridge; it ends cancelled when the viewer comes back empty-handed.</summary>
public sealed class AndroidQuestOidcBrowserFlow(EngineHost host) : IQuestOidcBrowserFlow
{
    private const double CallbackGraceSeconds = 0.75;
    private const double TimeoutSeconds = 300;

    public bool IsAvailable => host.Services.Find<IOidcBridge>() is not null;

    public async Task<Uri> AuthorizeAsync(Uri authorizationUri, CancellationToken cancellationToken)
    {
        var bridge = host.Services.Find<IOidcBridge>() ?? throw new PlatformNotSupportedException("Quest OIDC requires Android.");
        var gate = new ExternalBrowserReturnGate(CallbackGraceSeconds);

        // No frame may run while the browser is in front, so looking once a frame could miss the loss of focus.
        host.FocusChanged += ObserveFocus;
        try
        {
            bridge.Clear();
            if (!await bridge.LaunchAsync(authorizationUri.AbsoluteUri).WaitAsync(cancellationToken))
            {
                throw new InvalidOperationException("System browser could not be opened.");
            }

            string? callback = null;
            await host.WaitUntilAsync(() => (callback = TakeCallback(bridge, gate)) is not null, TimeoutSeconds, cancellationToken);
            return new Uri(callback ?? throw new TimeoutException("OIDC callback was not received."), UriKind.Absolute);
        }
        finally
        {
            host.FocusChanged -= ObserveFocus;
        }

        void ObserveFocus(bool focused) => gate.ObserveFocus(focused, host.Time.RealTime);
    }

    private string? TakeCallback(IOidcBridge bridge, ExternalBrowserReturnGate gate)
    {
        var callback = bridge.Consume();
        if (!string.IsNullOrWhiteSpace(callback))
        {
            return callback;
        }

        gate.ObserveFocus(host.IsFocused, host.Time.RealTime);
        return gate.ShouldCancel(host.Time.RealTime, callbackAvailable: false)
            ? throw new OperationCanceledException("OIDC browser returned without a callback.")
            : null;
    }
}
