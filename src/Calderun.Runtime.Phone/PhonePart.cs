using Calderun.Core.Domain;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Web;

namespace Calderun.Runtime.Phone;

/// <summary>One concern of the phone application. It owns its state, and reaches the other concerns through the shell.</summary>
public abstract class PhonePart(QorvMobilePlayer shell)
{
    protected QorvMobilePlayer Shell => shell;

    protected EngineHost Host => shell.Host;

    protected CancellationToken Lifetime => shell.Lifetime;

    protected float Now => Host.Time.UnscaledTime;

    protected string Label(string english, string chinese) => Host.Strings.Pick(english, chinese);

    protected string Resolve(LocalizedText? text) => text?.Resolve(Host.Strings.CurrentLocale) ?? "";

    /// <summary>Opens an address in the system browser. When none can be opened, answers the address to open by hand.</summary>
    protected Task<string?> OpenInBrowserAsync(string address, CancellationToken token) => WebLinks.OpenAsync(Host, address, token);

    // The address starts a line of its own, so that no line break falls inside it.
    protected string BrowserUnavailable(string byHand) =>
        Label($"Couldn't open a browser. Visit\n{byHand}", $"无法打开浏览器，请访问\n{byHand}");

    /// <summary>Cancels what a request started, and makes a new one that ends with the shell at the latest.</summary>
    protected CancellationToken Restart(ref CancellationTokenSource? request) => Cancellation.Restart(ref request, Lifetime);
}
