/*
 * Runs the film controls in the viewer: when they show, what they say and what they do.
 * UpdateVrPlayerVisibility takes the gaze ray, puts off a short deadline while the ray meets the
 * region, and shows the panel until that deadline passes. A hidden panel is not refreshed; it is
 * brought up to date at the moment it appears. Seeking has two stages: PreviewVrSeek stores a
 * fraction as the gaze moves along the track, and SeekToPreview sends the film there.
 */
using Calderun.Core.Application.Community;
using Calderun.Core.Domain;
using Calderun.Runtime.Phone.Playback;
using Calderun.Runtime.Phone.Ui;
using static Calderun.Runtime.Phone.Cardboard.CardboardKit;

namespace Calderun.Runtime.Phone.Cardboard;

/// <summary>The film's controls in the viewer. They lie below the picture, and show only while they are looked at.</summary>
public sealed partial class VrPlayer : PhonePart
{
    /// <summary>
    /// Seconds for which the panel outlives the last hit, so a gaze that slips off the edge for a
    /// moment does not make it flicker.
    /// </summary>
    private const float PanelLeaveDelay = 0.18f;

    // No head is perfectly still: a smaller move along the track does not start the dwell over.
    private const float SeekHysteresis = 0.025f;

    /// <summary>
    /// A moment on the Now clock, not a length of time.
    /// </summary>
    private float visibleUntil;
    /// <summary>
    /// The place on the track that is being previewed, from its start at 0 to its end at 1, or null
    /// while the timeline follows playback.
    /// </summary>
    private float? seekFraction;

    public bool VrPlayerVisible => panel.ActiveSelf;

    private bool InRandomPlay => Shell.Vr.RandomPlay.IsPlaying;

    public void UpdateVrPlayerVisibility(Ray gazeRay)
    {
        if (Shell is { Film.IsOpen: true, CalibrationActive: false } && GazeTarget.TryVrPoint(gazeRay, region, out _, out _))
        {
            visibleUntil = Now + PanelLeaveDelay;
        }

        SetVrPlayerVisible(Now < visibleUntil);
        if (VrPlayerVisible)
        {
            // Playback moves on between full refreshes, so the timeline is redrawn on every update
            // while the panel shows.
            UpdateVrTimeline();
        }
    }

    public void Hide()
    {
        // Without this, the next update could show the panel again for what is left of the delay.
        visibleUntil = 0;
        SetVrPlayerVisible(false);
    }

    public void RefreshVrPlayer()
    {
        if (!VrPlayerVisible)
        {
            return;
        }

        var film = Shell.Film;
        title.Text = PhoneWording.MobileReadingCopy(Resolve(film.Experience?.title));
        status.Text = PhoneWording.MobileReadingCopy(film.StatusLine);
        // Ends the title 0.02 short of the status, which begins at 0.55, or gives it the full
        // width when there is no status.
        title.RectNode.AnchorMax = title.RectNode.AnchorMax with { X = status.Text.Length > 0 ? 0.53f : 0.95f };
        RefreshTransport();
        captions.Icon?.Color = Shell.Preferences.SubtitlesEnabled ? VrAccent : VrText;
        Shell.Interface.Buttons.RefreshFilmAction(like, film.Experience?.id, QuestCommunityPendingAction.Like);
        Shell.Interface.Buttons.RefreshFilmAction(save, film.Experience?.id, QuestCommunityPendingAction.Save);

        // Restyling a button has put out its light.
        gaze.Target?.HighlightVrTarget(true);
        UpdateVrTimeline();
    }

    private void SetVrPlayerVisible(bool visible)
    {
        if (visible != VrPlayerVisible)
        {
            // The switch comes first: RefreshVrPlayer returns at once for a hidden panel, and the
            // subtitle below it depends on the new visibility too.
            panel.SetActive(visible);
            RefreshVrPlayer();
            Shell.Vr.Reticle.RefreshHeadsetCaption();
        }
    }

