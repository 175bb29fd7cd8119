/*
 * Matches bindings to profile poses by key and writes each pose to its node when the component is
 * created. The player canvas is the exception: its viewport may be moved and resized afterwards,
 * always starting from its rest pose in the profile. The pose it was last given is remembered, so
 * that AssertAllPosesUnchanged takes a wanted shift for the expected state and not for drift. A
 * pinned capture size, once set, overrides the size of later viewport calls.
 */
using Calderun.Engine.Ui;

namespace Calderun.Runtime.Headset.Spatial;

/// <summary>Says which node takes the pose of a key.</summary>
public readonly record struct EncounterLayoutNodeBinding(string Key, Node? Target);

/// <summary>Gives the nodes below it their poses from the layout profile, once, and later proves that nothing has moved them.</summary>
public sealed class EncounterLayoutProfileApplier : Component
{
    public const string PlayerUiCanvasKey = "player-ui-canvas";
    public const float DefaultTolerance = 0.00001f;

    /// <summary>
    /// What the canvas should match while a viewport is set; null means the profile's own pose.
    /// </summary>
    private EncounterLayoutNodePose? playerUiViewportPose;
    private Vector2? playerUiCaptureSize;

    public EncounterLayoutProfile? Profile { get; private set; }

    public IReadOnlyList<EncounterLayoutNodeBinding> Bindings { get; private set; } = [];

    public bool IsApplied { get; private set; }

    public void ConfigureForAuthoring(EncounterLayoutProfile? profile, IReadOnlyList<EncounterLayoutNodeBinding>? bindings)
    {
        (Profile, Bindings) = (profile, bindings ?? []);
        (IsApplied, playerUiViewportPose, playerUiCaptureSize) = (false, null, null);
    }

    /// <summary>
    /// Clears the mark first, since ApplyOnce would otherwise do nothing after the first time.
    /// </summary>
    public void ApplyForAuthoring()
    {
        IsApplied = false;
        ApplyOnce();
    }

    /// <summary>True only on the call that applied the poses.</summary>
    public bool ApplyOnce()
    {
        if (IsApplied)
        {
            return false;
        }

        // The loop puts the canvas back to its rest pose, so an older viewport is no longer what
        // to expect.
        playerUiViewportPose = null;
        var profile = Profile ?? throw new InvalidOperationException("Encounter Layout Profile is missing.");
        profile.Validate();
        var keys = new HashSet<string>();
        foreach (var (key, target) in Bindings)
        {
            if (target is null || string.IsNullOrWhiteSpace(key) || !keys.Add(key))
            {
                throw new InvalidOperationException("Encounter layout bindings must be complete and unique.");
            }

            Apply(profile, key, target);
        }

        // Counting is enough: bound keys are unique and each was found in the profile, whose keys
        // are unique too. Four bindings for five poses leave one uncovered and throw.
        if (keys.Count != profile.NodePoses.Count)
        {
            throw new InvalidOperationException("Encounter layout bindings do not cover every profile pose.");
        }

        // Set only after everything has passed, so after a throw the next call starts again from
        // the first binding.
        IsApplied = true;
        return true;
    }

    public void AssertAllPosesUnchanged(float tolerance = DefaultTolerance)
    {
        foreach (var (key, target) in Bindings)
        {
            var expected = (key == PlayerUiCanvasKey ? playerUiViewportPose : null) ?? PoseOf(key);
            // A key without a pose and a binding without a target both count as drift.
            if (expected?.Matches(target, tolerance) is not true)
            {
                throw new InvalidOperationException($"Encounter child local pose drifted: {key}");
            }
        }
    }

    public bool Owns(Node? target) => target is not null && Bindings.Any(binding => binding.Target == target);

    /// <summary>Pins the player canvas to one size for good, so that its compositor layer is never made anew.</summary>
    public void UseStablePlayerUiCapture(RectNode playerCanvas, Vector2 size)
    {
        // Checks the size and the canvas before the size is pinned. The restore afterwards lays
        // the canvas out with the new size, because this call would still use an earlier pin.
        SetPlayerUiCaptureViewport(playerCanvas, size, Vector2.Zero);
        playerUiCaptureSize = size;
        RestorePlayerUiCaptureViewport(playerCanvas);
    }

    public void SetPlayerUiCaptureViewport(RectNode playerCanvas, Vector2 size, Vector2 centerOffset)
    {
        if (size is not { X: >= 80 and <= 1200, Y: >= 80 and <= 650 } || Vector2.Abs(centerOffset) is not { X: <= 120, Y: <= 360 })
        {
            throw new ArgumentOutOfRangeException(nameof(size), "Player UI viewport exceeds its bounded presentation area.");
        }

        // Throws for any canvas but the bound one, before anything moves.
        var rest = RestPoseOf(playerCanvas);
        // Must come before the new viewport is stored, because a first application resets both the
        // canvas and the remembered pose.
        ApplyOnce();
        // Turns an offset in the canvas's own units into its parent's. With a scale of 0.001 and
        // no rotation, (100, -50) becomes (0.1, -0.05, 0). Starting from the rest pose keeps
        // repeated calls from adding up.
        var shift = rest.LocalRotation * (new Vector3(centerOffset, 0) * rest.LocalScale);
        playerUiViewportPose = rest with
        {
            LocalPosition = rest.LocalPosition + shift,
            IsUiRect = true,
            AnchoredPosition = rest.AnchoredPosition + shift.XY,
            SizeDelta = playerUiCaptureSize ?? size,
        };
        playerUiViewportPose.Value.Apply(playerCanvas);
    }

    public void RestorePlayerUiCaptureViewport(RectNode playerCanvas)
    {
        // With a pinned size, restoring only centres the canvas again; the size in the profile is
        // not brought back.
        if (playerUiCaptureSize is { } pinned)
        {
            SetPlayerUiCaptureViewport(playerCanvas, pinned, Vector2.Zero);
            return;
        }

        RestPoseOf(playerCanvas).Apply(playerCanvas);
        playerUiViewportPose = null;
    }

    protected override void OnCreate() => ApplyOnce();

    private void Apply(EncounterLayoutProfile profile, string key, Node target)
    {
        // Poses are local, so a node outside this component's own tree would be placed against
        // some other parent.
        if (!target.IsWithin(Node))
        {
            throw new InvalidOperationException($"Encounter layout node '{key}' is outside the unified root.");
        }

        if (!profile.TryGetPose(key, out var pose))
        {
            throw new InvalidOperationException($"Encounter layout pose '{key}' is missing.");
        }

        pose.Apply(target);
    }

    private EncounterLayoutNodePose? PoseOf(string key) => Profile is not null && Profile.TryGetPose(key, out var pose) ? pose : null;

    /// <summary>
    /// Bindings compare by value, so key and node must both agree.
    /// </summary>
    private EncounterLayoutNodePose RestPoseOf(RectNode playerCanvas) =>
        Bindings.Contains(new(PlayerUiCanvasKey, playerCanvas)) && PoseOf(PlayerUiCanvasKey) is { } pose
            ? pose
            : throw new InvalidOperationException("Only the bound shared Player UI canvas owns this viewport.");
}
