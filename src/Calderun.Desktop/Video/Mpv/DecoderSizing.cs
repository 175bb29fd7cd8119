using System.Text.Json;

namespace Calderun.Desktop.Video.Mpv;

/// <summary>
/// Gives a video's decoder its threads between the opening of the file, which tells the picture's size and rate, and the making
/// of the decoder, which libmpv holds back until it is told to go on. It belongs to the playback's thread.
/// </summary>
internal sealed class DecoderSizing
{
    private const string OpenedHook = "on_preloaded";

    private readonly MpvCore core;
    private readonly int otherDecodingVideos;
    private readonly ReplyTagBlock<Tag> tags;
    private ulong heldRun;
    private (int Width, int Height, double FrameRate) picture;
    private double fileBytes;
    private int chosen;
    private volatile int threads;

    public DecoderSizing(MpvCore core, int otherDecodingVideos)
    {
        (this.core, this.otherDecodingVideos, tags) = (core, otherDecodingVideos, core.Tags.Take<Tag>());
        core.AddHook(tags[Tag.Opened], OpenedHook);
    }

    private enum Tag : ulong
    {
        Opened,
        Tracks,
        Size,
        Length,
        Threads,
    }

    /// <summary>The threads that the decoder was made with, and 0 until then.</summary>
    public int Threads => threads;

    /// <summary>Takes the events that are about the decoder's threads, and answers whether this one was.</summary>
    public bool Handle(in MpvEvent taken)
    {
        if (!tags.TryName(taken.Tag, out var tag))
        {
            return false;
        }

        switch (taken.Id, tag)
        {
            case (MpvEventId.Hook, Tag.Opened):
                heldRun = taken.Hook;
                core.Request(tags[Tag.Tracks], "track-list", MpvFormat.String);
                return true;
            case (MpvEventId.PropertyReply, Tag.Tracks):
                picture = PictureOf(taken.Text);
                core.Request(tags[Tag.Size], "file-size", MpvFormat.Double);
                return true;
            case (MpvEventId.PropertyReply, Tag.Size):
                fileBytes = taken.Value ?? 0;
                core.Request(tags[Tag.Length], "duration", MpvFormat.Double);
                return true;
            case (MpvEventId.PropertyReply, Tag.Length):
                var bitsPerSecond = taken.Value is > 0 and var seconds ? fileBytes * 8 / seconds : 0;
                var (width, height, frameRate) = picture;
                chosen = DecoderThreadRule.For(width, height, frameRate, bitsPerSecond, otherDecodingVideos, Environment.ProcessorCount);
                core.Send(tags[Tag.Threads], "set", "vd-lavc-threads", PlaybackOptions.Text(chosen));
                return true;
            case (MpvEventId.CommandReply, Tag.Threads):
                // The option is set before the decoder goes on to be made, so that the decoder is made with it.
                threads = taken.Failed ? DecoderThreadRule.Unsized : chosen;
                core.ContinueHook(heldRun);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The first video track's picture, as the file's header gives it or, for a rate it lacks, as its first frames measure it.</summary>
    private static (int Width, int Height, double FrameRate) PictureOf(string? tracks)
    {
        try
        {
            using var list = JsonDocument.Parse(tracks ?? "[]");
            foreach (var track in list.RootElement.EnumerateArray())
            {
                if (track.TryGetProperty("type", out var type) && type.ValueEquals("video") && !IsCoverArt(track))
                {
                    return ((int)Number(track, "demux-w"), (int)Number(track, "demux-h"), Number(track, "demux-fps"));
                }
            }
        }
        catch (Exception failure) when (failure is JsonException or InvalidOperationException)
        {
            // A list that cannot be read tells nothing of the picture, which then counts as a light one.
        }

        return default;
    }

    private static bool IsCoverArt(JsonElement track) =>
        track.TryGetProperty("albumart", out var cover) && cover.ValueKind == JsonValueKind.True;

    private static double Number(JsonElement track, string name) =>
        track.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && double.IsFinite(value.GetDouble())
            ? Math.Clamp(value.GetDouble(), 0, int.MaxValue)
            : 0;
}
