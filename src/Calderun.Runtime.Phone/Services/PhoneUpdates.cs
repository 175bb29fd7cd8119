using Calderun.Engine.Web;
using Calderun.Runtime.Diagnostics;
using Calderun.Storage;

namespace Calderun.Runtime.Phone.Services;

/// <summary>How the last check for a new version, or the last refresh of the content, went.</summary>
public enum MobileUpdateState
{
    Idle,
    NoChannel,
    Current,
    Available,
    Failed,
    Refreshing,
    Refreshed,
    RefreshFailed,
}

/// <summary>The two ways of getting up to date, which share one message, and the links to the maker's web site.</summary>
public sealed class PhoneUpdates(QorvMobilePlayer shell) : PhonePart(shell)
{
    private const int FeedTimeoutSeconds = 12;
    private const int LargestFeedBytes = 16384;

    private CancellationTokenSource? updateLinkRequest;
    private CancellationTokenSource? pageLinkRequest;

    public MobileUpdateState State { get; private set; }

    public MobileRelease? AvailableRelease { get; private set; }

    public bool IsChecking { get; private set; }

    /// <summary>The address of the last update that no browser could open, to be opened by hand; until the next operation.</summary>
    public string? UnopenedLink { get; private set; }

    /// <summary>The same for the links to the maker's pages, until another of them opens.</summary>
    public string? UnopenedPageLink { get; private set; }

    public string PrivacyPolicyUrl => $"{Shell.WebOrigin}/privacy/";

    public string AccountDeletionUrl => $"{Shell.WebOrigin}/support/#account-deletion";

    private Uri ReleaseFeed => new($"{Shell.WebOrigin}/mobile/android/latest.json");

    public void RefreshMobileContent()
    {
        if (!Shell.Catalog.IsLoading)
        {
            Host.Forget(RefreshContentAsync());
        }
    }

    public void CheckOrOpenMobileUpdate()
    {
        if (Shell.UsesGooglePlay)
        {
            OpenUpdateLink($"https://play.google.com/store/apps/details?id={Uri.EscapeDataString(Shell.System.PackageName)}");
        }
        else if (AvailableRelease is not null)
        {
            OpenUpdateLink(AvailableRelease.downloadUrl);
        }
        else if (!IsChecking)
        {
            Host.Forget(CheckAsync());
        }
    }

    public void OpenPageLink(string address) =>
        Host.Forget(OpenLinkAsync(address, byHand => UnopenedPageLink = byHand, Restart(ref pageLinkRequest)));

    private void OpenUpdateLink(string address) =>
        Host.Forget(OpenLinkAsync(address, byHand => UnopenedLink = byHand, Restart(ref updateLinkRequest)));

    private async Task OpenLinkAsync(string address, Action<string?> answer, CancellationToken token)
    {
        answer(await OpenInBrowserAsync(address, token));
        Shell.RefreshInterface();
    }

    /// <summary>An operation of the shared message line takes the place of an update link, and of an answer still to come.</summary>
    private void ForgetUpdateLink()
    {
        Cancellation.End(ref updateLinkRequest);
        UnopenedLink = null;
    }

    private async Task RefreshContentAsync()
    {
        ForgetUpdateLink();
        State = MobileUpdateState.Refreshing;
        Shell.Catalog.Load(preservePerson: true);
        await Shell.Catalog.Loading;
        if (State == MobileUpdateState.Refreshing)
        {
            State = Shell.Catalog.LoadFailed ? MobileUpdateState.RefreshFailed : MobileUpdateState.Refreshed;
        }

        Shell.RefreshInterface();
    }

    private async Task CheckAsync()
    {
        ForgetUpdateLink();
        IsChecking = true;
        Shell.RefreshInterface();
        try
        {
            using var request = new WebRequest(Host, HttpMethod.Get, ReleaseFeed)
            {
                TimeoutSeconds = FeedTimeoutSeconds,
                RedirectLimit = 0,
                ByteLimit = LargestFeedBytes,
            };
            await request.SendAsync(Lifetime);
            State = request.Status == 404 ? MobileUpdateState.NoChannel : TakeRelease(request);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            Host.Absorbed("QORV_MOBILE_UPDATE_CHECK", "feed", error);
            State = MobileUpdateState.Failed;
        }
        finally
        {
            IsChecking = false;
            Shell.RefreshInterface();
        }
    }

    private MobileUpdateState TakeRelease(WebRequest answer)
    {
        var release = answer.Result == WebRequestResult.Success ? LenientJson.TryRead<MobileRelease>(answer.ResponseText) : null;
        if (release?.IsValidFor(Shell.System.PackageName) != true)
        {
            return MobileUpdateState.Failed;
        }

        AvailableRelease = release.versionCode > Shell.InstalledVersionCode ? release : null;
        return AvailableRelease is null ? MobileUpdateState.Current : MobileUpdateState.Available;
    }
}
