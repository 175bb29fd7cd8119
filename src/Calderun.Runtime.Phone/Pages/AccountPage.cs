/*
 * Shows either the email form or the member's area, depending on whether someone is signed in.
 * Refresh chooses between them and, for a member, fills in the profile and the list of people. The
 * two list buttons only change listKind and rebuild from the relations and the catalog already at
 * hand. The rows are remade only when the people in them differ from those last listed, or after
 * Invalidate.
 */
using Calderun.Core.Application.People;
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;
using Calderun.Engine.Ui;
using Calderun.Runtime.Phone.Ui;
using static Calderun.Engine.Ui.Place;
using static Calderun.Runtime.Phone.Ui.PhoneKit;
using static Calderun.Runtime.Phone.Ui.PhonePalette;

namespace Calderun.Runtime.Phone.Pages;

/// <summary>The "Me" tab: the sign-in form for a guest, and for a member their name, their people and the way out.</summary>
public sealed class AccountPage : PhonePageView
{
    private readonly RectNode member;
    private readonly TextLabel name;
    private readonly TextLabel handle;
    private readonly ActionTarget showFollows;
    private readonly ActionTarget showLikes;
    private readonly PhoneList people;
    private readonly TextLabel noPeople;
    private readonly ActionTarget retrySync;
    private readonly ActionTarget manageAccount;
    private readonly ActionTarget signOut;
    private readonly TextLabel status;
    /// <summary>
    /// The relation whose people are listed; it also decides which of the two list buttons looks
    /// selected.
    /// </summary>
    private QuestPersonRelationKind listKind;
    /// <summary>
    /// The people for whom the rows were last built. Null makes the next refresh build them again.
    /// </summary>
    private PersonDefinition[]? listedPeople;
    private CancellationTokenSource? accountPageRequest;

    public AccountPage(QorvMobilePlayer shell, Node parent)
        : base(shell, parent, PhonePage.Account, ("Account", "我的"))
    {
        Root.AddAction(AlongTop(0.738f, 0.945f, top: 108, height: 71), ("Settings", "设置"), OpenSettings);
        EmailForm = new EmailForm(shell, Root);

        member = Root.AddRect(Anchors(0.055f, 0, 0.945f, 1).Inset(new Padding(Top: 197, Bottom: 18)), "Signed in");
        name = member.AddText(Anchors(0, 0.865f, 1, 1), 52, Foreground, Alignment.BottomLeft, bold: true);
        handle = member.AddText(Anchors(0, 0.808f, 1, 0.865f), 27, Muted, Alignment.TopLeft);
        showFollows = AddListButton(0, 0.31f, ("Following", "关注的人"), () => ShowRelationshipList(QuestPersonRelationKind.Follow));
        showLikes = AddListButton(0.33f, 0.64f, ("Liked people", "喜欢的人"), () => ShowRelationshipList(QuestPersonRelationKind.Like));
        // The button is hidden when there is no community. This is settled once, as the page is
        // built, and Refresh does not look at it again.
        AddListButton(0.66f, 1, ("Saved films", "收藏影片"), () => shell.Interface.SavedPage.OpenSavedPage())
            .SetActive(shell.Community is not null);

        member.AddDivider(Anchors(0, 0.66f, 1, 0.663f));
        people = new PhoneList(CreateScrollContent(member, Anchors(0, 0.26f, 1, 0.649f), topInset: 0, "People").Content);
        // Lies over the list's area, as does the retry button, so its text is emptied as soon as
        // there are people to list.
        noPeople = member.AddText(Anchors(0, 0.415f, 1, 0.619f), 28, Muted);
        retrySync = member.AddAction(Anchors(0, 0.313f, 0.4f, 0.401f), ("Retry sync", "重试同步"), shell.Social.RefreshPersonRelations);
        member.AddDivider(Anchors(0, 0.239f, 1, 0.242f));

        status = member.AddText(Anchors(0, 0.152f, 1, 0.229f), 27, ErrorTone);
        manageAccount = member.AddAction(Anchors(0, 0.063f, 0.57f, 0.15f), ("Manage account", "管理账号"), OpenAccountPage);
        signOut = member.AddAction(Anchors(0.6f, 0.063f, 1, 0.15f), ("Sign out", "退出登录"), shell.SignIn.SignOut);
    }

    public EmailForm EmailForm { get; }

