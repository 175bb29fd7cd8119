using System.Numerics;

namespace Calderun.Platform.Phone;

/// <summary>Loads the phone's XR plug-in, and starts and stops its stereo display and head tracking.</summary>
public interface IXrLoaderManager
{
    /// <summary>Absent until a loader has been initialised.</summary>
    IXrLoader? ActiveLoader { get; }

    Task InitializeLoaderAsync(CancellationToken token);

    void StartSubsystems();

    void StopSubsystems();

    void DeinitializeLoader();
}

/// <summary>An XR plug-in, with the display and the head tracking that it brings.</summary>
public interface IXrLoader
{
    bool IsDisplayRunning { get; }

    IReadOnlyList<XrRenderPass> RenderPasses { get; }

    /// <summary>Absent while nothing tracks the head. A sensor's reading need not be a valid rotation.</summary>
    Quaternion? CenterEyeRotation { get; }
}

/// <summary>The plug-in for a phone in a cardboard viewer. It corrects for the lenses, and draws two buttons of its own.</summary>
public interface ICardboardLoader : IXrLoader
{
    bool IsGearButtonPressed { get; }

    bool IsCloseButtonPressed { get; }

    /// <summary>True in the frame in which the trigger is pulled, and in that frame only.</summary>
    bool IsTriggerPressed { get; }

    /// <summary>True while the trigger is held down after a pull, from a moment after the pull.</summary>
    bool IsTriggerHeld { get; }

    /// <summary>Stores a viewer's device-parameter record. False when the plug-in refuses it.</summary>
    /// <exception cref="IOException">The phone's storage failed.</exception>
    bool WriteDeviceParams(ReadOnlySpan<byte> record);

    /// <summary>Takes up the stored record.</summary>
    void ReloadDeviceParams();

    /// <summary>Fits the eyes' pictures to the screen as it is now.</summary>
    void UpdateScreenParams();
}

/// <summary>One picture that a display wants drawn: its pixels, and how many views go into it.</summary>
public readonly record struct XrRenderPass(int Width, int Height, int RenderParameterCount);
