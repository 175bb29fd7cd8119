using Calderun.Desktop.Video.Mpv;
using Calderun.Desktop.Video.Sources;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Video;

namespace Calderun.Desktop.Video;

/// <summary>
/// One video on libmpv, beneath every player of the application. Each has a core and a thread of its own,
/// so that nothing said about one video can be taken for the next, and closing never holds up a frame.
/// </summary>
public sealed class MpvPlayback : IVideoDecoder
{
    private const float SmallestAudibleChange = 0.01f;

    private readonly Lock gate = new();
    private readonly WakeSignal signal;
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly IMediaSource source;
    private readonly MpvCore core;
    private readonly MpvStream stream;
    private readonly VideoRenderer renderer;
    private readonly PlaybackTracker tracker;
    private volatile SeekRequest wantedSeek = SeekRequest.None;
    private volatile bool isLooping;
    private volatile bool isClosing;
    private (PlaybackMoment Moment, SeekRequest CompletedSeek) published = (default, SeekRequest.None);
    private int arrivalsWithBalance;

    /// <param name="made">A core made ahead with what every video shares, which then takes this video's own options.</param>
    internal MpvPlayback(
        IMediaSource source, PlaybackOptions options, VideoSettings settings, int otherDecodingVideos, MpvCore? made, Log log)
    {
        this.source = source;
        signal = made?.Signal ?? new WakeSignal();
        try
        {
            core = made ?? new MpvCore(options.ToMpv(settings), signal);
            foreach (var (name, value) in made is null ? [] : options.Own())
            {
                core.SetOption(name, value);
            }

            stream = new MpvStream(core, source, log);
            renderer = settings.FindGlFunction is { } find ? new GlVideoRenderer(core, find) : new SoftwareVideoRenderer(core);
        }
        catch (VideoException)
        {
            Release();
            throw;
        }

        tracker = new PlaybackTracker(core, options.StartSeconds, otherDecodingVideos, renderer.Handle);
        published.Moment = new PlaybackMoment(tracker.Status, IsSteady: false, Arrivals: 0);
        core.Send("loadfile", MpvStream.Address);
        new Thread(Run) { Name = "Video playback", IsBackground = true }.Start();
    }

    /// <summary>Completes when, after disposal, the decoder and the source have been released.</summary>
    public Task Closed => closed.Task;

    public VideoStatus Status
    {
        get
        {
            var (moment, completedSeek) = Published;
            var isSeeking = wantedSeek != completedSeek;
            return moment.Status with
            {
                IsSeeking = isSeeking,
                HasEnded = moment.Status.HasEnded && !isSeeking,
                DeliveredFrames = renderer.DeliveredFrames,
            };
        }
    }

    /// <summary>Keeps the picture it has until this video has one, and then takes this video's size.</summary>
    public RenderTexture? Target
    {
        get;
        set
        {
            if (value != field && field?.Feed == renderer)
            {
                field.Feed = null;
            }

            field = value;
        }
    }

    /// <summary>The threads that the decoder was made with, once the file has told the picture's size and rate; 0 until then.</summary>
    public int DecoderThreads => tracker.DecoderThreads;

    /// <summary>Whether the decoder is at work: the video plays, and has neither failed nor ended.</summary>
    internal bool IsDecoding => !IsPaused && !isClosing && Status is { Error: null, HasEnded: false };

    /// <summary>Whether the target shows a frame of this video.</summary>
    public bool IsOnTarget => Target?.Feed == renderer;

    public bool IsPaused
    {
        get;
        set
        {
            if (value != field)
            {
                field = value;
                Send("set", "pause", value ? "yes" : "no");
            }
        }
    } = true;

    public bool IsLooping
    {
        get => isLooping;
        set => isLooping = value;
    }

    public float Volume
    {
        get;
        set
        {
            if (Differs(value, field))
            {
                field = value;

                // libmpv cubes its volume to get the gain.
                Send("set", "volume", PlaybackOptions.Text(100 * Math.Cbrt(Math.Clamp(value, 0, 1))));
            }
        }
    } = 1f;

    public float Balance
    {
        get;
        set
        {
            if (Differs(value, field))
            {
                field = value;
                SendBalance();
            }
        }
    }

    private (PlaybackMoment Moment, SeekRequest CompletedSeek) Published
    {
        get
        {
            lock (gate)
            {
                return published;
            }
        }
    }

    public void Seek(double seconds)
    {
        wantedSeek = new SeekRequest(Math.Max(seconds, 0));
        signal.Raise();
    }

    /// <summary>Says that the source has a new URL, so that its failures so far no longer count against it.</summary>
    public void ForgiveSource() => stream.Forgive();

    public void Dispose()
    {
        if (isClosing)
        {
            return;
        }

        Target = null;
        stream.Cancel();
        renderer.CloseOnMainThread();
        isClosing = true;
        signal.Raise();
    }

    /// <summary>The main thread's share of the work, due every frame whether or not the video is seen.</summary>
    internal void Service()
    {
        if (isClosing)
        {
            return;
        }

        var moment = Published.Moment;
        var target = Target is { IsDisposed: false } ? Target : null;
        renderer.ServiceOnMainThread(moment, target?.ShownRegion ?? Rect.Unit);
        if (target is not null && moment.Status.IsReady)
        {
            renderer.ShowOn(target, moment.Status);
        }

        // The sound filters are built anew at each seek, and forget what they were told.
        if (moment.Arrivals != arrivalsWithBalance && Balance != 0)
        {
            arrivalsWithBalance = moment.Arrivals;
            SendBalance();
        }
    }

    private static bool Differs(float value, float current) =>
        value != current && (value is 0 or 1 || Math.Abs(value - current) >= SmallestAudibleChange);

    private void SendBalance() => Send("af-command", "balance", "balance_out", PlaybackOptions.Text(Math.Clamp(Balance, -1, 1)));

    private void Send(params ReadOnlySpan<string> command)
    {
        if (!isClosing)
        {
            core.Send(command);
        }
    }

    private void Run()
    {
        while (!isClosing)
        {
            tracker.Update(wantedSeek, isLooping, stream.Fault);

            // The frame is made before the status is published, so that no status promises a picture that is not there.
            var moment = new PlaybackMoment(tracker.Status, tracker.IsSteady, tracker.Arrivals);
            if (renderer.ServiceOnPlaybackThread(moment))
            {
                lock (gate)
                {
                    published = (moment, tracker.CompletedSeek);
                }
            }

            signal.Wait();
        }

        renderer.CloseOnPlaybackThread();
        Release();
        closed.SetResult();
    }

    // A playback that could not be created has only some of its parts.
    private void Release()
    {
        core?.Dispose();
        stream?.Dispose();
        source.Dispose();
        signal.Dispose();
    }
}
