/*
 * Checks the diagnostic probes, which write log lines and JSON files about controllers, layout and
 * layers. The first test shows that they leave no trace as long as nobody enables them. The others
 * fetch a probe with app.Get, set Enabled, cause the events it watches, and then search the log
 * for fragments of its lines or parse the file it wrote. TakeOffAndPutOn is their common way to
 * cause a loss and return of focus.
 */
using System.Text.Json;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Platform.Input;
using Calderun.Runtime.Headset.Diagnostics.Probes;
using Calderun.Runtime.Headset.Input;
using Calderun.Runtime.Headset.Video.Compositor.Panels;

namespace Calderun.EndToEnd.Tests.Input;

public sealed class ProbeTests
{
    /// <summary>
    /// Matched as case-sensitive fragments anywhere in a line, so a probe with a new tag is covered
    /// only once a part of that tag is listed here.
    /// </summary>
    private static readonly string[] ProbeKeys =
        ["_CONTROLLER_RESUME", "_OVR_INPUT_", "_VOVURI_RAY", "_RUNTIME_AUDIT", "_UI_METRICS", "_DEV_KEY", "_UI_PANEL_RECOVERY"];

    [Fact]
    public void As_shipped_they_write_no_line_and_no_file()
    {
        using var app = Headset.Start();
        // A resume, a story and a click give the probes something to report, so that their silence
        // below means more than an idle shell.
        TakeOffAndPutOn(app);
        app.PlayFirstStory();
        app.User.Click();
        app.Host.Advance(0.5);

        Assert.DoesNotContain(app.Host.LogLines, line => ProbeKeys.Any(key => line.Contains(key, StringComparison.Ordinal)));
        Assert.False(Directory.Exists(Path.Combine(app.Host.Folders.Data, "QorvDebug")));
    }

    [Fact]
    public void The_resume_audit_records_each_change_of_a_controllers_path_once()
    {
        using var app = Headset.Start();
        var audit = app.Get<ControllerResumeLifecycleAudit>();
        audit.Enabled = true;
        app.User.MoveTo(app.Sky);

        TakeOffAndPutOn(app);
        audit.Record("asked");
        // Read after the first record, which may or may not be a duplicate itself. The second
        // differs from it in nothing but its reason, so it must raise the count by exactly one:
        // the reason does not make a record new.
        var duplicates = audit.SuppressedDuplicateEvents;
        audit.Record("asked-again");

        Assert.Equal(duplicates + 1, audit.SuppressedDuplicateEvents);
        Assert.NotEmpty(app.Host.Logged("stable=false hand=Right authority=GateClosed"));
        // The left hand is stable while it still waits for tracking, so a stable path is not the
        // same as a ready one.
        Assert.NotEmpty(app.Host.Logged("reason=asked epoch=1 stable=true hand=Left authority=AwaitingTracking providerPresent=true"));
        using var file =
            JsonDocument.Parse(File.ReadAllText(Path.Combine(app.Host.Folders.Data, ControllerResumeLifecycleAudit.RelativeAuditPath)));
        // Only the last record tells how the path ended; earlier ones hold states passed through
        // on the way, such as the closed gate.
        var right = file.RootElement.GetProperty("records").EnumerateArray().Last().GetProperty("right");
        Assert.Equal(
            ("Ready", 2), (right.GetProperty("authorityState").GetString(), right.GetProperty("resolvedPressControlCount").GetInt32()));
    }

    [Fact]
    public void The_layout_audit_counts_the_overviews_parts_and_measures_both_eyes()
    {
        using var app = Headset.Start();
        var audit = app.Get<Phase05B2RuntimeAudit>();
        audit.Enabled = true;

        app.Until(() => audit.LastOutputPath is not null);
        // The path is set once there is output; ten more frames give the audit the chance to
        // report again, and the single line below shows that it does not.
        app.Host.Step(10);

        Assert.Single(app.Host.Logged("QORV_PHASE05B2_RUNTIME_AUDIT"));
        Assert.NotEmpty(app.Host.Logged(
            "personCards=1 spotlightPresenters=1 grids=1 navAnchors=1 previous=1 next=1 legacy2m=0 legacyFloat=1 callbacks=4/4"));
        Assert.All([audit.LastRecord!.leftEye, audit.LastRecord.rightEye], eye => Assert.InRange(eye!.errorPixels, 0, 5));

        // The audit takes any detail float for a leftover, and the overview has one for the biography.
        Assert.NotEmpty(app.Host.Logged("valid=false"));
        // Since the record as a whole is not valid here, the navigation's own results are checked
        // apart from it.
        Assert.True(audit.LastRecord is { navigationMeasurementAvailable: true, navigationTolerancePassed: true });
        using var file = JsonDocument.Parse(File.ReadAllText(audit.LastOutputPath!));
        var card = file.RootElement.GetProperty("objects")[0];
        Assert.Equal("PersonCardPresenter", card.GetProperty("role").GetString());
        // Index 3 is the X translation when the matrix is written row by row; written column by
        // column, it would be at index 12 and this would fail.
        Assert.Equal(card.GetProperty("worldPosition").GetProperty("X").GetSingle(), card.GetProperty("worldMatrix")[3].GetSingle());
    }

    [Fact]
    public void The_probes_describe_the_devices_the_rays_and_the_layers()
    {
        using var app = Headset.Start();
        app.Get<Media3OvrInputProbe>().Enabled = true;
        app.User.MoveTo(app.Sky);
        app.User.Click();
        // Added after the probe is enabled, so that the device's arrival is logged as an event.
        app.Host.Input.Add(new XrController(InputDevice.LeftHand));
        TakeOffAndPutOn(app);
        Assert.NotEmpty(app.Host.Logged("sources=[right-controller:True:2:True,"));
        Assert.NotEmpty(app.Host.Logged(
            "hand=Right phase=canceled inputsystem_controls=2 map_enabled=true final_consumer=QorvInteractionRouter"));
        Assert.NotEmpty(app.Host.Logged("layout=XRController event=Added"));
        Assert.NotEmpty(app.Host.Logged("current=Focused focus_epoch=1"));

        app.PlayFirstStory();
        app.Host.Step(3);
        // Enabled only with the story playing, so that the frame after it reports a ray hidden
        // behind the VR180 overlay.
        app.Get<Media3VovuriRayVisibilityProbe>().Enabled = true;
        app.Host.Step();
        app.Scene.Home.CompositorUi.LogMetrics();
        // Comes last because Escape leaves the story, which the ray and layer reports above still
        // need.
        app.Get<DevelopmentControllerFallback>().PressEscape();
        Assert.NotEmpty(app.Host.Logged("visibility=eye-buffer-occluded-by-vr180-overlay source=right-controller"));
        Assert.NotEmpty(app.Host.Logged("visibility=controller-untracked source=left-controller"));
        Assert.NotEmpty(app.Host.Logged("layer_budget_ok=true"));
        Assert.NotEmpty(app.Host.Logged("Vr180:"));
        Assert.NotEmpty(app.Host.Logged("key=Escape state=StoryPlaying intent=ExitStory"));
        app.UntilHome();
    }

    /// <summary>
    /// One method does both, depending on the state it finds, so this must be called with the
    /// headset on. The two frames at the end let the probes see the shell after it is home again.
    /// </summary>
    private static void TakeOffAndPutOn(Headset app)
    {
        app.TakeOffOrPutOn();
        app.TakeOffOrPutOn();
        app.UntilHome();
        app.Host.Step(2);
    }
}
