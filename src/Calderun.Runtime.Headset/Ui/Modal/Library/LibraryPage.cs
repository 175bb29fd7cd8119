using Calderun.Core.Application.Accounts.Frontend;
using Calderun.Core.Application.Interaction;
using Calderun.Core.Application.People;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Runtime.Headset.Ui.Modal.Account;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Headset.Ui.Modal.Library;

/// <summary>A text and a list of people, of which one shows. The list's content must stack its rows and take their height.</summary>
public sealed record LibraryPageView(Node Root, TextLabel Body, QorvBoundedScrollView People, Func<int, PersonRowView> CreateRow);

/// <summary>One person in the list.</summary>
public sealed record PersonRowView(Node Root, SpatialPlaceholderThumbnail Avatar, TextLabel Name, TextLabel Caption);

/// <summary>The page that the likes, the follows, the unlocked channels and the watch history take turns on.</summary>
internal sealed class LibraryPage(Level1ModalController modal, LibraryPageView view) : ModalPage(modal)
{
    private readonly ActionLabel body = new(view.Body);

    public bool IsShowing(AccountPage page) =>
        Modal.ModalState == Level1ModalState.Account && Modal.CurrentAccountPage == page && view.Root.ActiveSelf;

    /// <summary>Turns to an empty page. False for a guest, who has nothing here but the history.</summary>
    public bool ShowLibraryPage(AccountPage page)
    {
        if (!Modal.IsSignedIn && page != AccountPage.History)
        {
            return false;
        }

        Modal.Account.Navigate(page);
        Modal.SetOnlyPage(view.Root, AccountTexts.TitleOf(page), canGoBack: true);
        ShowText("");
        return true;
    }

    public void ShowText(string text, Action? retry = null)
    {
        view.People.Node.SetActive(false);
        body.Show(text, retry);
        Modal.NotifyContentChanged();
    }

    /// <summary>Lists those of the persons who are in the catalogue. False when none is.</summary>
    public bool RenderPersonLibrary(IEnumerable<string> personIds, Func<PersonDefinition, string> caption)
    {
        var catalog = Bootstrap.Persons.ToLookup(person => person.id);
        var persons = personIds.SelectMany(id => catalog[id].Take(1)).ToList();
        if (persons.Count == 0)
        {
            return false;
        }

        body.Hide();
        view.People.Node.SetActive(true);
        var list = view.People.Content!;
        list.ClearChildren();
        foreach (var (index, person) in persons.Index())
        {
            var row = view.CreateRow(index);
            list.Add(row.Root);
            Bind(row, person, caption(person));
        }

        list.RebuildLayout();
        view.People.RefreshOverflow(resetToTop: true);
        Modal.NotifyContentChanged();
        return true;
    }

    private void Bind(PersonRowView row, PersonDefinition person, string caption)
    {
        var nativeName = PersonIdentityPolicy.Resolve(person).NativeDisplayName;
        row.Avatar.ApplyContent(person.overview.avatarReference, person.overview.avatarMedia);
        row.Name.Text = string.IsNullOrWhiteSpace(nativeName) ? person.name.Resolve(Host.Strings.ContentLocale) : nativeName;
        row.Caption.Text = caption;
        row.Caption.Node.SetActive(caption.Length > 0);
    }
}
