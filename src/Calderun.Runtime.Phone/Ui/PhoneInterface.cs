/*
 * Builds the phone's node tree once and afterwards only shows, hides, refreshes and lays out its
 * screens. RefreshPhoneInterface takes the navigation and film state and decides what is visible.
 * LayoutPhoneChrome fits everything to the safe area and the keyboard, and ends in a refresh of
 * the whole interface when the size has changed.
 */
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Events;
using Calderun.Platform.Input;
using Calderun.Runtime.Phone.Cardboard;
using Calderun.Runtime.Phone.Pages;

namespace Calderun.Runtime.Phone.Ui;

/// <summary>The phone's canvas: its two home screens, the pages above them and the tab bar, inside the safe area.</summary>
public sealed class PhoneInterface : PhonePart, IDisposable
{
    private const float WidestUprightAspect = 0.72f;

    private readonly Canvas canvas = Canvas.ForScreen(720, 1280);
    private readonly RectNode safeArea;
    private readonly PhonePageView[] pages;
    private readonly PhoneTabs tabs;
    /// <summary>
    /// The safe area and size of the last layout, which let LayoutPhoneChrome skip the costly part
    /// while nothing has changed.
    /// </summary>
    private (Rect SafeArea, Vector2 Size) laidOutFor;

    public PhoneInterface(QorvMobilePlayer shell)
        : base(shell)
    {
        Root = shell.Node.AddChild(new RectNode("Phone interface") { canvas, new GraphicRaycaster() });
        safeArea = Root.AddRect(Place.Fill(), "Phone safe area");
        // Created before the feed and the person page, which both receive it in their
        // constructors.
        Portrait = new PersonPortrait(shell);
        Buttons = new SocialButtons(shell);
        Feed = new FeedScreen(shell, safeArea, Portrait);
        Player = new PlayerScreen(shell, safeArea);
        pages =
        [
            new PersonPage(shell, safeArea, Portrait),
            SearchPage = new SearchPage(shell, safeArea),
            SummaryPage = new SummaryPage(shell, safeArea),
            ViewerPage = new ViewerPage(shell, safeArea),
            AccountPage = new AccountPage(shell, safeArea),
            new SettingsPage(shell, safeArea),
            SavedPage = new SavedPage(shell, safeArea),
        ];
        tabs = new PhoneTabs(shell, safeArea);
    }

    public RectNode Root { get; }

    public PersonPortrait Portrait { get; }

    public SocialButtons Buttons { get; }

    public FeedScreen Feed { get; }

    public PlayerScreen Player { get; }

    public SearchPage SearchPage { get; }

    public SummaryPage SummaryPage { get; }

    public ViewerPage ViewerPage { get; }

    public AccountPage AccountPage { get; }

    public SavedPage SavedPage { get; }

    /// <summary>
    /// Null for a page that has no view here, so callers use the answer conditionally.
    /// </summary>
    public PhonePageView? ViewOf(PhonePage page) => Array.Find(pages, view => view.Page == page);

    public void RefreshPhoneInterface(string title)
    {
        var navigation = Shell.Navigation;
        Feed.Root.SetActive(navigation.IsHome && !Shell.Film.IsOpen);
        Player.Root.SetActive(navigation.IsHome && Shell.Film.IsOpen);
        foreach (var view in pages)
        {
            view.SetActive(view.Page == navigation.Page);
            view.Header.SetActive(!navigation.IsPrimaryPhonePage);
        }

        // Only the page on show is refreshed, after the loop has made it active.
        ViewOf(navigation.Page)?.Refresh();
        Feed.RefreshPortalInterface();
        tabs.RefreshPhoneNavigation();
        Player.Refresh(title);
    }

    /// <summary>Has the pages drop what they built for another language or another width.</summary>
    public void Invalidate() => Array.ForEach(pages, view => view.Invalidate());

    /// <summary>Keeps the interface inside the safe area, and the page that takes typing above the keyboard.</summary>
    public void LayoutPhoneChrome() => LayoutPhoneChrome(Host.Screen.SafeArea, Host.Screen.Size);

    /// <summary>Lays the chrome out for a screen of this size. One without width or height leaves it as it was.</summary>
    public void LayoutPhoneChrome(Rect safe, Vector2 size)
    {
        var keyboard = Host.Services.Find<ISystemKeyboard>() is { IsVisible: true } shown ? shown.Area.Height : 0;
        // Comes before the early return because the keyboard can appear without a change of screen
        // size. The overlap is a fraction of the safe height: a keyboard of 300 over a safe area
        // that starts at 40 and is 1000 high gives 0.26.
        ViewOf(Shell.Navigation.Page)?.AvoidKeyboard(MathF.Max(0, keyboard - safe.Y) / MathF.Max(1, safe.Height));
        if (size.X <= 0 || size.Y <= 0 || (safe, size) == laidOutFor)
        {
            return;
        }

        // Stored before the work below, so a nested call with the same values would return early
        // instead of laying out again.
        laidOutFor = (safe, size);
        safeArea.Placement = Place.Anchors(Rect.FromMinMax(safe.Min / size, safe.Max / size));
        // A safe area of 1000 by 1200 exceeds 0.72 × 1200 = 864, so the canvas scales by height;
        // one of 1080 by 2200 stays under 1584 and scales by width.
        canvas.MatchHeight = safe.Width > WidestUprightAspect * safe.Height ? 1 : 0;
        Array.ForEach(pages, view => view.FitTo(safe.Width / MathF.Max(1, safe.Height)));
        Shell.Surfaces.LayoutPortrait();

        // Follows FitTo, so that what the pages rebuild uses the new proportions.
        Invalidate();
        Shell.RefreshInterface();
    }

    public void Dispose()
    {
        Portrait.Dispose();
        SavedPage.Leave();
    }
}
