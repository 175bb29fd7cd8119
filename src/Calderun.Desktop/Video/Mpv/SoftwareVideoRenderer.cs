using System.Runtime.InteropServices;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Video;

namespace Calderun.Desktop.Video.Mpv;

/// <summary>Converts frames to RGB on the playback's thread, and only the eye that is shown; the main thread just uploads them.</summary>
internal sealed unsafe class SoftwareVideoRenderer : VideoRenderer
{
    private readonly Lock frontGate = new();
    private readonly WakeSignal signal;
    private Picture front = new();
    private Picture back = new();
    private volatile Halves shown = Halves.All;

    public SoftwareVideoRenderer(MpvCore core)
    {
        signal = core.Signal;
        Open(core, "sw");
    }

    /// <summary>Which halves of the picture are needed besides the top left quarter.</summary>
    [Flags]
    private enum Halves
    {
        Right = 1,
        Bottom = 2,
        All = Right | Bottom,
    }

    public override void ServiceOnMainThread(in PlaybackMoment moment, Rect shownRegion)
    {
        var needed = (shownRegion.XMax > 0.501f ? Halves.Right : 0) | (shownRegion.YMin < 0.499f ? Halves.Bottom : 0);
        if (needed != shown)
        {
            shown = needed;
            signal.Raise();
        }
    }

    public override void ServiceOnPlaybackThread(in PlaybackMoment moment)
    {
        var isDue = IsFrameDue();
        var region = RegionOf(moment.Status);
        if (HasArrived(moment) || (moment.IsSteady && (isDue || region.Union(front.Region) != front.Region)))
        {
            Convert(region);
            CountDelivery(moment);
        }
        else if (isDue)
        {
            PassOver();
        }
    }

    public override void CloseOnPlaybackThread()
    {
        Close();
        back.Resize(default);
        lock (frontGate)
        {
            front.Resize(default);
        }
    }

    public override void Draw(ITextureTarget target)
    {
        lock (frontGate)
        {
            if (!front.Region.IsEmpty && front.Region.Width <= target.Width && front.Region.Height <= target.Height)
            {
                target.Upload(front.Pixels, front.Stride, front.Region);
            }
        }
    }

    private PixelRegion RegionOf(in VideoStatus status)
    {
        // An even size keeps to whole chroma samples, and so to the converter's fast path.
        static int Extent(int size, bool whole) => whole ? size : Math.Min((size + 3) / 4 * 2, size);

        var halves = shown;
        var width = Extent(status.Width, halves.HasFlag(Halves.Right));
        return new PixelRegion(0, 0, width, Extent(status.Height, halves.HasFlag(Halves.Bottom)));
    }

    private void Convert(PixelRegion region)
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

        lock (frontGate)
        {
            (front, back) = (back, front);
        }
    }

    private sealed class Picture
    {
        private const int Alignment = 64;

        public nint Pixels { get; private set; }

        public PixelRegion Region { get; private set; }

        public int Stride => ((Region.Width * 4) + Alignment - 1) / Alignment * Alignment;

        public void Resize(PixelRegion region)
        {
            if (region != Region)
            {
                NativeMemory.AlignedFree((void*)Pixels);
                Region = region;
                Pixels = region.IsEmpty ? 0 : (nint)NativeMemory.AlignedAlloc((nuint)Stride * (nuint)region.Height, Alignment);
            }
        }
    }
}
