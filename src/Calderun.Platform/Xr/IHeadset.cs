namespace Calderun.Platform.Xr;

/// <summary>The headset itself: what it is, whether it is worn, and whether its input reaches the application.</summary>
public interface IHeadset
{
    event Action? Mounted;

    event Action? Unmounted;

    event Action? InputFocusAcquired;

    event Action? InputFocusLost;

    string Model { get; }

    string NativeApiName { get; }

    bool IsInitialized { get; }

    bool IsUserPresent { get; }

    bool HasInputFocus { get; }
}
