/*
 * Lets one pressed flag decide whether a reported press or release counts, so that duplicates from
 * several providers are dropped.
 */
namespace Calderun.Runtime.Headset.Input.Pointers;

/// <summary>Makes presses and releases alternate, however many paths report each of them.</summary>
public sealed class Media3OvrInputEventFence
{
    public bool IsPressed { get; private set; }

    public string LastProvider { get; private set; } = "";

    public double LastTimestamp { get; private set; }

    public int ConsumedTransitions { get; private set; }

    public bool TryBegin(double time, string? provider) => TryChange(pressed: true, time, provider);

    public bool TryEnd(double time, string? provider) => TryChange(pressed: false, time, provider);

    /// <summary>
    /// Leaves ConsumedTransitions alone, so the count runs on across resets.
    /// </summary>
    public void Reset() => (IsPressed, LastProvider, LastTimestamp) = (false, "", 0);

    private bool TryChange(bool pressed, double time, string? provider)
    {
        // A second press before a release returns false and keeps the first provider and time.
        if (pressed == IsPressed)
        {
            return false;
        }

        (IsPressed, LastProvider, LastTimestamp) = (pressed, provider ?? "", time);
        ConsumedTransitions++;
        return true;
    }
}
