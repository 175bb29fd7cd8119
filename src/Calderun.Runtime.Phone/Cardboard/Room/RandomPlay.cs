/*
 * Runs random play on three nullable fields: a request while films are looked up, a sequence while
 * clips play, and the candidate whose clip is on. The setup panel sets the options and starts it;
 * StartAsync reads the films from the pool, builds the sequence and plays the first clip.
 * UpdateRandomPlayback, fed with player snapshots, then moves on when a clip is over or its film
 * has failed. A candidate is reserved before it plays, and committed or rejected afterwards.
 * StopRandomPlay resets all this from any state.
 */
using Calderun.Core.Application.PortalViewing;
using Calderun.Platform.Phone;

namespace Calderun.Runtime.Phone.Cardboard.Room;

/// <summary>The room's lean-back mode: one stretch of each film of a range after another, in a shuffled order.</summary>
public sealed class RandomPlay(QorvMobilePlayer shell) : PhonePart(shell)
{
    private readonly RandomPlayPool pool = new(shell);
    private CancellationTokenSource? request;
    private PortalViewingSequence? sequence;
    private PortalViewingCandidate? candidate;

    public PortalViewingOptions Options { get; private set; } = PortalViewingOptions.Default;

    public PortalViewingClip Clip { get; private set; }

    public bool IsSetupOpen { get; private set; }

    public bool IsStarting => request is not null;

    public bool IsPlaying => sequence is not null;

    public bool CanContinue => IsPlaying && Shell.Playback is { IsReady: true, OpenFailed: false };

    public void OpenRandomSetup()
    {
        // Takes the value of InVrRoom, so a call from outside the room closes the setup instead of
        // opening it.
        IsSetupOpen = Shell.InVrRoom;
        Say("");
    }

    public void CloseRandomSetup()
    {
        StopRandomPlay();
        Say("");
    }

    public void SelectRandomOptions(PortalViewingOptions options)
    {
        Options = options;
        Say("");
    }

    public void StartRandomPlay()
    {
        if (!Shell.InVrRoom || !IsSetupOpen || IsStarting)
        {
            return;
        }

        if (PortalScopePolicy.NeedsAccount(Options.Scope) && !Shell.IsSignedIn)
        {
            Shell.Vr.Room?.SetRoomNotice(Label("Sign in on your phone to use this range.", "请在手机界面登录后使用此范围。"), asksToSignIn: true);
            return;
        }

        // The argument is evaluated first, so the request is in place, and IsStarting true, when
        // StartAsync's first notice refreshes the panel.
        Host.Forget(StartAsync(Restart(ref request)));
    }

    public void StopRandomPlay()
    {
        // Read before the request is ended, because IsStarting looks at the same field. Only a
        // start under way has left a "Finding films…" notice to clear.
        var wasStarting = IsStarting;
        (IsSetupOpen, sequence, candidate) = (false, null, null);
        Cancellation.End(ref request);
        if (wasStarting)
        {
            Say("");
        }
    }

    /// <summary>Lets the clip's film play on as any other.</summary>
    public void ContinueRandomFilm()
    {
        // Works by forgetting the sequence: without one, UpdateRandomPlayback returns at once and
        // no longer cuts the film off at Clip.End.
        if (CanContinue)
        {
            StopRandomPlay();
            Shell.RefreshInterface();
        }
    }

    public void PlayNextRandomClip()
    {
        if (sequence is null || !Shell.IsCardboard)
        {
            return;
        }

        // Settles a reservation that is still open, as when a clip is skipped before its film was
        // ready, before the next one is made.
        CommitReserved();
        candidate = sequence.Reserve();
        if (candidate is not { Person: var person, Experience: var film })
        {
            // Entering the room calls StopRandomPlay, which drops the spent sequence. The notice
            // comes after, so that nothing on the way in can blank it.
            Shell.Vr.Room?.EnterVrRoom();
            Say(Label("No more playable films.", "暂无更多可播放影片。"));
            return;
        }

        // An unpublished length becomes null rather than zero, which keeps an unknown end apart
        // from a real one; 90000 ms becomes 90.0 seconds.
        var end = film.publishedDurationMs >= 1 ? film.publishedDurationMs / 1000.0 : default(double?);
        Clip = PortalClipPlanner.Plan(start: 0, end, Random.Shared.NextDouble(), Options.Duration);
        // EnterVrRoom can select the film on the card only if the catalog's current person has it,
        // so the catalog follows each clip.
        Shell.Catalog.SelectExplicit(person.id);
        Shell.Film.PlayFilm(film, Clip.Start);
    }

    /// <summary>True when it has gone on to another clip, to which the snapshot does not belong.</summary>
    public bool UpdateRandomPlayback(in MobileVideoSnapshot player)
    {
        if (sequence is null || candidate is null || Shell is not { Film.IsOpen: true, IsCardboard: true, CalibrationActive: false })
        {
            return false;
        }

        var hasFailed = !Shell.Film.CanControlFilm;
        if (hasFailed)
        {
            sequence.Reject(candidate);
        }
        else if (Shell.Playback.IsReady)
        {
            CommitReserved();
        }

        // With Clip.End at 40, a playing film is over from 40000 ms on. A film that ends sooner is
        // caught by its state.
        var isOver = player.State == MobileVideoState.Ended || (player.Playing && player.PositionMs / 1000.0 >= Clip.End);
        // A clip that is over moves on only while play is wanted, so a paused one stays; a failed
        // film is skipped either way.
        if (!hasFailed && !(isOver && Shell.Playback.RequestedPlaying))
        {
            return false;
        }

        PlayNextRandomClip();
        return true;
    }

    private async Task StartAsync(CancellationToken token)
    {
        Say(Label("Finding films…", "正在查找影片…"));
        PortalViewingCandidate[] films = [];
        var message = "";
        try
        {
            films = await pool.ReadAsync(Options.Scope, token);
            if (Shell is not { InVrRoom: true, CalibrationActive: false })
            {
                // The grid has taken the room's place meanwhile: a film now would start behind it, unasked for.
                films = [];
            }
            else if (films.Length == 0)
            {
                message = Label("No playable films in this range.", "这个范围暂无可播放影片。");
            }
        }
        catch (Exception error)
        {
            // A cancelled attempt ends silently, even if it surfaces as some other error, since
            // nobody waits for its result.
            if (error is not OperationCanceledException && !token.IsCancellationRequested)
            {
                Shell.LogFailure("vr-random-setup", error);
                message = Label("Couldn't start random play. Try again.", "随机播放暂时不可用，请重试。");
            }
        }

        // Whatever stopped this attempt has tidied up after it, and another may be running by now.
        if (token.IsCancellationRequested)
        {
            return;
        }

        // Ended before the notice, because the notice refreshes the panel, which reads IsStarting
        // for its caption and its locks.
        Cancellation.End(ref request);
        Say(message);
        if (films.Length > 0)
        {
            (IsSetupOpen, sequence) = (false, new PortalViewingSequence(films, new Random()));
            PlayNextRandomClip();
        }
    }

    /// <summary>
    /// Does nothing without a sequence or a reservation, so callers need not check first.
    /// </summary>
    private void CommitReserved()
    {
        if (sequence?.ReservedNextCandidate is { } reserved)
        {
            sequence.Commit(reserved);
        }
    }

    private void Say(string notice) => Shell.Vr.Room?.SetRoomNotice(notice);
}
