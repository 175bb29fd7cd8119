using System.Runtime.InteropServices;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Video;

namespace Calderun.Desktop.Video.Mpv;

/// <summary>
/// Converts frames to RGB on the playback's thread, and only the part of the picture that is shown; the main thread just uploads
/// them, each in a frame of its own.
/// </summary>
/// <remarks>
/// The window's frames do not fall in step with the film's: at a frame rate near the film's, two pictures often come between two
/// frames of the window, and the first would be replaced unseen. So the converted pictures wait their turn, and each frame of the
/// window shows the next one. Only a few wait, so that a window that is slower than the film lags no more than those behind it;
/// the picture that loading or a seek arrives at replaces them all, and a frame converted again, wider for a view that has moved,
/// takes the place of its narrower copy.
/// </remarks>
internal sealed unsafe class SoftwareVideoRenderer : VideoRenderer
{
    private const int MostWaiting = 2;

    private readonly Lock gate = new();
    private readonly WakeSignal signal;
    private readonly PictureCrop crop;
    private readonly List<Picture> waiting = [];
    private readonly Stack<Picture> spare = new();
    private Picture front = new();
    private Picture back = new();
    private PixelRegion lastConverted;
    private volatile Wanted wanted = new(Rect.Unit, default);

    public SoftwareVideoRenderer(MpvCore core)
    {
        signal = core.Signal;
        crop = new PictureCrop(core);
        Open(core, "sw");
    }

    // Until this thread has heard the picture's size, the playback's thread works out the pixels itself, so that even the first
    // frame converts no more than is shown.
    public override void ServiceOnMainThread(in PlaybackMoment moment, Rect shownRegion)
    {
        var region = ConvertedPart.PixelsOf(shownRegion, moment.Status.Width, moment.Status.Height);
        if (region != wanted.Region)
        {
            wanted = new Wanted(shownRegion, region);
            signal.Raise();
        }
        else if (region.IsEmpty && shownRegion != wanted.Shown)
        {
            wanted = new Wanted(shownRegion, region);
        }
    }

    public override bool ServiceOnPlaybackThread(in PlaybackMoment moment)
    {
        var (width, height) = (moment.Status.Width, moment.Status.Height);
        var shown = wanted.In(width, height);
        var (region, isShort) = crop.Follow(shown, width, height, lastConverted, mayMove: !HasArrived(moment));
        if (crop.IsMoving)
        {
            // libmpv keeps a due frame until it is drawn or passed over, and its answer wakes the thread.
            return !HasArrived(moment);
        }

        var isDue = IsFrameDue();
        if (HasArrived(moment) || (moment.IsSteady && (isDue || region.Union(lastConverted) != lastConverted)))
        {
            Convert(region, isArrival: HasArrived(moment), isNewFrame: isDue);
            crop.Drawn();
            CountDelivery(moment);
            if (isShort)
            {
                signal.Raise();
            }
        }
        else if (isDue)
        {
            PassOver();
        }

        return true;
    }

    public override bool Handle(in MpvEvent taken) => crop.Handle(taken);

    public override void CloseOnPlaybackThread()
    {
        Close();
        back.Resize(default);
        lock (gate)
        {
            foreach (var picture in waiting.Concat(spare).Append(front))
            {
                picture.Resize(default);
            }

            waiting.Clear();
            spare.Clear();
        }
    }

    public override void Draw(ITextureTarget target)
    {
        lock (gate)
        {
            if (!front.Region.IsEmpty && front.Region.Right <= target.Width && front.Region.Bottom <= target.Height)
            {
                target.Upload(front.Pixels, front.Stride, front.Region);
            }
        }
    }

    protected override bool TakeNewPicture()
    {
        lock (gate)
        {
            if (waiting.Count == 0)
            {
                return false;
            }

            spare.Push(front);
            front = waiting[0];
            waiting.RemoveAt(0);
            return true;
        }
    }

    private void Convert(PixelRegion region, bool isArrival, bool isNewFrame)
    {
        back.Resize(region);
        var size = stackalloc int[] { region.Width, region.Height };
        var stride = (nuint)back.Stride;
        fixed (byte* format = "rgb0"u8)
        {
            Render(
                new RenderParameter(RenderParameterType.SoftwareSize, size),
                new RenderParameter(RenderParameterType.SoftwareFormat, format),
                new RenderParameter(RenderParameterType.SoftwareStride, &stride),
                new RenderParameter(RenderParameterType.SoftwarePointer, (void*)back.Pixels));
        }

        lastConverted = region;
        lock (gate)
        {
            if (isArrival)
            {
                waiting.ForEach(spare.Push);
                waiting.Clear();
            }
            else if (!isNewFrame && waiting.Count > 0)
            {
                spare.Push(waiting[^1]);
                waiting.RemoveAt(waiting.Count - 1);
            }

            while (waiting.Count >= MostWaiting)
            {
                spare.Push(waiting[0]);
                waiting.RemoveAt(0);
            }

            waiting.Add(back);
            back = spare.TryPop(out var free) ? free : new Picture();
        }
    }

    /// <summary>What is shown, in texture coordinates and, once the main thread knows the picture's size, in its pixels.</summary>
    private sealed record Wanted(Rect Shown, PixelRegion Region)
    {
        public PixelRegion In(int width, int height) =>
            !Region.IsEmpty ? Region
            : ConvertedPart.PixelsOf(Shown, width, height) is { IsEmpty: false } seen ? seen
            : new PixelRegion(0, 0, width, height);
    }

    private sealed class Picture
    {
        private const int Alignment = 64;

        private nuint capacity;

        public nint Pixels { get; private set; }

        public PixelRegion Region { get; private set; }

        public int Stride => ((Region.Width * 4) + Alignment - 1) / Alignment * Alignment;

        /// <summary>Takes another region, and more memory only when it needs more; an empty region gives all of it up.</summary>
        public void Resize(PixelRegion region)
        {
            Region = region;
            var needed = region.IsEmpty ? 0 : (nuint)Stride * (nuint)region.Height;
            if (needed > capacity || needed == 0)
            {
                NativeMemory.AlignedFree((void*)Pixels);
                capacity = needed;
                Pixels = needed == 0 ? 0 : (nint)NativeMemory.AlignedAlloc(needed, Alignment);
            }
        }
    }
}
