/*
 * Carries the poses by key, together with the two reference values that Validate holds against the
 * accepted constants. Configuring checks nothing, so Validate must run before the poses are relied
 * on.
 */
namespace Calderun.Runtime.Headset.Spatial;

/// <summary>The one accepted layout of the encounter: a local pose for each named node.</summary>
public sealed class EncounterLayoutProfile
{
    /// <summary>Names the design that the poses were taken from.</summary>
    public const string AcceptedVisualAuthoritySha = "5c1d7e0a94b3f6281ce47d09a3b85f62e71c40d8";
    public const float AcceptedCenterReferenceMeters = 1.2f;

    public string VisualAuthoritySha { get; private set; } = AcceptedVisualAuthoritySha;

    public float CenterReferenceDistanceMeters { get; private set; } = AcceptedCenterReferenceMeters;

    public IReadOnlyList<EncounterLayoutNodePose> NodePoses { get; private set; } = [];

    /// <summary>
    /// A null digest becomes an empty text, which Validate then refuses; null poses become an empty
    /// list.
    /// </summary>
    public void ConfigureForAuthoring(string? digest, float centerDistanceMeters, IReadOnlyList<EncounterLayoutNodePose>? poses) =>
        (VisualAuthoritySha, CenterReferenceDistanceMeters, NodePoses) = (digest ?? "", centerDistanceMeters, poses ?? []);

    public bool TryGetPose(string key, out EncounterLayoutNodePose pose)
    {
        // With no match this yields the struct's default, whose Key is null, and that is how a
        // missing pose is told from a found one.
        pose = NodePoses.FirstOrDefault(candidate => candidate.Key == key);
        return pose.Key is not null;
    }

    public void Validate()
    {
        if (VisualAuthoritySha != AcceptedVisualAuthoritySha)
        {
            throw new InvalidOperationException("Encounter layout visual authority SHA is not the accepted baseline.");
        }

        // Leaves 0.0001 either way for float rounding; NaN fails too.
        if (CenterReferenceDistanceMeters is not (> 1.1999f and < 1.2001f))
        {
            throw new InvalidOperationException("Encounter layout center reference must remain 1.20 m.");
        }

        var keys = new HashSet<string>();
        // Add answers false for a key already seen, so one pass finds both blank and repeated
        // keys.
        if (NodePoses.Any(pose => string.IsNullOrWhiteSpace(pose.Key) || !keys.Add(pose.Key)))
        {
            throw new InvalidOperationException("Encounter layout pose keys must be non-empty and unique.");
        }
    }
}
