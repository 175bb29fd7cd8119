using System.Text;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Video;

namespace Calderun.Desktop.Video.Mpv;

/// <summary>A playback's status, with whether the current frame is fit to show, and of which arrival.</summary>
internal readonly record struct PlaybackMoment(VideoStatus Status, bool IsSteady, int Arrivals);

/// <summary>Takes libmpv's frames as they fall due and feeds them to a texture. Its context is made before loading.</summary>
internal abstract unsafe class VideoRenderer : ITextureFeed
{
    private const ulong FrameIsDue = 1;

    private nint context;
    private long deliveredFrames;
    private long shownFrames;
    private int deliveredArrivals;

    public long DeliveredFrames => Interlocked.Read(ref deliveredFrames);

    protected bool IsOpen => context != 0;

    public abstract void ServiceOnMainThread(in PlaybackMoment moment, Rect shownRegion);

    /// <summary>False while the picture lags behind the moment, which is then not to be told yet.</summary>
    public virtual bool ServiceOnPlaybackThread(in PlaybackMoment moment) => true;

    /// <summary>Takes the events that are the renderer's own, and answers whether this one was.</summary>
    public virtual bool Handle(in MpvEvent taken) => false;

    public virtual void CloseOnMainThread()
    {
    }

    public virtual void CloseOnPlaybackThread()
    {
    }

    public abstract void Draw(ITextureTarget target);

    // A picture is counted only once it waits to be taken, so a count read first promises a picture to bind the texture with.
    public void ShowOn(RenderTexture texture, in VideoStatus status)
    {
        var hasPicture = DeliveredFrames > 0;
        var isNew = TakeNewPicture();
        if (texture.Feed != this)
        {
            if (hasPicture)
            {
                texture.Resize(status.Width, status.Height);
                texture.Feed = this;
            }
        }
        else if (isNew)
        {
            texture.Invalidate();
        }
    }

    /// <summary>Makes the next picture the one that the texture shows, on the main thread, and answers whether there was one.</summary>
    protected virtual bool TakeNewPicture()
    {
        var delivered = DeliveredFrames;
        var isNew = delivered != shownFrames;
        shownFrames = delivered;
        return isNew;
    }

    protected void Open(MpvCore core, string api, RenderParameter argument = default)
    {
        nint created;
        fixed (byte* name = Encoding.ASCII.GetBytes(api + '\0'))
        {
            var parameters = stackalloc RenderParameter[] { new(RenderParameterType.ApiType, name), argument, default };
            if (LibMpv.CreateRenderContext(&created, core.Handle, parameters) < 0)
            {
                throw new VideoException(VideoErrors.DecoderUnavailable);
            }
        }

        context = created;
        LibMpv.SetRenderCallback(context, WakeSignal.Callback, core.Signal.Cookie);
    }

    protected void Close()
    {
        LibMpv.FreeRenderContext(context);
        context = 0;
    }

    protected bool IsFrameDue() => (LibMpv.UpdateRenderContext(context) & FrameIsDue) != 0;

    /// <summary>Whether loading or a seek has arrived at a frame, which was passed over while it was not yet known to be the one.</summary>
    protected bool HasArrived(in PlaybackMoment moment) => moment.IsSteady && moment.Arrivals != deliveredArrivals;

    protected void CountDelivery(in PlaybackMoment moment)
    {
        deliveredArrivals = moment.Arrivals;
        Interlocked.Increment(ref deliveredFrames);
    }

    /// <summary>Makes the due frame the current one without drawing it; libmpv would otherwise wait for it to be taken.</summary>
    protected void PassOver()
    {
        var yes = 1;
        Render(new RenderParameter(RenderParameterType.SkipRendering, &yes));
    }

    protected void Render(params ReadOnlySpan<RenderParameter> arguments)
    {
        var no = 0;
        var parameters = stackalloc RenderParameter[arguments.Length + 2];
        arguments.CopyTo(new Span<RenderParameter>(parameters, arguments.Length));
        parameters[arguments.Length] = new RenderParameter(RenderParameterType.BlockForTargetTime, &no);
        parameters[arguments.Length + 1] = default;
        LibMpv.Render(context, parameters);
    }
}
