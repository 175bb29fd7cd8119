namespace Calderun.Runtime.Phone;

/// <summary>A full-screen page above the home layer.</summary>
public enum PhonePage
{
    /// <summary>The home layer itself: the feed, or the player while a film is open.</summary>
    None,
    Viewer,
    Account,
    Person,
    Summary,
    Search,
    Saved,
    Settings,
}

/// <summary>The page on show and the way back from it. A film swaps the home layer and leaves the stack under it alone.</summary>
public sealed class PhoneNavigation(QorvMobilePlayer shell) : PhonePart(shell)
{
    private readonly List<PhonePage> backStack = [];
    private int pagesUnderFilm;

    public PhonePage Page { get; private set; }

    public PhonePage FilmReturnPage { get; private set; }

    public bool IsHome => Page == PhonePage.None;

    /// <summary>Whether the page is one that a tab leads to, and so shows the tab bar in place of a header.</summary>
    public bool IsPrimaryPhonePage => !Shell.Film.IsOpen && (IsHome || (IsTab(Page) && backStack is [PhonePage.None]));

    public void SetPhonePage(PhonePage page)
    {
        if (page == Page)
        {
            return;
        }

        var switchesTab = IsPrimaryPhonePage && !IsHome && IsTab(page);
        if (!switchesTab)
        {
            backStack.Add(Page);
        }

        Shell.Gestures.Stop();
        Show(page);
    }

    public void ClosePhonePage()
    {
        var previous = backStack.LastOrDefault();
        KeepPages(backStack.Count - 1);
        Show(previous);
    }

    public void GoBack()
    {
        if (!IsHome)
        {
            ClosePhonePage();
        }
        else if (Shell.Film.IsOpen)
        {
            Shell.Film.CloseFilm();
        }
    }

    public void OpenFeedTab(bool following)
    {
        if (!IsHome)
        {
            ClosePhonePage();
        }

        Shell.Catalog.SetFollowingOnly(following);
    }

    /// <summary>Opens the account page, to say why when there is a message.</summary>
    public void OpenAccount(string message = "")
    {
        Shell.Social.AccountFeedback = message;

        // The page may be open already, and then it is not shown anew.
        if (message.Length > 0)
        {
            Shell.Interface.AccountPage.EmailForm.ForgetOutcome();
        }

        SetPhonePage(PhonePage.Account);
    }

    public void OpenPersonPage()
    {
        if (Shell.Catalog.Person is not null)
        {
            SetPhonePage(PhonePage.Person);
        }
    }

    /// <summary>Uncovers the home layer for a film, and remembers the page to come back to.</summary>
    public void LeaveForFilm() => (FilmReturnPage, pagesUnderFilm, Page) = (Page, backStack.Count, PhonePage.None);

    /// <summary>Goes back to the page that the film was opened from, dropping any that lay over the film.</summary>
    public void ReturnFromFilm()
    {
        KeepPages(pagesUnderFilm);
        (Page, FilmReturnPage, pagesUnderFilm) = (FilmReturnPage, PhonePage.None, 0);
    }

    /// <summary>The film is gone without having been closed, so the way back now ends at the feed.</summary>
    public void ForgetFilmReturnPage()
    {
        backStack.RemoveRange(0, Math.Min(pagesUnderFilm, backStack.Count));
        (FilmReturnPage, pagesUnderFilm) = (PhonePage.None, 0);
    }

    /// <summary>Leaves only the home layer, with no way back to any page.</summary>
    public void ClearPages()
    {
        backStack.Clear();
        (Page, FilmReturnPage, pagesUnderFilm) = (PhonePage.None, PhonePage.None, 0);
    }

    /// <summary>A guest has no saved films for the open film to return to, so it returns to the page below them.</summary>
    public void ReturnToAccountInPlaceOfSaved()
    {
        if (FilmReturnPage == PhonePage.Saved)
        {
            FilmReturnPage = PhonePage.Account;
            backStack.RemoveAt(--pagesUnderFilm);
        }
    }

    private static bool IsTab(PhonePage page) => page is PhonePage.Account or PhonePage.Search;

    private void KeepPages(int count)
    {
        while (backStack.Count > Math.Max(count, 0))
        {
            backStack.RemoveAt(backStack.Count - 1);
        }
    }

    private void Show(PhonePage page)
    {
        Shell.Interface.ViewOf(Page)?.Leave();
        if (page == PhonePage.Account)
        {
            Shell.Interface.AccountPage.EmailForm.ForgetOutcome();
        }

        Page = page;
        Shell.Playback.ApplyPlayIntent();
        Shell.RefreshInterface();
    }
}
