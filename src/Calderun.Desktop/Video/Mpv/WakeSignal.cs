/*
 * Lets one thread sleep in Wait until another calls Raise, and gives native code a function
 * pointer and a cookie that lead back to this object, so its notifications end in the same Raise.
 */
using System.Runtime.InteropServices;

namespace Calderun.Desktop.Video.Mpv;

/// <summary>Wakes a playback's thread; raising it is all that libmpv's notifications are allowed to do.</summary>
internal sealed unsafe class WakeSignal : IDisposable
{
    private readonly object gate = new();
    private GCHandle<WakeSignal> self;
    private bool raised;

    public WakeSignal() => self = new GCHandle<WakeSignal>(this);

    public static nint Callback => (nint)(delegate* unmanaged<nint, void>)&OnNotified;

    public nint Cookie => GCHandle<WakeSignal>.ToIntPtr(self);

    public void Raise()
    {
        lock (gate)
        {
            raised = true;
            Monitor.Pulse(gate);
        }
    }

    public void Wait()
    {
        lock (gate)
        {
            while (!raised)
            {
                Monitor.Wait(gate);
            }

            // Several raises before this point count as one wake, so the woken thread must look at
            // everything that may have changed.
            raised = false;
        }
    }

    public void Dispose() => self.Dispose();

    [UnmanagedCallersOnly]
    private static void OnNotified(nint cookie) => GCHandle<WakeSignal>.FromIntPtr(cookie).Target.Raise();
}
