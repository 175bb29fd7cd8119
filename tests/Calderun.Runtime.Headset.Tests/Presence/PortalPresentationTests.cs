/*
 * Checks three calculations behind a portal's look: the aperture written to its material, the
 * placement of window and picture, and the settings read from an override file. Each test calls
 * one of them directly and compares the numbers, so no frame is run. Only the override test needs
 * a host, for its data folder and its log.
 */
using System.Numerics;
using Calderun.Core.Domain;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Runtime.Headset.Presence;
using Calderun.Testing;

namespace Calderun.Runtime.Headset.Tests.Presence;

public sealed class PortalPresentationTests
{
    /// <summary>
    /// Progress outside 0 to 1 counts as the nearer end, a maximum of 250 counts as 180, and a
    /// maximum below the resting width (100 against 120) does not narrow the window.
    /// </summary>
    [Theory]
    [InlineData(90, 180, 0, 90)]
    [InlineData(90, 180, 0.5f, 135)]
    [InlineData(90, 180, 1.7f, 180)]
    [InlineData(90, 180, -0.2f, 90)]
    [InlineData(90, 250, 1, 180)]
    [InlineData(120, 100, 1, 120)]
    public void A_transition_widens_the_window_but_never_beyond_the_clip(float atRest, float maximum, float progress, float degrees)
    {
        var material = new Material(TestShaders.Unlit);

        PortalAperture.Open(material, new() { horizontalFov = atRest }, new() { maximumHorizontalFov = maximum }, progress);

        // The material holds half the angle as a share of 180 degrees: halfway from 90 to 180 is
        // 135, which gives 0.375.
        Assert.Equal(degrees / 360, material.GetVector("_ApertureHalfSize").X, 5);
        Assert.Equal(0.65f - (0.15f * Math.Clamp(progress, 0, 1)), material.GetVector("_ApertureCenter").Y, 5);
    }

    [Fact]
    public void The_anchor_of_the_clip_is_turned_into_the_window()
    {
        PortalPresentationSettings settings =
            new() { centerYaw = 90, centerPitch = 30, anchorU = 0.75f, anchorV = 0.25f, anchorOffsetX = 1 };

        var placement = PortalPlacement.For(settings, origin: Vector3.Up, facing: Vector3.Up);

        // Across 180 degrees each way, u 0.75 lies 45 degrees to the right and v 0.25 lies 45
        // degrees down, hence this unit vector.
        var anchorInClip = new Vector3(0.5f, -MathF.Sqrt(0.5f), 0.5f);
        Assert.Equal(0, Vector3.Distance(new Vector3(MathF.Sqrt(0.75f), 0.5f, 0), placement.ProjectionRotation * anchorInClip), 0.001f);
        // The sideways offset of 1 runs along -Z because yaw 90 faces +X; the pitch of 30 leaves
        // the window at the origin's height.
        Assert.Equal(0, Vector3.Distance(new Vector3(2, 1, -1), placement.Window.Position), 0.001f);
    }

    [Theory]
    [InlineData("""{ "horizontalFov": 200 }""", 179, "APPLIED")]
    [InlineData("""{ "personId": "ada", "horizontalFov": 40 }""", 40, "APPLIED")]
    [InlineData("""{ "personId": "noor", "horizontalFov": 40 }""", 60, "IGNORED")]
    [InlineData("""{ "horizontalFov": 40""", 60, "INVALID")]
    public void An_override_changes_only_its_own_members_for_its_own_person(string json, float horizontalFov, string outcome)
    {
        using var host = new HeadlessHost();
        var media = Directory.CreateDirectory(Path.Combine(host.Folders.Data, "CalderunMedia"));
        File.WriteAllText(Path.Combine(media.FullName, "tune.json"), json);
        var settings = new PortalPresentationSettings { personId = "ada", verticalFov = 76 };

        // Clamp brings 200 down to 179. Comparing whole records also proves that verticalFov and
        // the other members survive the override.
        Assert.Equal(settings with { horizontalFov = horizontalFov }, PortalOverrideFile.Apply(host, "tune.json", settings).Clamp());
        Assert.StartsWith($"QORV_PHASE03_PORTAL_OVERRIDE_{outcome} ", Assert.Single(host.LogLines), StringComparison.Ordinal);
    }
}
