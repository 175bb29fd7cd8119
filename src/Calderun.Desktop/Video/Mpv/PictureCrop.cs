using Calderun.Engine.Rendering;

namespace Calderun.Desktop.Video.Mpv;

/// <summary>A region to convert, and whether it holds all that is wanted or has been cut short for a moment.</summary>
internal readonly record struct CropRegion(PixelRegion Region, bool IsShort);

/// <summary>
/// Chooses which pixel of the picture the software target's top left corner shows. The picture is unscaled and pinned to the
/// top left, so libmpv cuts it to the target; panning it moves the cut, and only what is cut out is converted. It belongs to the
/// playback's thread.
/// </summary>
/// <remarks>
/// A move counts once libmpv has answered both of its commands, and nothing is drawn until then: libmpv may take up the new
/// options at any draw from the moment that it has them. It works out the cut anew when the target changes size, with the options
/// as they stand, or when its own thread has heard of them; so the first region after a move is made to differ in size from the
/// last one drawn, and no frame is cut at one corner but placed at another.
/// </remarks>
internal sealed class PictureCrop(MpvCore core)
{
    private readonly ReplyTagBlock<Tag> tags = core.Tags.Take<Tag>();
    private (int X, int Y) corner;
    private (int X, int Y)? moving;
    private int unanswered;
    private bool hasFailed;
    private bool isMoved;

    private enum Tag : ulong
    {
        Across,
        Down,
    }

    /// <summary>Whether a move waits for libmpv's answer, until which nothing may be drawn.</summary>
    public bool IsMoving => moving is not null;

    /// <summary>
    /// The region to convert for the wanted one: from the corner that libmpv has, to the far corner of the wanted region. A move
    /// is asked for when the wanted region starts above or left of the corner, or far enough below or right of it, unless a frame
    /// is to be drawn at once: the first of a film or of a seek is not held back for libmpv's answer.
    /// </summary>
    public CropRegion Follow(PixelRegion wanted, int width, int height, PixelRegion lastDrawn, bool mayMove)
    {
        var picture = new PixelRegion(0, 0, width, height);
        var fromCorner = RegionFrom(corner, wanted).Intersect(picture);
        var isWasteful = ConvertedPart.IsWasteful(fromCorner, wanted);
        if (mayMove && moving is null && !hasFailed && !wanted.IsEmpty && (wanted.X < corner.X || wanted.Top < corner.Y || isWasteful))
        {
            Move((wanted.X, wanted.Top), width, height);
        }

        if (!isMoved || fromCorner.Width != lastDrawn.Width || fromCorner.Height != lastDrawn.Height)
        {
            return new CropRegion(fromCorner, IsShort: false);
        }

        // Grown where the picture has room, else cut short by a column, which the next draw brings back.
        return fromCorner.Bottom + 2 <= height ? new CropRegion(fromCorner with { Height = fromCorner.Height + 2 }, IsShort: false)
            : fromCorner.Right + 2 <= width ? new CropRegion(fromCorner with { Width = fromCorner.Width + 2 }, IsShort: false)
            : new CropRegion(fromCorner with { Width = Math.Max(2, fromCorner.Width - 2) }, IsShort: true);
    }

    /// <summary>Called once a region has been drawn.</summary>
    public void Drawn() => isMoved = false;

    /// <summary>Takes the answers to the moves, and answers whether this was one.</summary>
    public bool Handle(in MpvEvent taken)
    {
        if (taken.Id != MpvEventId.CommandReply || !tags.TryName(taken.Tag, out _))
        {
            return false;
        }

        Answered(taken.Failed);
        return true;
    }

    private static PixelRegion RegionFrom((int X, int Y) corner, PixelRegion wanted) =>
        PixelRegion.Between(corner.X, corner.Y, Math.Max(wanted.Right, corner.X + 2), Math.Max(wanted.Bottom, corner.Y + 2));

    // libmpv places the picture at the pan times its size, cut to whole pixels towards zero; a quarter more keeps it whole.
    private static string Pan(int pixels, int size) => pixels == 0 ? "0" : PlaybackOptions.Text(-(pixels + 0.25) / size);

    private void Answered(bool failed)
    {
        hasFailed |= failed;
        if (--unanswered > 0)
        {
            return;
        }

        (corner, moving, isMoved) = (moving!.Value, null, true);
        if (hasFailed && corner != default)
        {
            // A picture that cannot be panned is cut at its own corner, as far as the wanted region reaches.
            Move(default, 1, 1);
        }
    }

    private void Move((int X, int Y) to, int width, int height)
    {
        (moving, unanswered) = (to, 2);
        Send(Tag.Across, Pan(to.X, width));
        Send(Tag.Down, Pan(to.Y, height));
    }

    // A command that libmpv would not even take is answered at once, as a failure.
    private void Send(Tag tag, string pan)
    {
        if (!core.Send(tags[tag], "set", tag == Tag.Across ? "video-pan-x" : "video-pan-y", pan))
        {
            Answered(failed: true);
        }
    }
}
