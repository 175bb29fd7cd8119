using Calderun.Core.Contracts;
using Calderun.Core.Domain;
using Calderun.Engine.Rendering;
using Calderun.Platform.Phone;

namespace Calderun.Runtime.Phone.Playback;

/// <summary>The open film: how it opens and closes, and what its controls do.</summary>
public sealed class PhoneFilm(QorvMobilePlayer shell) : PhonePart(shell)
{
    private const double SeekMarginSeconds = 0.1;

    public ExperienceDefinition? Experience { get; private set; }

    /// <summary>Absent when the film has no variant that this phone can play.</summary>
    public MediaStreamVariantDefinition? Variant { get; private set; }

    public bool HasEnded { get; private set; }

    /// <summary>A message of the player, shown while the status is empty.</summary>
    public string Notice { get; set; } = "";

    public bool IsOpen => Experience is not null;

    public bool CanControlFilm => IsOpen && Variant is not null && !Playback.OpenFailed;

    public bool CanSeek => CanControlFilm && Playback.State is { Seekable: true, DurationMs: > 0 };

    /// <summary>The one line that a player shows about the film, if any.</summary>
    public string StatusLine =>
        Shell.Status is { Length: > 0 } status ? status : Notice.Length > 0 ? Notice : Shell.Social.FilmActionFeedback(Experience?.id);

    private PhonePlayback Playback => Shell.Playback;

    public static bool IsPaid(ExperienceDefinition film) => film.accessType == ExperienceAccessTypes.Paid;

    public void OpenExperience(ExperienceDefinition? selected)
    {
        if (selected is null || IsOpen || Shell.IsCardboard)
        {
            return;
        }

        if (!IsPaid(selected) || Shell.IsSignedIn)
        {
            PlayFilm(selected, startAt: 0);
        }
        else if (Shell.Account is null)
        {
            Shell.SetStatus("Sign-in is unavailable for this film.", "暂时无法登录观看这部影片。");
        }
        else
        {
            Shell.Navigation.OpenAccount(Label("Sign in to watch this film.", "登录后可观看这部影片。"));
        }
    }

    /// <summary>Starts a film without asking who may watch it.</summary>
    public void PlayFilm(ExperienceDefinition selected, double startAt)
    {
        var wasOpen = IsOpen;
        (Experience, Variant, HasEnded, Notice) = (selected, null, false, "");
        Shell.Vr.Room?.Leave();
        Shell.StoreStatus("", "");
        if (!wasOpen)
        {
            Shell.Navigation.LeaveForFilm();
            Host.Screen.Orientation = ScreenOrientation.Landscape;
            Shell.Gestures.ResetView();
            Shell.Gestures.Stop();
            Shell.Vr.ResetVrInteraction();
        }

        Shell.Social.ScheduleFilmCommunity();
        var variant = MobileVariants.FindMobileFilmVariant(selected);
        if (variant is null)
        {
            Shell.StoreStatus("The mobile version of this film is not available yet.", "这部影片的手机版暂未上线。");
        }
        else if (!MobileVariants.SupportsHardwareHevc(Shell.System, variant.width, variant.height, variant.frameRate))
        {
            Shell.StoreStatus("This phone cannot decode this 4K version.", "这台手机无法硬解此 4K 版本。");
        }
        else
        {
            selected.media.preferredStreamQuality = BackendStreamQualities.Mobile4K;
            selected.media.preferredStreamVariantId = variant.variantId;
            Variant = variant;
        }

        Start(startAt, play: true);
    }

    public void CloseFilm()
    {
        if (Shell is { IsCardboard: true, Vr.Room: { } room })
        {
            room.EnterVrRoom();
            return;
        }

        Shell.Vr.ToggleCardboard();
        Shell.Navigation.ReturnFromFilm();
        Shell.Catalog.ShowPerson();
        Shell.Interface.ViewOf(Shell.Navigation.Page)?.Reload();
    }

    /// <summary>Forgets the film, as showing a person does. A phone that was turned for it stands upright again.</summary>
    public void Drop()
    {
        if (IsOpen && !Shell.IsCardboard)
        {
            Host.Screen.Orientation = ScreenOrientation.Portrait;
            Shell.Navigation.ForgetFilmReturnPage();
        }

        (Experience, Variant, HasEnded, Notice) = (null, null, false, "");
        Shell.Gestures.ResetView();
    }

    public void SeekTo(float fraction)
    {
        if (CanSeek)
        {
            var duration = Playback.State.DurationMs / 1000.0;
            HasEnded = false;
            Playback.Seek(Math.Min(duration - SeekMarginSeconds, duration * Scalar.Clamp01(fraction)));
        }
    }

    public void TogglePlay()
    {
        if (CanControlFilm && HasEnded)
        {
            Start(0, play: true);
        }
        else if (CanControlFilm)
        {
            Playback.RequestPlaying(!Playback.RequestedPlaying);
        }
    }

    /// <summary>Opens the film again where it failed. On the feed, loads the catalogue again and stays with the person on screen.</summary>
    public void Retry()
    {
        if (IsOpen)
        {
            Start(Playback.LastPosition, Playback.RequestedPlaying);
        }
        else if (!Shell.Catalog.IsLoading)
        {
            Shell.Catalog.Load(preservePerson: true);
        }
    }

    /// <summary>The account behind paid playback has changed.</summary>
    public void OnAccountInvalidated()
    {
        Shell.Prefetch.CancelPortalPrefetch();
        if (Variant is not null && Experience is { } film && IsPaid(film))
        {
            CloseFilm();
        }
    }

    /// <summary>Keeps the timeline, the subtitles and the status in step with the player.</summary>
    internal void Follow(in MobileVideoSnapshot player)
    {
        Shell.Interface.Player.UpdateTimeline();
        Shell.Subtitles.UpdateSubtitleCue();
        if (player.State == MobileVideoState.Ended && !HasEnded)
        {
            HasEnded = true;
            Playback.RequestPlaying(false);
        }

        var (english, chinese) = player.State == MobileVideoState.Buffering ? ("Buffering…", "正在缓冲…") : ("", "");
        if (player is { HasError: false, State: > MobileVideoState.Idle } && Shell.StoreStatus(english, chinese))
        {
            Shell.RefreshInterface();
        }
    }

    private void Start(double seconds, bool play)
    {
        HasEnded = false;
        Playback.ReplaceMedia(Experience?.media, Variant, Experience?.thumbnailMedia, isStory: true, seconds, play);
    }
}
