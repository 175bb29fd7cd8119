using Calderun.Desktop.Video.Mpv;
using Calderun.Engine.Rendering;
using Calderun.Engine.Video;

namespace Calderun.Desktop.Video;

/// <summary>Takes an event that is someone's own, and answers whether it was.</summary>
internal delegate bool EventTaker(in MpvEvent taken);

/// <summary>Follows libmpv's events to a status, and runs seeks and loops one at a time. It belongs to the playback's thread.</summary>
internal sealed class PlaybackTracker
{
    // A file that was cut short ends well before the duration in its index.
    private const double EndTolerance = 0.5;
    private const double EnoughToStartSeconds = 2;

    private readonly MpvCore core;
    private readonly DecoderSizing sizing;
    private readonly EventTaker takenByRenderer;
    private readonly ReplyTagBlock<Tag> tags;
    private Phase phase = Phase.Loading;
    private SeekRequest running = SeekRequest.None;
    private double soughtSeconds;
    private bool foundNoFrame;
    private bool isAtEnd;
    private bool isAtLoopStart;
    private RunningCount passedOver;
    private RunningCount skippedByDecoder;

    /// <param name="takenByRenderer">Takes the events that belong to the video's renderer.</param>
    public PlaybackTracker(MpvCore core, double startSeconds, int otherDecodingVideos, EventTaker takenByRenderer)
    {
        (this.core, soughtSeconds, this.takenByRenderer, tags) = (core, startSeconds, takenByRenderer, core.Tags.Take<Tag>());
        sizing = new DecoderSizing(core, otherDecodingVideos);
        Status = new VideoStatus { Position = startSeconds };
        core.Observe(tags[Tag.Position], "time-pos", MpvFormat.Double);
        core.Observe(tags[Tag.Buffered], "demuxer-cache-time", MpvFormat.Double);
        core.Observe(tags[Tag.Starved], "paused-for-cache", MpvFormat.Flag);
        core.Observe(tags[Tag.Dropped], "frame-drop-count", MpvFormat.Double);
        core.Observe(tags[Tag.SkippedByDecoder], "decoder-frame-drop-count", MpvFormat.Double);
        core.Observe(tags[Tag.AtEnd], "eof-reached", MpvFormat.Flag);
    }

    private enum Phase
    {
        Loading,
        SeekSent,
        Seeking,

        /// <summary>The frame is there; the values that go with it have been asked for.</summary>
        Settling,
        Steady,
    }

    private enum Tag : ulong
    {
        Position,
        Buffered,
        Starved,
        Dropped,
        SkippedByDecoder,
        AtEnd,
        Width,
        Height,
        Duration,
        FrameRate,
        AudioChannels,
        SettledPosition,
        SettledAtEnd,
        SeekCommand,
        StartTime,
    }

    public VideoStatus Status { get; private set; }

    public SeekRequest CompletedSeek { get; private set; } = SeekRequest.None;

    /// <summary>Grows whenever loading or a seek has arrived at its frame.</summary>
    public int Arrivals { get; private set; }

    /// <summary>The threads that the decoder was made with, and 0 until then.</summary>
    public int DecoderThreads => sizing.Threads;

    /// <summary>Whether the decoder's current frame is one to show.</summary>
    public bool IsSteady => phase == Phase.Steady && Status.Error is null;

    private bool IsWaitingForData => phase switch
    {
        Phase.Loading => Status.BufferedPosition < Status.Position + EnoughToStartSeconds,
        Phase.SeekSent or Phase.Seeking => true,
        _ => Status.IsBuffering,
    };

    public void Update(SeekRequest wanted, bool isLooping, VideoException? sourceFault)
    {
        while (core.TryTakeEvent(out var taken))
        {
            // libmpv waits at the hook until it is answered, whatever else has happened.
            if (!sizing.Handle(taken) && !takenByRenderer(taken) && Status.Error is null)
            {
                Handle(taken);
            }
        }

        // What was buffered before the source failed is played first, and the source may well be back by then.
        if (sourceFault is not null && IsWaitingForData)
        {
            Fail(sourceFault.Code);
        }
        else if (IsSteady && !ReferenceEquals(wanted, CompletedSeek))
        {
            running = wanted;
            Seek(wanted.Seconds);
        }
        else if (IsSteady && isAtEnd)
        {
            HandleEnd(isLooping);
        }
    }

    private void Handle(MpvEvent taken)
    {
        switch (taken.Id)
        {
            case MpvEventId.PropertyChange or MpvEventId.PropertyReply when tags.TryName(taken.Tag, out var tag):
                Apply(tag, taken.Value);
                break;
            case MpvEventId.Seek when phase == Phase.SeekSent:
                phase = Phase.Seeking;
                break;
            case MpvEventId.Seek when phase is Phase.Settling or Phase.Steady:
                // Where nothing decodes, libmpv jumps to the end of its own accord. The film has not got that far.
                (foundNoFrame, Status) = (true, Status with { Position = soughtSeconds });
                break;
            case MpvEventId.PlaybackRestart when phase is Phase.Loading or Phase.Seeking:
                AskWhereItArrived();
                break;
            case MpvEventId.CommandReply when taken.Failed && taken.Tag == tags[Tag.SeekCommand]:
                Fail(VideoErrors.SeekFailed);
                break;
            case MpvEventId.CommandReply when phase == Phase.Steady:
                AskWhetherAtEnd();
                break;
            case MpvEventId.EndFile:
                Fail(VideoErrors.DecodingFailed);
                break;
        }
    }

