using System.Runtime.InteropServices;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;

namespace Calderun.Desktop.Video.Mpv;

/// <summary>Lets libmpv draw straight into the texture on a graphics card. It all happens on the main thread.</summary>
internal sealed unsafe class GlVideoRenderer : VideoRenderer
{
    private GCHandle<Func<string, nint>> finder;

    public GlVideoRenderer(MpvCore core, Func<string, nint> findFunction)
    {
        finder = new GCHandle<Func<string, nint>>(findFunction);
        var argument = GCHandle<Func<string, nint>>.ToIntPtr(finder);

        // The look-up function and its argument; the spare entry is for versions of libmpv that read a third field.
        var functions = stackalloc nint[] { (nint)(delegate* unmanaged<nint, nint, nint>)&FindFunction, argument, 0 };
        try
        {
            Open(core, "opengl", new RenderParameter(RenderParameterType.OpenGlInit, functions));
        }
        catch (VideoException)
        {
            finder.Dispose();
            throw;
        }
    }

    // A frame is taken at once and drawn only if the texture is seen, so that a hidden video keeps its pace.
    public override void ServiceOnMainThread(in PlaybackMoment moment, Rect shownRegion)
    {
        var isDue = IsFrameDue();
        if (isDue)
        {
            PassOver();
        }

        if (HasArrived(moment) || (moment.IsSteady && isDue))
        {
            CountDelivery(moment);
        }
    }

    public override void CloseOnMainThread()
    {
        Close();
        finder.Dispose();
    }

    public override void Draw(ITextureTarget target)
    {
        if (IsOpen)
        {
            var framebuffer = stackalloc int[] { (int)target.Framebuffer, target.Width, target.Height, 0 };
            Render(new RenderParameter(RenderParameterType.OpenGlFramebuffer, framebuffer));
        }
    }

    [UnmanagedCallersOnly]
    private static nint FindFunction(nint argument, nint name) =>
        GCHandle<Func<string, nint>>.FromIntPtr(argument).Target(Marshal.PtrToStringUTF8(name)!);
}
