/*
 * Checks the calibration of the phone viewer: lens spacing, screen distance and distortion, set
 * from the settings page or on the grid inside the viewer. A step has to reach the device's lens
 * parameters and the stored preferences, or neither if it is refused. The tests steer the head
 * through the helpers of CardboardDriving, and Settle has to follow each entry because the head is
 * ignored for a moment. A directory in place of the parameters file stands for a device that
 * refuses the change.
 */
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Rendering;
using Calderun.Platform.Phone;
using Calderun.Runtime.Phone;
using Calderun.Runtime.Phone.Cardboard;

namespace Calderun.EndToEnd.Tests.Cardboard;

public sealed class CalibrationTests
{
    [Fact]
    public void Each_control_reaches_the_lenses_and_the_profile_survives_a_restart()
    {
        using var app = Phone.Start();
        app.Watch();
        app.Click("Viewer settings");
        app.Click("LensSpacing/+");
        app.Click("Preview grid");
        app.Settle();
        Assert.Equal(0.061f, app.Device.Viewer.Parameters.InterLens);

        // Spacing goes from 61 to 62 mm, screen distance down to 41 mm and distortion up to 105%,
        // which scales the coefficient 0.441 by 1.05.
        foreach (var control in new[] { "+", "Next setting", "−", "Next setting", "+" })
        {
            app.Choose($"VR calibration/{control}");
        }

        var lenses = app.Device.Viewer.Parameters;
        Assert.Equal((0.062f, 0.041f, 1.05f * 0.441f), (lenses.InterLens, lenses.ScreenToLens, lenses.Distortion.X));
        Assert.Contains("Lens distortion   105%", app.Texts);
        app.Choose("VR calibration/Done");
        Assert.Equal((false, null, PhonePage.Viewer), (app.Shell.IsCardboard, app.Host.Screen.Stereo, app.Page));

        // The second launch keeps the preferences, so the values shown must come from the stored
        // profile.
        app.Launch("zh-CN");
        app.UntilPlaying();
        app.Watch();
        app.Click("Viewer settings");
        Assert.Superset(new HashSet<string> { "镜片畸变", "62 mm", "41 mm", "105%" }, app.Texts.ToHashSet());
        app.Click("Reset");
        Assert.Equal(QorvMobileViewerProfile.Default, QorvMobileViewerProfile.Load(app.Host.Preferences));
    }

    [Fact]
    public void The_gear_pauses_the_film_for_the_grid_where_a_refused_change_keeps_the_old_profile()
    {
        using var app = Phone.Start();
        app.EnterVr();
        app.Turn(right: 50, down: 0);
        app.Click("Cardboard Viewer/Gear");
        app.Settle();
        app.Until(() => !app.Shell.Playback.State.Playing);
        Assert.False(app.Shell.Surfaces.Story.IsActiveAndEnabled);
        Assert.Equal(app.Shell.Viewer.Node.Forward.X, app.Shown("VR calibration").Forward.X, tolerance: 0.01f);

        // A directory at the file's path makes writing the parameters fail.
        File.Delete(app.Device.Viewer.ParametersPath);
        Directory.CreateDirectory(app.Device.Viewer.ParametersPath);
        app.Choose("VR calibration/+");
        Assert.Superset(new HashSet<string> { "Couldn't update the viewer.", "Lens spacing (IPD)   60 mm" }, app.Texts.ToHashSet());
        // The fallback comes back because nothing was stored: a refused step must not return as
        // the profile of the next launch.
        Assert.Equal("unset", app.Host.Preferences.GetString(QorvMobileViewerProfile.Preference, fallback: "unset"));

        app.User.Press(Key.F3);
        app.UntilPlaying();
        Assert.True(app.Shell is { IsCardboard: true, CalibrationActive: false, Surfaces.Story.IsActiveAndEnabled: true });
    }

    [Fact]
    public void Every_click_presses_a_stepper_and_a_rest_presses_it_once_until_the_mark_leaves()
    {
        using var app = Phone.Start();
        app.EnterVr();
        app.User.Press(Key.F2);
        app.Settle();
        app.LookAt("VR calibration/+");

        // Four clicks take the spacing from 60 to 64 mm. The pauses between them add up to 2.4
        // seconds of steady gaze, which must not count as a fifth press.
        foreach (var _ in Enumerable.Range(0, 4))
        {
            app.User.Click();
            app.Host.Advance(0.6);
        }

        Assert.Contains("Lens spacing (IPD)   64 mm", app.Texts);
        app.Host.Advance(2);
        Assert.Contains("Lens spacing (IPD)   64 mm", app.Texts);
        // The mark has to leave the button before a rest can press it again. That one dwell gives
        // 65 mm, and a click straight after it still counts, giving 66 mm.
        app.Turn(right: 0, down: -20);
        app.LookAt("VR calibration/+");
        app.Host.Advance(2);
        Assert.Contains("Lens spacing (IPD)   65 mm", app.Texts);
        app.User.Click();
        Assert.Equal(0.066f, app.Device.Viewer.Parameters.InterLens);
    }

    [Fact]
    public void A_viewer_that_cannot_start_leaves_the_flat_screen_with_its_message()
    {
        using var app = Phone.Start();
        app.Watch();
        app.Device.System.Features.Remove(SystemFeatures.Gyroscope);
        app.Click("Enter VR");
        app.UntilText("VR needs a phone gyroscope.");

        app.Device.System.Features.Add(SystemFeatures.Gyroscope);
        Directory.CreateDirectory(app.Device.Viewer.ParametersPath);
        app.Click("Enter VR");
        app.UntilText("Couldn't start VR. Try again.");
        app.Click("Viewer settings");
        app.Click("Preview grid");
        app.UntilText("Couldn't start VR. Try again.");
        // A failed start must leave nothing half open: no stereo picture and no active loader.
        Assert.Equal((false, null, null), (app.Shell.IsCardboard, app.Host.Screen.Stereo, app.Device.Viewer.ActiveLoader));

        // With the directory gone the same button works, so the earlier failures did not block
        // later attempts.
        Directory.Delete(app.Device.Viewer.ParametersPath);
        app.Click("Preview grid");
        Assert.True(app.Shell.CalibrationActive);
    }
}