    private void Apply(Tag tag, double? value)
    {
        var number = value ?? 0;
        Status = tag switch
        {
            Tag.Position or Tag.SettledPosition when foundNoFrame => Status,
            Tag.Position when phase == Phase.Steady && value is not null => Status with { Position = Math.Max(number, 0) },
            Tag.SettledPosition => Status with { Position = Math.Max(number, 0) },
            Tag.Buffered when value is not null => Status with { BufferedPosition = number },
            Tag.Starved => Status with { IsBuffering = number > 0 },
            Tag.Dropped => Status with { DroppedFrames = Dropped(ref passedOver, number) },
            Tag.SkippedByDecoder => Status with { DroppedFrames = Dropped(ref skippedByDecoder, number) },
            Tag.Width => Status with { Width = (int)number },
            Tag.Height => Status with { Height = (int)number },
            Tag.Duration => Status with { Duration = number },

            // Positions count from the first frame, and the duration from the film's zero, before a late start's empty edit.
            Tag.StartTime when number > 0 => Status with { Duration = Math.Max(Status.Duration - number, 0) },
            Tag.FrameRate => Status with { FrameRate = number },
            Tag.AudioChannels => Status with { HasAudio = number > 0 },
            _ => Status,
        };

        if (tag is Tag.AtEnd or Tag.SettledAtEnd)
        {
            isAtEnd = number > 0;
        }

        if (tag == Tag.SettledAtEnd)
        {
            Arrive();
        }
        else if (tag == Tag.Position && phase == Phase.Steady && number >= Status.Duration - EndTolerance)
        {
            AskWhetherAtEnd();
        }
    }

    // A frame is dropped that the output passed over or that the decoder skipped.
    private long Dropped(ref RunningCount count, double number)
    {
        count.Take(number);
        return passedOver.Total + skippedByDecoder.Total;
    }

    // libmpv does not announce an end that it reaches while paused, not even when it is told to play again.
    private void AskWhetherAtEnd() => core.Request(tags[Tag.AtEnd], "eof-reached", MpvFormat.Flag);

    // Observed values may lag behind the restart event, whereas these replies come in order.
    private void AskWhereItArrived()
    {
        if (phase == Phase.Loading)
        {
            core.Request(tags[Tag.Width], "video-out-params/w", MpvFormat.Double);
            core.Request(tags[Tag.Height], "video-out-params/h", MpvFormat.Double);
            core.Request(tags[Tag.Duration], "duration", MpvFormat.Double);
            core.Request(tags[Tag.StartTime], "demuxer-start-time", MpvFormat.Double);
            core.Request(tags[Tag.FrameRate], "container-fps", MpvFormat.Double);
            core.Request(tags[Tag.AudioChannels], "audio-params/channel-count", MpvFormat.Double);
        }

        core.Request(tags[Tag.SettledPosition], "time-pos", MpvFormat.Double);
        core.Request(tags[Tag.SettledAtEnd], "eof-reached", MpvFormat.Flag);
        phase = Phase.Settling;
    }

    private void Arrive()
    {
        if (Status.Width is <= 0 or > Texture.MaximumSize || Status.Height is <= 0 or > Texture.MaximumSize)
        {
            Fail(VideoErrors.DecodingFailed);
            return;
        }

        phase = Phase.Steady;
        CompletedSeek = running;
        Arrivals++;
        Status = Status with { IsReady = true, CompletedLoops = Status.CompletedLoops + (isAtLoopStart ? 1 : 0) };
        isAtLoopStart = false;
    }

    // Looping is done here and not by libmpv, which would loop a file that was cut short as if it were whole.
    private void HandleEnd(bool isLooping)
    {
        var lastFrameSeconds = Status.FrameRate > 0 ? 1 / Status.FrameRate : 0;
        if (Status.Position + lastFrameSeconds < Status.Duration - EndTolerance)
        {
            Fail(VideoErrors.Truncated);
        }
        else if (isLooping)
        {
            isAtLoopStart = true;
            Seek(0);
        }
        else
        {
            Status = Status with { HasEnded = true };
        }
    }

    private void Seek(double seconds)
    {
        (phase, soughtSeconds, foundNoFrame) = (Phase.SeekSent, seconds, false);
        Status = Status with { HasEnded = false, BufferedPosition = Math.Min(Status.BufferedPosition, seconds) };
        core.Send(tags[Tag.SeekCommand], "seek", PlaybackOptions.Text(seconds), "absolute+exact");
    }

    private void Fail(string code)
    {
        if (Status.Error is null)
        {
            Status = Status with { Error = code, IsBuffering = false, HasEnded = false };
            core.Send("set", "mute", "yes");
        }
    }
}

/// <summary>One call to seek, told from the next by identity.</summary>
internal sealed class SeekRequest(double seconds)
{
    public static SeekRequest None { get; } = new(0);

    public double Seconds => seconds;
}

/// <summary>
/// The whole of a count of libmpv's that starts again from nought at every seek, as its counts of dropped frames do. A reading
/// below the last is taken for a new start, so that the frames dropped after a seek add to those dropped before it.
/// </summary>
internal struct RunningCount
{
    private long last;

    public long Total { get; private set; }

    public void Take(double reading)
    {
        var now = double.IsFinite(reading) ? (long)Math.Max(reading, 0) : 0;
        Total += now >= last ? now - last : now;
        last = now;
    }
}
