/*
 * Tests the phone's viewer mode: its stored profile, the device record made from it, and entering,
 * tracking and leaving through a scripted plug-in. xUnit builds the class anew for each test, so
 * host, plug-in, camera and outcomes start fresh. A test sets up the plug-in or the screen, calls
 * Enter, moves the host's clock and reads the result from outcomes and from the plug-in's state.
 * ScriptedPlugin is ready at once unless a test changes it, and ForeignLoader stands for a loader
 * that belongs to someone else.
 */
using System.Numerics;
using Calderun.Desktop.Phone.Viewer;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Platform.Phone;
using Calderun.Runtime.Phone.Cardboard;
using Calderun.Testing;

namespace Calderun.Runtime.Phone.Tests;

public sealed class CardboardTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptedPlugin plugin = new();
    private readonly QorvMobileCardboard cardboard = new();
    private readonly Camera camera = new();
    private readonly List<bool> outcomes = [];

    public CardboardTests()
    {
        // The plug-in is registered and the camera configured before the node joins the scene, so
        // the component finds both from its first frame.
        host.Services.Add<IXrLoaderManager>(plugin);
        cardboard.ConfigureForBuild(camera);
        host.Scene.Add(new Node("Viewer") { camera, cardboard });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The first two rows lie inside the limits and are kept. A spacing of 81, a negative
    /// distortion, a missing field, a number too large for its type, a string in place of a number,
    /// cut-off text and an array each bring back the whole default of 60, 42 and 100, even where
    /// the other fields are good.
    /// </summary>
    [Theory]
    [InlineData("""{"LensSpacing":50,"ScreenDistance":30,"Distortion":0}""", 50, 30, 0)]
    [InlineData("""{"LensSpacing":80,"ScreenDistance":60,"Distortion":200}""", 80, 60, 200)]
    [InlineData("""{"LensSpacing":81,"ScreenDistance":35,"Distortion":50}""", 60, 42, 100)]
    [InlineData("""{"LensSpacing":70,"ScreenDistance":35,"Distortion":-5}""", 60, 42, 100)]
    [InlineData("""{"LensSpacing":70,"ScreenDistance":35}""", 60, 42, 100)]
    [InlineData("""{"LensSpacing":1e40,"ScreenDistance":"35","Distortion":50}""", 60, 42, 100)]
    [InlineData("""{"LensSpacing":7""", 60, 42, 100)]
    [InlineData("[]", 60, 42, 100)]
    public void A_stored_profile_is_taken_whole_or_not_at_all(string stored, int spacing, int distance, int distortion)
    {
        host.Preferences.SetString(QorvMobileViewerProfile.Preference, stored);

        Assert.Equal(new QorvMobileViewerProfile(spacing, distance, distortion), QorvMobileViewerProfile.Load(host.Preferences));
        // Loading a bad profile leaves the stored text as it was.
        Assert.Equal(stored, host.Preferences.GetString(QorvMobileViewerProfile.Preference));
    }

    [Fact]
    public void The_device_record_has_its_published_bytes_and_the_plug_in_refuses_one_that_is_cut_short()
    {
        var record = QorvMobileViewerProfile.Default.EncodeCardboardDeviceParams();

        // The exact bytes are compared because the plug-in reads this record, so a change in field
        // order or encoding fails here even if it would still decode.
        Assert.Equal(
            "0a07514f525620585212064d616e75616c1d31082c3d258fc2753d2a1000004842000048420000484200004842"
            + "35295c0f3d3a08c1cae13e77be1f3e58016002",
            Convert.ToHexStringLower(record));
        // The default's 42 and 60 millimetres arrive as 0.042 and 0.06 metres.
        Assert.Equal(new ViewerParameters(0.042f, 0.06f, new Vector4(50), new Vector2(0.441f, 0.156f)), ViewerParameters.Decode(record));
        // These lengths cut the record at several places, and each must give null and not a
        // half-filled result.
        Assert.All([0, 1, 20, 27, 40, 55, 63], length => Assert.Null(ViewerParameters.Decode(record.AsSpan(0, length))));
        // A spacing of 49 is refused, while 50 passes in the stored profiles above. Encoding
        // throws where loading would fall back to the default.
        Assert.Throws<InvalidOperationException>(() => new QorvMobileViewerProfile(49, 42, 100).EncodeCardboardDeviceParams());
    }

    [Fact]
    public void Eye_targets_that_never_get_ready_fail_the_one_entry_after_two_seconds()
    {
        // The display runs and has two passes, yet their last values differ from the plug-in's
        // usual pair, and so the targets don't count as ready.
        plugin.RenderPasses = [new(900, 900, 1), new(900, 900, 2)];
        Enter();
        // A second entry while the first is pending reports nothing of its own, so outcomes holds
        // a single false at the end.
        Enter();
        // The two advances stand on either side of the limit: 1.9 seconds is still switching, 2.1
        // has failed.
        host.Advance(1.9);
        Assert.True(cardboard.Switching);

        host.Advance(0.2);
        Assert.Equal([false], outcomes);
        // A failed entry takes back what it began, stopping the display and unloading the loader.
        Assert.Equal((false, null), (plugin.IsDisplayRunning, plugin.ActiveLoader));
        Assert.Contains(host.LogLines, line => line.EndsWith("VR_TARGETS_UNAVAILABLE running=True passes=2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screen_that_stays_upright_fails_the_entry_without_loading_the_plug_in()
    {
        // The entry waits for a screen wider than it is high and gives up after the two seconds,
        // before it has touched the plug-in.
        host.Screen.Resize(450, 900);
        Enter();
        host.Advance(2.1);

        Assert.Equal([false], outcomes);
        Assert.Null(plugin.ActiveLoader);
    }

    [Fact]
    public void Another_plug_ins_loader_fails_the_entry_and_is_left_running()
    {
        // This loader looks ready in every way, so only its being foreign can fail the entry.
        var foreign = plugin.ActiveLoader = new ForeignLoader();

        Enter();
        host.Step();
        // Leaving after the refused entry must not unload a loader that the entry didn't start.
        cardboard.Exit();

        Assert.Equal([false], outcomes);
        Assert.Same(foreign, plugin.ActiveLoader);
    }

    [Fact]
    public void The_camera_waits_for_the_sensors_to_settle_and_ignores_readings_that_are_no_rotation()
    {
        Enter();
        // After half a second at 70 degrees that heading becomes straight ahead, so 90 degrees
        // turns the camera by 20. Had the first reading been taken as the reference, the camera
        // would stand at 90.
        plugin.CenterEyeRotation = Quaternion.Euler(0, 70, 0);
        host.Advance(0.5);
        plugin.CenterEyeRotation = Quaternion.Euler(0, 90, 0);
        host.Step();
        // Scaled by 1.3 this is no unit quaternion, so the camera has to keep its last heading.
        plugin.CenterEyeRotation = Quaternion.Identity * 1.3f;
        host.Step();

        Assert.Equal(20, camera.Node.Rotation.EulerAngles.Y, tolerance: 0.01f);
    }

    [Fact]
    public void A_held_gear_asks_once_and_a_held_close_button_in_every_frame()
    {
        Enter();
        plugin.IsGearButtonPressed = plugin.IsCloseButtonPressed = true;
        host.Step();
        // Both buttons stay down over two frames. The gear gives one request per press, so its
        // second answer is false, while the close button keeps asking as long as it is held.
        Assert.Equal((true, true), (cardboard.ConsumeSettingsRequest(), cardboard.ConsumeCloseRequest()));
        host.Step();
        Assert.Equal((false, true), (cardboard.ConsumeSettingsRequest(), cardboard.ConsumeCloseRequest()));
    }

    /// <summary>
    /// Starts the entry without waiting for it. The result reaches outcomes only as the host steps.
    /// </summary>
    private void Enter() => host.Forget(cardboard.Enter(QorvMobileViewerProfile.Default, outcomes.Add));

    private sealed class ForeignLoader : IXrLoader
    {
        public bool IsDisplayRunning => true;

        public IReadOnlyList<XrRenderPass> RenderPasses => [new(900, 900, 1), new(900, 900, 1)];

        public Quaternion? CenterEyeRotation => Quaternion.Identity;
    }

    /// <summary>
    /// Plays both the manager and its loader, so loading sets ActiveLoader to the object itself and
    /// unloading sets it to null. Loading finishes at once, which leaves the delays in these tests
    /// to the code under test.
    /// </summary>
    private sealed class ScriptedPlugin : IXrLoaderManager, ICardboardLoader
    {
        public IXrLoader? ActiveLoader { get; set; }

        public bool IsDisplayRunning { get; private set; }

        public IReadOnlyList<XrRenderPass> RenderPasses { get; set; } = [new(900, 900, 1), new(900, 900, 1)];

        public Quaternion? CenterEyeRotation { get; set; } = Quaternion.Identity;

        public bool IsGearButtonPressed { get; set; }

        public bool IsCloseButtonPressed { get; set; }

        public bool IsTriggerPressed => false;

        public bool IsTriggerHeld => false;

        public Task InitializeLoaderAsync(CancellationToken token) => Task.FromResult(ActiveLoader = this);

        public void DeinitializeLoader() => ActiveLoader = null;

        public void StartSubsystems() => IsDisplayRunning = true;

        public void StopSubsystems() => IsDisplayRunning = false;

        public bool WriteDeviceParams(ReadOnlySpan<byte> record) => true;

        public void ReloadDeviceParams()
        {
        }

        public void UpdateScreenParams()
        {
        }
    }
}