    private void RefreshTransport()
    {
        var failed = Shell.Playback.OpenFailed;
        // After a failed opening the control stays usable even if the film cannot be controlled,
        // because PlayOrRetry then retries.
        play.Interactable = failed || Shell.Film.CanControlFilm;
        (play.Text.Text, play.Text.Enabled) = (Label("Retry", "重试"), failed);
        play.Icon?.Enabled = !failed;
        play.Icon?.SetIcon(Shell.Playback.RequestedPlaying ? QorvIconKind.Pause : QorvIconKind.Play);

        continueFilm.SetActive(InRandomPlay);
        continueFilm.Interactable = Shell.Vr.RandomPlay.CanContinue;
        previous.Control.SetActive(!InRandomPlay);
        previous.Offer(FindVrFilm(-1) is not null);
        // Random play can go forward without a neighbor in the list, since MoveVrFilm asks it for
        // another clip.
        next.Offer(InRandomPlay || FindVrFilm(1) is not null);
    }

    private void UpdateVrTimeline()
    {
        var ((shown, length), canSeek) = (Shell.Playback.Timeline, !InRandomPlay && Shell.Film.CanSeek);
        // The product is taken in double, as a float keeps only about seven digits of a long
        // length. A preview of 0.25 on a length of 200000 gives 50000.
        var position = canSeek && seekFraction is { } preview ? (long)((double)preview * length) : shown;
        seek.Interactable = thumb.Enabled = canSeek;
        // A length of 0, as before a film is known, would make the division meaningless, so the
        // bar is left empty.
        progress.AnchorMax = new Vector2(length > 0 ? Scalar.Clamp01((float)position / length) : 0, 1);
        (elapsed.Text, duration.Text) = (PhoneWording.FormatTime(position), PhoneWording.FormatTime(length));
    }

    /// <summary>
    /// Returns whether the preview moved. The comparison is with the last accepted place, not the
    /// last one seen, so a slow drift still adds up: from 0.50, a gaze at 0.52 is ignored and one
    /// at 0.53 is taken.
    /// </summary>
    private bool PreviewVrSeek(float fraction)
    {
        if (seekFraction is { } shown && MathF.Abs(fraction - shown) < SeekHysteresis)
        {
            return false;
        }

        seekFraction = fraction;
        UpdateVrTimeline();
        return true;
    }

    private void SeekToPreview() => Shell.Film.SeekTo(seekFraction ?? 0);

    private void Toggle(QuestCommunityPendingAction action) => Shell.Social.ToggleFilmAction(action);

    private void PlayOrRetry()
    {
        if (Shell.Playback.OpenFailed)
        {
            Shell.Film.Retry();
        }
        else
        {
            Shell.Film.TogglePlay();
        }
    }

    private void MoveVrFilm(int step)
    {
        if (step > 0 && InRandomPlay)
        {
            Shell.Vr.RandomPlay.PlayNextRandomClip();
        }
        else if (FindVrFilm(step) is { } film)
        {
            Shell.Film.PlayFilm(film, startAt: 0);
        }
    }

    /// <summary>The person's nearest film that this viewer can watch, counting from the open one. They run from the newest.</summary>
    private ExperienceDefinition? FindVrFilm(int step)
    {
        // With no index or no person the list is empty, so both skip controls find nothing.
        var works = Shell.Catalog is { BrowseIndex: { } index, Person: { } person } ? index.Filter("", person.id) : [];
        var films = works.Select(work => work.Experience).Where(film => MobileVariants.FindMobileFilmVariant(film) is not null);
        // For films A, B and C with B open, step 1 finds C, and step -1 reads the list backward
        // and finds A. An open film that is not listed gives null. Paid films are passed over for
        // a guest only after the open one has been found, so a paid film can still be the starting
        // point.
        return (step > 0 ? films : films.Reverse())
            .SkipWhile(film => film.id != Shell.Film.Experience?.id)
            .Skip(1)
            .FirstOrDefault(film => Shell.IsSignedIn || !PhoneFilm.IsPaid(film));
    }
}
