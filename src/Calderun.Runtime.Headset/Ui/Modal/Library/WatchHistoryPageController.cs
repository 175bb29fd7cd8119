/*
 * Pages through the device's watch history and clears it on a confirmed request. Pages are read by
 * cursor and kept in memory, so going back redraws without a read and only a step past the last
 * held page fetches more. Reads and clears both go through Start and share one request, during
 * which the buttons are disabled. SetHistoryStatus looks at the rows to decide where its text
 * goes, so rows must be bound or cleared before it is called.
 */
using Calderun.Core.Application.Accounts.Frontend;
using Calderun.Core.Application.History;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Headset.Account.History;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Modal.Library;

/// <summary>The history's block of the library page. A page has as many entries as there are rows.</summary>
public sealed record WatchHistoryPageView(
    Node Root,
    IReadOnlyList<WatchHistoryRow> Rows,
    TextLabel Status,
    Button Previous,
    Button Next,
    Button Clear,
    TextLabel ClearLabel,
    Button Retry);

/// <summary>Pages through what was watched on this device, newest first, and clears it after asking twice.</summary>
internal sealed class WatchHistoryPageController : ModalPage
{
    /// <summary>
    /// Once this many pages are held, Next goes no further than the last of them, even if its
    /// cursor points on.
    /// </summary>
    private const int MostPages = 20;

    private readonly WatchHistoryPageView view;
    private readonly PendingRequest request = new();
    /// <summary>
    /// Held in the order they were read; each keeps the cursor that leads to the one after it.
    /// </summary>
    private readonly List<WatchHistoryPage> pages = [];
    private int pageIndex;
    /// <summary>
    /// Set by the first press on Clear, and dropped when any read or clear starts or the page is
    /// cancelled.
    /// </summary>
    private bool confirmingClear;

    public WatchHistoryPageController(Level1ModalController modal, WatchHistoryPageView view)
        : base(modal)
    {
        this.view = view;
        view.Previous.Clicked += () => RenderHistoryPage(pageIndex - 1);
        view.Next.Clicked += NextHistoryPage;
        view.Clear.Clicked += ClearWatchHistory;
        view.Retry.Clicked += ShowHistory;
    }

    public bool IsVisible => Modal.Library.IsShowing(AccountPage.History) && view.Root.ActiveSelf;

    /// <summary>
    /// Looked up at each use; a missing runtime and an unavailable one both give null.
    /// </summary>
    private QuestWatchHistoryRuntime? Source =>
        Bootstrap.Node.Get<QuestWatchHistoryRuntime>() is { IsAvailable: true } source ? source : null;

    /// <summary>
    /// With three pages held, index 1 can move on because 2 &lt; 3, while index 2 needs a cursor
    /// and room under the limit. The count is tested first, so an empty list is never indexed.
    /// </summary>
    private bool HasNextPage =>
        pageIndex + 1 < pages.Count || (pages.Count is > 0 and < MostPages && pages[pageIndex].NextCursor.Length > 0);

    public void ShowHistory()
    {
        // The result can be ignored, as only pages other than the history are refused. The page
        // and the block must both be active before the read ends, or IsVisible would discard its
        // result.
        Modal.Library.ShowLibraryPage(AccountPage.History);
        view.Root.SetActive(true);
        ForgetPages();
        LoadHistoryPage(cursor: "");
    }

    public void CancelHistoryPage()
    {
        request.Cancel();
        confirmingClear = false;
        ClearRows();
        view.Root.SetActive(false);
    }

    private void NextHistoryPage()
    {
        if (pageIndex + 1 < pages.Count)
        {
            RenderHistoryPage(pageIndex + 1);
        }
        else
        {
            // Indexing relies on the Next button being enabled only when HasNextPage holds.
            LoadHistoryPage(pages[pageIndex].NextCursor);
        }
    }

    private void LoadHistoryPage(string cursor)
    {
        if (Source is { } source)
        {
            Start(Text("Loading watch history…", "正在载入观看历史…"), token => LoadHistoryPageAsync(source, cursor, token));
        }
        else
        {
            SetHistoryStatus(Text("Local watch history is unavailable.", "本机观看历史暂不可用。"), retry: true);
        }
    }

    private async Task LoadHistoryPageAsync(QuestWatchHistoryRuntime source, string cursor, CancellationToken token)
    {
        // The epoch moves with every clear, and what was read before one must not come back on show.
        var epoch = source.Epoch;
        // Checked anew after the wait: a read begun at epoch 4 is dropped if a clear has since
        // moved the source to 5, or if the page was left.
        bool IsCurrent() => !token.IsCancellationRequested && IsVisible && source.Epoch == epoch;
        try
        {
            // Asking for as many entries as there are rows means none is read without a place to
            // show it.
            var page = await source.ReadPageAsync(cursor, view.Rows.Count, token);
            if (IsCurrent())
            {
                Append(page);
            }
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            // Reported even if the page was left meanwhile; only the text depends on IsCurrent.
            Host.Absorbed("QORV_HISTORY_PAGE", "read", exception);
            if (IsCurrent())
            {
                var text = Text("Local history cannot be read. Retry or clear to reset.", "本机记录无法读取，可重试或清空重置。");
                SetHistoryStatus(text, retry: true);
            }
        }
    }

