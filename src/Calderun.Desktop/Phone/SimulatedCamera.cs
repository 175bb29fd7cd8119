/*
 * Answers the application's camera requests with one still picture of a generated room. The
 * permission is kept in the host's preferences and asked for through the prompt; Start needs it
 * and hands out a feed over the shared texture. AddTo fills that texture the first time it is
 * called with a feed running, and not again for this camera.
 */
using System.Numerics;
using Calderun.Desktop.Graphics;
using Calderun.Engine.Hosting;
using Calderun.Engine.Rendering;
using Calderun.Platform.Phone;

namespace Calderun.Desktop.Phone;

/// <summary>A rear camera that looks into the generated room, behind a permission that the phone remembers.</summary>
public sealed class SimulatedCamera : IDeviceCamera
{
    private const string PermissionKey = "desktop.camera-permitted";

    private readonly EngineHost host;
    private readonly PermissionPrompt prompt;
    private readonly RenderTexture picture = new("Rear Camera", Room.FaceSize, Room.FaceSize);
    private Feed? running;
    private bool isPhotographed;

    internal SimulatedCamera(EngineHost host, PermissionPrompt prompt) => (this.host, this.prompt) = (host, prompt);

    public bool IsPermitted => host.Preferences.GetInt(PermissionKey) == 1;

    public IReadOnlyList<CameraDevice> Devices { get; } = [new("Front", IsFrontFacing: true), new("Rear", IsFrontFacing: false)];

    public bool IsRunning => running is { UpdatedThisFrame: true };

    public void RequestPermission(Action<bool> answered) => prompt.Ask(granted =>
    {
        // Stored before the caller is told, so a callback that calls Start at once finds
        // IsPermitted in agreement with the answer.
        host.Preferences.SetInt(PermissionKey, granted ? 1 : 0);
        host.Preferences.Save();
        answered(granted);
    });

    public ICameraFeed Start(CameraDevice device, int width, int height, int frameRate)
    {
        // The former feed is stopped even when the permission is missing; the throw then leaves
        // that stopped feed in place, so IsRunning is false.
        running?.Dispose();
        return running = IsPermitted ? new Feed(picture) : throw new UnauthorizedAccessException("The camera needs a permission.");
    }

    /// <summary>Has the picture drawn when it is first needed.</summary>
    internal void AddTo(Frame frame)
    {
        if (IsRunning && !isPhotographed)
        {
            isPhotographed = true;
            new Room().Trace(frame, Quaternion.Identity, picture);
        }
    }

    private sealed class Feed(Texture picture) : ICameraFeed
    {
        public Texture Texture => picture;

        /// <summary>
        /// True from creation until Dispose, whether or not a frame has passed, which lets
        /// IsRunning read it as the sign of a live feed.
        /// </summary>
        public bool UpdatedThisFrame { get; private set; } = true;

        public int RotationAngle => 0;

        public bool IsVerticallyMirrored => false;

        public void Dispose() => UpdatedThisFrame = false;
    }
}
