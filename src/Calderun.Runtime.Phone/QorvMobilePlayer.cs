/*
 * Wires the phone application together and sets the order in which its parts run. The constructor
 * makes most parts from the shell alone; OnStart makes the surfaces, cover, interface and
 * cardboard mode, then starts the first catalogue load. Each frame, OnUpdate advances
 * presentation, social features, prefetching and playback, and OnLateUpdate draws the video. State
 * changes reach the screen through RefreshInterface. The isBuilt flag separates the time before
 * OnStart has made its parts from the time after it, and guards refreshing, drawing and teardown.
 */
using Calderun.Core.Application.Backend;
using Calderun.Core.Application.Playback;
using Calderun.Engine.Rendering;
using Calderun.Platform.Phone;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Phone.Cardboard;
using Calderun.Runtime.Phone.Playback;
using Calderun.Runtime.Phone.Services;
using Calderun.Runtime.Phone.Ui;

namespace Calderun.Runtime.Phone;

/// <summary>The phone application's root. Its parts own the state; it owns the order of start, frame, refresh and teardown.</summary>
public sealed partial class QorvMobilePlayer : Component
{
    public const float PhoneFieldOfView = 58;

    /// <summary>
    /// Both languages are kept, so a language change can show the present status translated without
    /// it being set again.
    /// </summary>
    private (string English, string Chinese) playbackStatus = ("", "");
    /// <summary>
    /// True once OnStart has made Surfaces, Cover, Interface and Vr. Before that they are null, and
    /// code that uses them must test this flag or otherwise run after OnStart.
    /// </summary>
    private bool isBuilt;

    public QorvMobilePlayer()
    {
        // Each part receives the shell while the parts below it are still null, so a part's
        // constructor must not reach for its siblings through the shell.
        Preferences = new PhonePreferences(this);
        Catalog = new PhoneCatalog(this);
        Navigation = new PhoneNavigation(this);
        Gestures = new TouchGestures(this);
        Playback = new PhonePlayback(this);
        Film = new PhoneFilm(this);
        Prefetch = new PortalPrefetcher(this);
        Subtitles = new PhoneSubtitles(this);
        Backdrop = new CameraBackdrop(this);
        Social = new SocialActions(this);
        SignIn = new EmailSignIn(this);
        Updates = new PhoneUpdates(this);
        ViewerSettings = new ViewerSettings(this);
    }

    public PhonePreferences Preferences { get; }

    public PhoneCatalog Catalog { get; }

    public PhoneNavigation Navigation { get; }

    public TouchGestures Gestures { get; }

    public PhonePlayback Playback { get; }

    public PhoneFilm Film { get; }

    public PortalPrefetcher Prefetch { get; }

    public PhoneSubtitles Subtitles { get; }

    public CameraBackdrop Backdrop { get; }

    public SocialActions Social { get; }

    public EmailSignIn SignIn { get; }

    public PhoneUpdates Updates { get; }

    public ViewerSettings ViewerSettings { get; }

    /// <summary>
    /// Null until OnStart, as are Cover, Interface and Vr.
    /// </summary>
    public VideoSurfaces Surfaces { get; private set; } = null!;

    public FilmCover Cover { get; private set; } = null!;

    public PhoneInterface Interface { get; private set; } = null!;

    public CardboardMode Vr { get; private set; } = null!;

    public IPhoneSystem System => Host.Services.Get<IPhoneSystem>();

    public IPhoneInput Input => Host.Services.Get<IPhoneInput>();

    public bool IsSuspended { get; private set; }

    public bool IsSignedIn => Account is { IsSignedIn: true };

    public bool IsCardboard => Cardboard is { Active: true };

    /// <summary>
    /// Being in the room needs the cardboard view as well: an active room does not count once the
    /// view is back on the phone.
    /// </summary>
    public bool InVrRoom => IsCardboard && Vr.Room is { IsActive: true };

    public bool CalibrationActive => IsCardboard && Vr.Calibration.IsActive;

    /// <summary>The one line about playback and the catalogue, in the interface language.</summary>
    public string Status => Host.Strings.Pick(playbackStatus.English, playbackStatus.Chinese);

    /// <summary>
    /// Refreshes even when the text is unchanged, so a caller can change other state first and let
    /// this call show it, as the catalogue load does with IsLoading.
    /// </summary>
    public void SetStatus(string english, string chinese)
    {
        StoreStatus(english, chinese);
        RefreshInterface();
    }

    /// <summary>Changes the status for the next refresh to show. False when it already read so.</summary>
    public bool StoreStatus(string english, string chinese)
    {
        // The tuples compare by both texts, so a change in one language alone also counts as a
        // change.
        var previous = playbackStatus;
        playbackStatus = (english, chinese);
        return playbackStatus != previous;
    }

