/*
 * Plays a generated clip through the native player into a portal layer, once for each kind of
 * video settings. AddPortal first writes the clip into the media cache, then installs the player
 * and requests playback under the same key and expiry value, so that the request can be met from
 * the cache. The surface is handed to the player only once the layer has one.
 */
using System.Numerics;
using Calderun.Desktop.Graphics;
using Calderun.Desktop.Video;
using Calderun.Desktop.Video.Sources;
using Calderun.Engine.Hosting;
using Calderun.LocalBackend.Samples;
using Calderun.Platform.Compositor;
using Calderun.Platform.Video;

namespace Calderun.Desktop.Tests.Scenes;

/// <summary>A real clip in the native player's portal, with each of libmpv's renderers.</summary>
internal static class VideoScenes
{
    private static readonly string Key = new('0', 64);

    public static void AddConvertedClip(EngineHost host) => AddPortal(host, VideoSettings.Headless);

    public static void AddGlClip(EngineHost host) => AddPortal(host, new VideoSettings(GraphicsContext.GetProcAddress, IsSilent: true));

    private static void AddPortal(EngineHost host, VideoSettings settings)
    {
        // Comes before the player is made, so that the bytes are in place when it asks for them.
        CacheClip(host);
        MpvVideo.Install(host, settings);
        Rig.AddTo(host);
        var player = host.Services.Get<IMedia3>().CreatePlayer()!;
        player.ConfigureGreenScreen(passthroughGreen: true, portalAperture: true);
        player.ConfigurePortalSurface(true, 512, 256, PortalMask.Default with { HalfSize = new Vector2(0.15f), UseBlackKey = 1 });
        var layer = LayerScenes.AddSurface(host, LayerType.Underlay, surface => player.PrepareAtPosition(
            new Media3PrepareRequest(new Uri("https://unused.test"), Key, long.MaxValue, 0, AutoPlay: true, Loop: true, 1, surface, 0)));
        layer.IsAlphaPremultiplied = true;
    }

    // After a white second: red over blue for the left eye, with a green and a black bar beside the middle, and magenta for the right.
    private static void CacheClip(EngineHost host)
    {
        var path = Path.Combine(Directory.CreateDirectory(host.Folders.Cache).FullName, "clip.mp4");
        // Each box is x:y:width:height:colour, and later ones cover earlier ones. The left eye has
        // columns 0 to 255, so the bars at 108 to 119 and 136 to 147 each stand 8 pixels from its
        // middle at 128.
        string[] boxes = ["0:0:256:128:0xff0000", "0:128:256:128:0x0000ff", "136:0:12:256:0x00ff00", "108:0:12:256:0x000000"];
        var picture = string.Concat(boxes.Select(box => $",drawbox={box}:fill"));
        var source = $"color=0xff00ff:s=512x256:r=10:d=20{picture},drawbox=0:0:512:256:white:fill:enable='lt(t,1)'";
        string[] arguments =
            ["-f", "lavfi", "-i", source, "-vf", "scale=in_color_matrix=bt601:out_color_matrix=bt709", .. Ffmpeg.Hevc(50, "qp=10"), path];
        // Blocks until the file is complete, as it is read next. Task.Run keeps the awaits inside
        // off the caller's synchronization context, which this wait would otherwise hold up.
        Task.Run(() => Ffmpeg.RunAsync(arguments)).GetAwaiter().GetResult();

        var bytes = File.ReadAllBytes(path);
        var slot = new CacheSlot(new MediaDiskCache(Path.Combine(host.Folders.Cache, MpvVideo.CacheFolder)), Key, long.MaxValue);
        slot.Cache.Write(slot, 0, new MediaEntity(bytes.Length, ""), bytes);
    }
}