    private void Append(WatchHistoryPage page)
    {
        // A cursor seen before would send Next round in a circle. Throwing before the list changes
        // keeps the held pages intact, and LoadHistoryPageAsync shows it as a failed read. Empty
        // cursors are exempt because they mark the end.
        if (page.NextCursor.Length > 0 && pages.Any(held => held.NextCursor == page.NextCursor))
        {
            throw new InvalidOperationException("Repeated history cursor.");
        }

        // An experience shows once across the pages: with A and B held, a page of B and C keeps
        // only C, so a page may fill fewer rows than there are.
        var seen = pages.SelectMany(held => held.Items).Select(item => item.ExperienceId);
        pages.Add(new WatchHistoryPage(page.Items.ExceptBy(seen, item => item.ExperienceId), page.NextCursor));
        RenderHistoryPage(pages.Count - 1);
    }

    private void RenderHistoryPage(int index)
    {
        pageIndex = index;
        // Zip stops at the shorter side, so rows beyond the last item stay as this leaves them,
        // hidden and unbound.
        ClearRows();
        foreach (var (row, item) in view.Rows.Zip(pages[index].Items))
        {
            row.Bind(item, FindPublished(item.ExperienceId), Host.Strings.CurrentLocale, id => Host.Forget(OpenHistoryExperienceAsync(id)));
        }

        SetHistoryStatus(pages[index].Items.Count > 0
            ? Text($"On this device · Page {index + 1}", $"本机记录 · 第 {index + 1} 页")
            : Text("No watch history on this device.", "暂无本机观看记录。"));
    }

    /// <summary>
    /// An unpublished experience counts as missing, which leaves its row visible but not pressable.
    /// </summary>
    private ExperienceDefinition? FindPublished(string experienceId) => Bootstrap.Persons
        .SelectMany(person => person.experiences)
        .Where(experience => experience.publicationState == ExperiencePublicationStates.Published)
        .FirstOrDefault(experience => experience.id == experienceId);

    private async Task OpenHistoryExperienceAsync(string experienceId)
    {
        Modal.CloseModal();
        // The modal's lifetime governs the opening, not this page's request, so cancelling the
        // page's read does not stop it.
        await Bootstrap.OpenHistoryExperienceAsync(experienceId, Modal.Lifetime);
    }

    private void ClearWatchHistory()
    {
        // The first press only arms the button and changes its label; the second starts the clear,
        // provided the source is still there.
        if (confirmingClear && Source is { } source)
        {
            Start(Text("Clearing…", "正在清空…"), token => ClearWatchHistoryAsync(source, token));
        }
        else
        {
            confirmingClear = true;
            RefreshHistoryActions();
        }
    }

    private async Task ClearWatchHistoryAsync(QuestWatchHistoryRuntime source, CancellationToken token)
    {
        var cleared = await source.ClearAsync(token);
        // Keeps a clear that ends after a cancel from writing to a page that was left.
        token.ThrowIfCancellationRequested();
        if (cleared)
        {
            // Rows go first, so the message takes their place. After a failed clear the rows stay
            // and the message heads them.
            ForgetPages();
            SetHistoryStatus(Text("Watch history cleared.", "观看历史已清空。"), retry: true);
        }
        else
        {
            SetHistoryStatus(Text("Local history was not cleared. Please retry.", "本机记录未能清空，请重试。"), retry: true);
        }
    }

    /// <summary>The buttons rest until the work is done, so that there is one read or clear at a time.</summary>
    private void Start(string status, Func<CancellationToken, Task> work)
    {
        confirmingClear = false;
        Host.Forget(RunAsync());

        async Task RunAsync()
        {
            // The status is set inside the run, so the buttons are refreshed while the request is
            // at work.
            await request.RunAsync(token =>
            {
                SetHistoryStatus(status);
                return work(token);
            });
            // Refreshes made during the work left the buttons disabled, so they need another once
            // it is over.
            if (IsVisible)
            {
                RefreshHistoryActions();
            }
        }
    }

    /// <summary>The text heads the rows or, while there are none, stands in their place.</summary>
    private void SetHistoryStatus(string text, bool retry = false)
    {
        var hasRows = view.Rows.Any(row => row.IsBound);
        view.Status.Text = hasRows ? text : "";
        view.Retry.Node.SetActive(retry);
        // Whichever label is not used gets an empty text, so the message never shows twice.
        Modal.Library.ShowText(hasRows ? "" : text);
        RefreshHistoryActions();
    }

    private void RefreshHistoryActions()
    {
        var idle = !request.IsRunning;
        view.Previous.Interactable = idle && pageIndex > 0;
        view.Next.Interactable = idle && HasNextPage;
        // Does not depend on any rows, so a history that cannot be read can still be cleared.
        view.Clear.Interactable = idle && Source is not null;
        view.ClearLabel.Text = confirmingClear ? Text("Confirm clear", "确认清空") : Text("Clear history", "清空历史");
    }

    private void ForgetPages()
    {
        ClearRows();
        pages.Clear();
        pageIndex = 0;
    }

    private void ClearRows()
    {
        foreach (var row in view.Rows)
        {
            row.Clear();
        }
    }
}