    /// <summary>Brings everything visible up to date with the state. Whatever changes visible state ends with this.</summary>
    public void RefreshInterface()
    {
        // Asynchronous work may finish before the interface exists or after teardown has begun,
        // and its closing refresh must then touch nothing.
        if (!isBuilt || Lifetime.IsCancellationRequested)
        {
            return;
        }

        // An open film names the title before the current person's selected film does. With
        // neither, as in an empty catalogue, the title is empty.
        var title = (Film.Experience ?? Catalog.SelectedExperience)?.title.Resolve(Host.Strings.CurrentLocale) ?? "";
        Interface.RefreshPhoneInterface(title);
        Interface.Root.SetActive(!IsCardboard);
        Vr.Refresh();
    }

    /// <summary>Logs a failure by its code or type alone, because a message may hold an address.</summary>
    public void LogFailure(string stage, Exception error) => LogFailure(stage, error switch
    {
        ProgressivePlaybackException playback => playback.Code,
        QorvBackendException backend => backend.Code,
        _ => error.GetType().Name,
    });

    public void LogFailure(string stage, string? code) => Host.Log.Warning($"QORV_MOBILE_FAILURE stage={stage} code={code}");

    protected override void OnStart()
    {
        (Host.Screen.Orientation, Host.Screen.KeepAwake, Host.Screen.TargetFrameRate) = (ScreenOrientation.Portrait, true, 60);
        Viewer.FieldOfView = PhoneFieldOfView;
        Playback.CreatePlayer();
        if (Account is not null)
        {
            // These handlers are added only with an account runtime; OnDestroy removes them.
            Account.Changed += Social.OnAccountChanged;
            Repository.AccountPlaybackInvalidated += Film.OnAccountInvalidated;
        }

        // Must come before the catalogue load, which sorts by PersonOrder, and before the
        // interface is built, so that it starts in the saved language.
        Preferences.Load();
        Surfaces = new VideoSurfaces(this);
        Cover = new FilmCover(this);
        Interface = new PhoneInterface(this);
        Vr = new CardboardMode(this);
        // Set before the first RefreshInterface, which would otherwise return without doing
        // anything.
        isBuilt = true;
        Interface.LayoutPhoneChrome();
        RefreshInterface();
        Social.StartSocial();
        // Comes last because the load sets a status, and so refreshes the interface, before its
        // first await. Its completion also uses Surfaces, Vr and Interface.
        Catalog.Load(preservePerson: false);
    }

    protected override void OnUpdate()
    {
        // The form, the camera backdrop and the spinner are called even while suspended.
        // UpdatePresentation tests for suspension itself.
        Interface.AccountPage.EmailForm.TickEmailForm();
        UpdatePresentation();
        Backdrop.UpdatePassthroughCamera();
        Interface.Feed.UpdatePortalSpinner();
        if (!IsSuspended)
        {
            Social.UpdateFilmCommunity();
            Prefetch.UpdatePortalPrefetch();
            Playback.Update();
        }
    }

    protected override void OnLateUpdate()
    {
        if (isBuilt && !IsSuspended)
        {
            Playback.DrawVideo();
            Prefetch.DrawVideo();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        IsSuspended = paused;
        if (paused)
        {
            // A pause may arrive before OnStart, when Vr is still null. Backdrop and Prefetch
            // exist from the constructor on.
            Vr?.ResetVrInteraction();
            Backdrop.StopPassthroughCamera();
            Prefetch.CancelPortalPrefetch();
        }
        else
        {
            Playback.CheckSourceSoon();
        }

        // Runs on both paths, after IsSuspended has its new value, so the play intent is applied
        // again on pausing and on resuming.
        Playback.ApplyPlayIntent();
    }

    protected override void OnDisable() => Backdrop.StopPassthroughCamera();

    protected override void OnDestroy()
    {
        // Without a finished OnStart, Vr, Cover and Interface may be null and there is no complete
        // set of parts to take down.
        if (!isBuilt)
        {
            return;
        }

        Prefetch.CancelPortalPrefetch();
        Vr.RandomPlay.StopRandomPlay();
        Vr.Calibration.Dispose();
        Cover.Dispose();
        Subtitles.ResetSubtitles();
        Social.StopSocial();
        Interface.Dispose();
        Account?.Changed -= Social.OnAccountChanged;
        // Needs no test for an account: removing a handler that was never added does nothing.
        Repository.AccountPlaybackInvalidated -= Film.OnAccountInvalidated;
        Playback.Dispose();
    }

    private void UpdatePresentation()
    {
        if (IsSuspended)
        {
            return;
        }

        // The cardboard view takes the whole frame: phone layout, the back button and touch
        // gestures are handled only outside it.
        if (Cardboard is { Active: true })
        {
            Vr.Update(Cardboard);
            return;
        }

        Interface.LayoutPhoneChrome();
        if (Input.BackPressed)
        {
            Navigation.GoBack();
        }

        // Touch steers the feed on the home page alone, and not while the cardboard view is being
        // switched.
        if (Navigation.IsHome && Cardboard is not { Switching: true })
        {
            Gestures.Update();
        }
    }
}
