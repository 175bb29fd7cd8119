/*
 * Shows the channels a real account subscribes to, as rows of people or as plain text on the
 * shared library page. Opening the page, resuming, an account change and a press on retry all lead
 * to RefreshUnlockedChannels, which lets one read run at a time. It notes the account and the
 * time, and the outcome is drawn only if IsCurrent still holds once the read returns.
 */
using Calderun.Core.Application.Accounts;
using Calderun.Core.Application.Accounts.Frontend;
using Calderun.Core.Domain;
using Calderun.Runtime.Account;
using Calderun.Runtime.Account.Subscriptions;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Modal.Library;

/// <summary>The channels that the viewer subscribes to, read anew each time: subscriptions are bought elsewhere.</summary>
internal sealed class UnlockedChannelsPage(Level1ModalController modal) : ModalPage(modal)
{
    private const double SecondsBetweenReads = 5;

    private readonly PendingRequest read = new();
    /// <summary>
    /// The account that the latest read was started for, or empty when there was no real one.
    /// </summary>
    private string shownAccountId = "";
    /// <summary>
    /// Negative infinity lets the first resume pass the interval check.
    /// </summary>
    private double lastReadAt = double.NegativeInfinity;

    public bool IsVisible => Modal.Library.IsShowing(AccountPage.Unlocked);

    /// <summary>
    /// A missing session and a development fixture both give the empty id, so going from one to the
    /// other is not an account change.
    /// </summary>
    private string RealAccountId => Services.AccountSession?.Session is { IsDevelopmentFixture: false } session ? session.AccountId : "";

    public void ShowUnlocked()
    {
        // Turning the page blanks its text, and a refresh returns early during a read. Opening the
        // visible page again mid-read would therefore wipe the loading text and put nothing in its
        // place.
        if (!(IsVisible && read.IsRunning) && Modal.Library.ShowLibraryPage(AccountPage.Unlocked))
        {
            RefreshUnlockedChannels();
        }
    }

    /// <summary>The viewer may have taken the headset off to subscribe.</summary>
    public void ResumeUnlockedChannels()
    {
        // The interval counts from the start of the last read: after a read at 100 s, a resume at
        // 103 s is skipped and one at 105 s reads again.
        if (Host.Time.RealTime - lastReadAt >= SecondsBetweenReads)
        {
            RefreshUnlockedChannels();
        }
    }

    public void HandleUnlockedAccountChanged()
    {
        if (RealAccountId != shownAccountId)
        {
            CancelUnlockedChannelsRequest();
            // Noted here too because the refresh returns before noting it when the page is hidden,
            // and the same change would then be handled again.
            shownAccountId = RealAccountId;
            RefreshUnlockedChannels();
        }
    }

    public void CancelUnlockedChannelsRequest()
    {
        // An interrupted read must not hold back the next resume, while a finished one keeps its
        // time. IsRunning has to be looked at before the cancel.
        lastReadAt = read.IsRunning ? double.NegativeInfinity : lastReadAt;
        read.Cancel();
    }

    private void RefreshUnlockedChannels()
    {
        if (!IsVisible || read.IsRunning)
        {
            return;
        }

        // No service, no session and a development session all end here. The read time stays
        // untouched, so this hint does not delay a later read.
        if (Services.AccountSession is not { Session.IsDevelopmentFixture: false } account)
        {
            Modal.Library.ShowText(Text("Sign in with QORV to see unlocked channels.", "登录 QORV 后可查看已解锁频道。"));
            return;
        }

        (shownAccountId, lastReadAt) = (RealAccountId, Host.Time.RealTime);
        Modal.Library.ShowText(Text("Loading unlocked channels…", "正在同步已解锁频道…"));
        Host.Forget(read.RunAsync(token => RefreshUnlockedChannelsAsync(account, token)));
    }

    private async Task RefreshUnlockedChannelsAsync(QuestAccountSessionRuntime account, CancellationToken token)
    {
        try
        {
            var channels = await QuestChannelSubscriptions.ReadAsync(account, token);
            if (IsCurrent(token))
            {
                Draw(channels);
                Host.Log.Info($"QORV_UNLOCKED_CHANNELS result=loaded count={channels.Count} sensitiveLogged=false");
            }
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            // A failure that arrives after the page or the account has changed is dropped, so that
            // it cannot overwrite what shows now.
            if (IsCurrent(token))
            {
                var text = Text("Unable to load unlocked channels. Select to retry.", "已解锁频道暂时无法载入，点击重试。");
                Modal.Library.ShowText(text, retry: RefreshUnlockedChannels);
                Host.Log.Warning(
                    $"QORV_UNLOCKED_CHANNELS result=unavailable exception_type={exception.GetType().Name} sensitiveLogged=false");
            }
        }
    }

    private bool IsCurrent(CancellationToken token) => !token.IsCancellationRequested && IsVisible && RealAccountId == shownAccountId;

    // A channel that was paid for is never left out: if one of them has no person to show, all are listed by title.
    private void Draw(IReadOnlyList<QuestChannelSubscription> channels)
    {
        var ids = channels.Select(channel => channel.PersonId).ToList();
        // With channels for A and B and only A in the catalogue, Except leaves B and both go to
        // the text. An empty list leaves nothing and reaches the last branch through
        // RenderPersonLibrary.
        if (ids.Except(Bootstrap.Persons.Select(person => person.id)).Any())
        {
            Modal.Library.ShowText(string.Join("\n\n", channels.Select(Describe)));
        }
        else if (!Modal.Library.RenderPersonLibrary(ids, CountUnlockedVideos))
        {
            Modal.Library.ShowText(Text("No unlocked channels yet.", "暂无已解锁频道。"));
        }
    }

    private string Describe(QuestChannelSubscription channel)
    {
        var title = channel.Title?.Resolve(Host.Strings.ContentLocale);
        title = string.IsNullOrWhiteSpace(title) ? Text("Subscribed channel", "已订阅频道") : title;
        return $"• {title}\n{Text("Channel videos unlocked.", "频道内视频已解锁。")}";
    }

    /// <summary>
    /// The number comes from the person's catalogue entries, not from the subscription. Three paid
    /// experiences give "3 paid videos unlocked"; with none, the pattern fails and the wording
    /// without a number is used.
    /// </summary>
    private string CountUnlockedVideos(PersonDefinition person) =>
        person.experiences.Count(experience => experience.accessType == ExperienceAccessTypes.Paid) is > 0 and var count
            ? Text($"{count} paid videos unlocked", $"{count} 部付费视频已解锁")
            : Text("Channel videos unlocked", "频道视频已解锁");
}
