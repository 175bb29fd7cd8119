using Calderun.Core.Application.Accounts.Frontend;
using Calderun.Core.Application.Interaction;
using Calderun.Core.Application.Playback;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;
using Calderun.Runtime.Web;
using Calderun.Runtime.XrSession;

namespace Calderun.Runtime.Headset.Ui.Modal.Paid;

/// <summary>The channel's person, its name and price, how to subscribe, and the one thing to do next.</summary>
public sealed record PaidPlaybackPageView(
    Node Root, SpatialPlaceholderThumbnail Avatar, TextLabel Channel, TextLabel Guide, Button Action, TextLabel ActionLabel);

/// <summary>Meets a viewer whose paid story was refused with what the channel costs and where to subscribe.</summary>
internal sealed class PaidPlaybackPage : ModalPage
{
    private const string PriceSeparator = " · ";

    private readonly PaidPlaybackPageView view;
    private readonly PendingRequest offerRead = new();
    private readonly PendingRequest accountPageOpening = new();
    private long handledFailureSequence = -1;
    private bool showAfterReturn;
    private PersonDefinition? storyPerson;
    private PersonDefinition? channelPerson;
    private ChannelOffer? offer;

    public PaidPlaybackPage(Level1ModalController modal, PaidPlaybackPageView view)
        : base(modal)
    {
        this.view = view;
        view.Action.Clicked += PaidPlaybackAction;
    }

    public bool IsVisible => view.Root.ActiveSelf;

    /// <summary>By the time a story from the browse panel is reported as refused, the person before it is current again.</summary>
    public void NoteStoryEntry() => storyPerson = Bootstrap.CurrentPerson;

    public void ShowPaidAuthorizationFailure(Exception error)
    {
        if (PaidPlaybackPresentation.IsAuthorizationFailure(error))
        {
            ShowPaidPlaybackPage();
        }
    }

    /// <summary>Leaves a story whose access has been refused or has run out, and opens the page once the viewer is back.</summary>
    public void PollPaidRefreshFailure()
    {
        if (Bootstrap.PlaybackStatus.Current is { Owner: ProgressivePlaybackOwner.Vr180, State: ProgressivePlaybackState.Failed } status
            && status.Sequence != handledFailureSequence
            && PaidPlaybackPresentation.IsAuthorizationCode(status.SafeCode))
        {
            (showAfterReturn, handledFailureSequence) = (true, status.Sequence);
            Bootstrap.PlaybackStatus.RequestExit();
        }

        if (Bootstrap.State == AppState.PersonActive)
        {
            if (showAfterReturn)
            {
                ShowPaidPlaybackPage();
            }

            (showAfterReturn, storyPerson) = (false, null);
        }
    }

    public void RefreshPaidPlaybackCopy()
    {
        if (!IsVisible)
        {
            return;
        }

        var guide = PaidPlaybackPresentation.SubscriptionGuide(
            Host.Strings.IsChinese,
            (offer?.Title ?? channelPerson?.name)?.Resolve(Host.Strings.ContentLocale).ReplaceLineEndings(" "),
            Modal.IsSignedIn,
            offer is { CheckoutAvailable: true },
            offer?.AmountMinor ?? 0,
            ChannelOffer.Currency,
            ChannelOffer.BillingPeriod).Split('\n', 2);
        Modal.SetTitle(Text("Paid channel", "付费频道"));
        (view.Channel.Text, view.Guide.Text) = (offer is null ? guide[0] : WithPriceBelow(guide[0]), guide[1]);
        view.ActionLabel.Text = Modal.IsSignedIn
            ? Text("Open QORV website", "打开 QORV 网站")
            : Text("Sign in with QORV", "使用 QORV 账号登录");
        Modal.NotifyContentChanged();
    }

    /// <summary>Drops the offer that the page waits for, and the answer of a browser that it asked, which would tell a later page.</summary>
    public void CancelPaidRequests()
    {
        offerRead.Cancel();
        accountPageOpening.Cancel();
    }

    // Side by side, most names and prices are too long for a line, which would then break inside the price.
    private static string WithPriceBelow(string heading)
    {
        var separator = heading.LastIndexOf(PriceSeparator, StringComparison.Ordinal);
        return $"{heading[..separator]}\n{heading[(separator + PriceSeparator.Length)..]}";
    }

    private void ShowPaidPlaybackPage()
    {
        if ((storyPerson ?? Bootstrap.CurrentPerson) is not { } person)
        {
            return;
        }

        Modal.OpenModal(Level1ModalState.Account);
        Modal.SetOnlyPage(view.Root, QorvUiKey.None, canGoBack: false);
        Modal.SetStatus(QorvUiKey.None);
        (channelPerson, offer) = (person, null);
        view.Avatar.ApplyContent(person.overview.avatarReference, person.overview.avatarMedia);
        RefreshPaidPlaybackCopy();
        Host.Log.Info($"QORV_PAID_GUIDANCE opened=true signed_in={Modal.IsSignedIn}");
        Host.Forget(offerRead.RunAsync(token => ReadOfferAsync(person.id, token)));
    }

    private async Task ReadOfferAsync(string personId, CancellationToken token)
    {
        var found = await ChannelOffer.ReadAsync(Host, Services.PaidOffersOrigin, personId, token);
        token.ThrowIfCancellationRequested();
        offer = found;
        Host.Log.Info($"QORV_PAID_GUIDANCE offer_available={found is not null} checkout_available={found is { CheckoutAvailable: true }}");
        RefreshPaidPlaybackCopy();
    }

    private void PaidPlaybackAction()
    {
        if (!Modal.IsSignedIn)
        {
            Modal.ShowAccountPage(AccountPage.SignIn);
        }
        else if (Services.AccountSession?.AccountPageUrl is { } address && address == Services.AllowedAccountPageUrl)
        {
            Host.Forget(accountPageOpening.RunAsync(token => OpenAccountPageAsync(address, token)));
        }
    }

    private async Task OpenAccountPageAsync(string address, CancellationToken token)
    {
        var byHand = await WebLinks.OpenAsync(Host, address, token);
        if (!IsVisible)
        {
            return;
        }

        if (byHand is not null)
        {
            Modal.SetStatus(QorvUiKey.BrowserUnavailable, byHand);
        }
        else if (Modal.Status == QorvUiKey.BrowserUnavailable)
        {
            Modal.SetStatus(QorvUiKey.None);
        }
    }
}