    /// <summary>
    /// Empty without an account or an address, in which case Refresh hides the button that would
    /// open it.
    /// </summary>
    private string AccountPageUrl => Shell.Account?.AccountPageUrl ?? "";

    public override void Refresh()
    {
        EmailForm.Root.SetActive(!Shell.IsSignedIn);
        member.SetActive(Shell.IsSignedIn);
        // Takes the profile only from a signed-in account. A guest's refresh ends inside this
        // branch, and nothing below runs without a profile.
        if (Shell.Account is not { IsSignedIn: true, Session.Profile: var profile })
        {
            EmailForm.RefreshEmailForm();
            return;
        }

        name.Text = profile.DisplayName;
        handle.Text = PersonIdentityPolicy.FormatUsername(profile.Username);
        status.Text = Shell.Social.AccountFeedback;
        signOut.Interactable = !Shell.SignIn.IsBusy;
        manageAccount.SetActive(!string.IsNullOrWhiteSpace(AccountPageUrl));
        RefreshRelationshipList();
    }

    public override void Leave() => EmailForm.DismissEmailKeyboard();

    /// <summary>
    /// Rows take the person's name when they are built, so the same people would otherwise keep
    /// their old rows.
    /// </summary>
    public override void Invalidate() => listedPeople = null;

    public override void AvoidKeyboard(float covered) => EmailForm.AvoidKeyboard(covered);

    /// <summary>
    /// Puts a button in the strip shared by the three lists. The caller gives only its left and
    /// right edges.
    /// </summary>
    private ActionTarget AddListButton(float left, float right, Copy caption, Action onClick) =>
        member.AddAction(Anchors(left, 0.685f, right, 0.772f), caption, onClick);

    private void OpenSettings() => Shell.Navigation.SetPhonePage(PhonePage.Settings);

    private void OpenAccountPage() => Host.Forget(OpenAccountPageAsync(Restart(ref accountPageRequest)));

    private async Task OpenAccountPageAsync(CancellationToken token)
    {
        // Null clears the feedback; otherwise the result goes into the message that the browser is
        // unavailable.
        var byHand = await OpenInBrowserAsync(AccountPageUrl, token);
        // The person may have signed out during the wait. The guest's form falls back on the same
        // AccountFeedback, so the message would turn up there.
        if (Shell.IsSignedIn)
        {
            Shell.Social.AccountFeedback = byHand is null ? "" : BrowserUnavailable(byHand);
            Shell.RefreshInterface();
        }
    }

    private void ShowRelationshipList(QuestPersonRelationKind kind)
    {
        listKind = kind;
        RefreshRelationshipList();
    }

    private void RefreshRelationshipList()
    {
        // Relations that do not yet know this kind count as null, which keeps "not synced" apart
        // from "synced, and nobody in it".
        var known = Shell.Relations is { } relations && relations.IsKnown(listKind) ? relations : null;
        // While a refresh is running, an earlier error does not count, so the text says that it is
        // syncing and the retry button is hidden.
        var syncFailed = Shell.Relations is { HasRecoverableError: true, IsRefreshing: false };
        // The people come in the catalog's order, and a relation to someone who is not in the
        // catalog gives no row.
        PersonDefinition[] persons = known is null ? [] : [.. Shell.Catalog.People.Where(person => known.Contains(listKind, person.id))];
        showFollows.StyleAction(selected: listKind == QuestPersonRelationKind.Follow);
        showLikes.StyleAction(selected: listKind == QuestPersonRelationKind.Like);
        retrySync.SetActive(syncFailed);
        // The order of the cases matters: people to list silence the text, then comes a list that
        // is not known, and only a known and empty list gets the hint for its kind.
        noPeople.Text = (known, listKind) switch
        {
            _ when persons.Length > 0 => "",
            (null, _) => syncFailed ? Label("Couldn't sync this list.", "无法同步列表。") : Label("Syncing…", "正在同步…"),
            (_, QuestPersonRelationKind.Like) => Label("People you like appear here.", "你喜欢的人物会显示在这里。"),
            _ => Label("People you follow appear here.", "你关注的人物会显示在这里。"),
        };

        // Comparing with true also covers null, which means a rebuild. The same people in another
        // order count as a change.
        if (listedPeople?.SequenceEqual(persons) != true)
        {
            listedPeople = persons;
            people.ClearContentRows();
            Array.ForEach(persons, person => people.AddRelationRow(Resolve(person.name), () => ShowPersonPage(person)));
        }
    }
}
