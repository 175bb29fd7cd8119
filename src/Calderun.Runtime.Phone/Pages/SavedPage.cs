/*
 * Loads the account's saved film ids and lists those that the catalogue can match. Opening the
 * page, the Retry button and the return from a film all go through Reload, which starts a load
 * with a new token. Leave ends that request, and a load writes its outcome only while its token is
 * live and the page is current.
 */
using Calderun.Core.Application.Experiences;
using Calderun.Engine.Ui;
using Calderun.Runtime.Phone.Ui;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Ui.PhoneKit;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Pages;

/// <summary>The films that the account has saved, as far as the catalogue still has them.</summary>
public sealed class SavedPage : PhonePageView
{
    private readonly PhoneList rows;
    private readonly TextLabel feedback;
    private readonly ActionTarget retry;
    private CancellationTokenSource? request;

    public SavedPage(QorvMobilePlayer shell, Node parent)
        : base(shell, parent, PhonePage.Saved, ("Saved films", "收藏影片"))
    {
        rows = new PhoneList(CreateScrollContent(Root, Anchors(0.055f, 0.035f, 0.945f, 1), topInset: 112, "Saved films list").Content);
        feedback = Root.AddText(Anchors(0.07f, 0.48f, 0.93f, 0.69f), 30, Muted);
        retry = Root.AddAction(Anchors(0.07f, 0.36f, 0.46f, 0.435f), ("Retry", "重试"), Reload, primary: true);
    }

    public void OpenSavedPage()
    {
        if (Shell is { IsSignedIn: true, Community: not null })
        {
            // The page must be current before the load starts, because results for any other page
            // are dropped.
            Shell.Navigation.SetPhonePage(Page);
            Reload();
        }
    }

    public override void Reload() => Host.Forget(ReloadSavedFilmsAsync(Restart(ref request)));

    public override void Leave() => Cancellation.End(ref request);

    /// <summary>Drops what belongs to the account that has signed out.</summary>
    public void Forget()
    {
        // Ending the request first keeps a load under way from adding rows after the list is
        // cleared.
        Leave();
        rows.ClearContentRows();
    }

    private async Task ReloadSavedFilmsAsync(CancellationToken token)
    {
        rows.ClearContentRows();
        feedback.Text = Label("Loading saved films…", "正在加载收藏影片…");
        retry.SetActive(false);
        try
        {
            // The index is read only after the catalogue has loaded. Cancelling gives up this wait
            // but not the catalogue's own loading.
            await Shell.Catalog.Loading.WaitAsync(token);
            if (Shell is not { Catalog.BrowseIndex: { } index, Community: { } community })
            {
                // Caught below, so a missing catalogue or community shows the same message and
                // Retry as a failed read.
                throw new InvalidOperationException("The Catalog is unavailable.");
            }

            var saved = await community.ReadSavedFilmsAsync(token);
            // Checked again after the wait, as the user may have left or started another load
            // meanwhile.
            if (IsCurrent && !token.IsCancellationRequested)
            {
                ShowFilms(saved, index);
            }
        }
        catch (Exception error)
        {
            // Cancellation is no failure, and an outdated load must not overwrite the text of a
            // newer one.
            if (error is not OperationCanceledException && IsCurrent && !token.IsCancellationRequested)
            {
                Shell.LogFailure("saved-films", error);
                feedback.Text = Label("Couldn't load saved films.", "无法加载收藏影片。");
                retry.SetActive(true);
            }
        }
    }

    private void ShowFilms(IEnumerable<string> savedIds, QorvCatalogBrowseIndex index)
    {
        var works = index.Filter("").ToLookup(work => work.Experience.id);
        // Keeps one entry per saved id, and an id that the lookup lacks yields no rows. Saved a,
        // b, a against a catalogue of a and c gives only the row for a.
        foreach (var work in savedIds.Distinct().SelectMany(id => works[id]))
        {
            var (person, film) = (work.Person, work.Experience);
            rows.AddMobileWorkRow(Resolve(film.title), Resolve(person.name), cover: film, () => OpenFilm(person, film));
        }

        // Replaces the loading text. The hint also appears when films are saved but none is in the
        // catalogue.
        feedback.Text = rows.IsEmpty ? Label("Your saved films appear here.", "你收藏的影片会出现在这里。") : "";
    }
}
