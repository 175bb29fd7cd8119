using Calderun.Core.Domain;
using Calderun.Engine.Web;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Mobile;

/// <summary>One concern of the phone application. It owns its state, and reaches the other concerns through the shell.</summary>
public abstract class PhonePart(QorvMobilePlayer shell)
{
    protected QorvMobilePlayer Shell => shell;

    protected EngineHost Host => shell.Host;

    protected CancellationToken Lifetime => shell.Lifetime;

    protected float Now => Host.Time.UnscaledTime;

    protected string Label(string english, string chinese) => Host.Strings.Pick(english, chinese);

    protected string Resolve(LocalizedText? text) => text?.Resolve(Host.Strings.CurrentLocale) ?? "";

    protected void OpenInBrowser(string address) => Host.Services.Find<IWebBrowser>()?.Open(address);

    /// <summary>Cancels what a request started, and makes a new one that ends with the shell at the latest.</summary>
    protected CancellationToken Restart(ref CancellationTokenSource? request) => Cancellation.Restart(ref request, Lifetime);
}
