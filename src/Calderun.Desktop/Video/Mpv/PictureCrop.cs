using Calderun.Engine.Rendering;

namespace Calderun.Desktop.Video.Mpv;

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
    private (int X, int Y) corner;
    private (int X, int Y)? moving;
    private int unanswered;
    private bool hasFailed;
    private bool isMoved;

    // The playback tracker's tags are small numbers, and the decoder's sizing has those from 1 << 16.
    private enum Tag : ulong
    {
        Across = 1 << 17,
        Down,
    }

    /// <summary>Whether a move waits for libmpv's answer, until which nothing may be drawn.</summary>
    public bool IsMoving => moving is not null;

    /// <summary>
    /// The region to convert for the wanted one: from the corner that libmpv has, to the far corner of the wanted region. A move
    /// to the wanted corner is asked for unless one is on its way.
    /// </summary>
    public PixelRegion Follow(PixelRegion wanted, int width, int height, PixelRegion lastDrawn)
    {
        if (moving is null && !hasFailed && (wanted.X, wanted.Top) != corner && !wanted.IsEmpty)
        {
            Move((wanted.X, wanted.Top), width, height);
        }

        var region = PixelRegion.Between(corner.X, corner.Y, Math.Max(wanted.Right, corner.X + 2), Math.Max(wanted.Bottom, corner.Y + 2))
            .Intersect(new PixelRegion(0, 0, width, height));
        if (isMoved && region.Width == lastDrawn.Width && region.Height == lastDrawn.Height)
        {
            region = region with { Height = region.Bottom + 2 <= height ? region.Height + 2 : Math.Max(2, region.Height - 2) };
        }

        return region;
    }

    /// <summary>Called once a region has been drawn.</summary>
    public void Drawn() => isMoved = false;

    /// <summary>Takes the answers to the moves, and answers whether this was one.</summary>
    public bool Handle(in MpvEvent taken)
    {
        if (taken.Id != MpvEventId.CommandReply || taken.Tag is not ((ulong)Tag.Across or (ulong)Tag.Down))
        {
            return false;
        }

        hasFailed |= taken.Failed;
        if (--unanswered == 0)
        {
            (corner, moving, isMoved) = (moving!.Value, null, true);
            if (hasFailed && corner != default)
            {
                // A picture that cannot be panned is cut at its own corner, as far as the wanted region reaches.
                Move(default, 1, 1);
            }
        }

        return true;
    }

    private void Move((int X, int Y) to, int width, int height)
    {
        (moving, unanswered) = (to, 2);

        // libmpv places the picture at the pan times its size, cut to whole pixels towards zero; a quarter more keeps it whole.
        core.Send((ulong)Tag.Across, "set", "video-pan-x", Pan(to.X, width));
        core.Send((ulong)Tag.Down, "set", "video-pan-y", Pan(to.Y, height));
    }

    private static string Pan(int pixels, int size) => pixels == 0 ? "0" : PlaybackOptions.Text(-(pixels + 0.25) / size);
}
