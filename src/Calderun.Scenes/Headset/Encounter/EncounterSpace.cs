using Calderun.Engine.Ui;
using Calderun.Runtime.Headset.Spatial;

namespace Calderun.Scenes.Headset.Encounter;

/// <summary>
/// The space in front of the viewer: its origin is their eye, and it is level. Whatever stands in <see cref="Root"/> is
/// switched off for a moment at each recentring, so a component that must keep running belongs outside it.
/// </summary>
public sealed class EncounterSpace : Node
{
    /// <summary>The experience panel is wider than the person card. Turned by this much, the pair is centred in view.</summary>
    private const float HomeYawDegrees = -5.6f;

    private readonly List<EncounterLayoutNodePose> poses = [];
    private readonly List<EncounterLayoutNodeBinding> bindings = [];
    private readonly List<Node> anchors = [];

    public EncounterSpace(XrRig rig)
        : base("Encounter")
    {
        var origin = new EngineSpatialOriginEventSource();
        Root = AddChild(new Node("Encounter Spatial Root") { Layout });
        Home = Root.AddChild(new Node("Home") { Frame });
        Home.LocalRotation = Quaternion.Euler(0, HomeYawDegrees, 0);
        Add(new Node("Spatial Authority") { origin, Authority });

        var profile = new EncounterLayoutProfile();
        profile.ConfigureForAuthoring(profile.VisualAuthoritySha, profile.CenterReferenceDistanceMeters, poses);
        Layout.ConfigureForAuthoring(profile, bindings);
        Authority.ConfigureForAuthoring(Root, rig.Camera, rig.FocusGate, origin, Frame, anchors);
        Pin("layout-frame", Home);
    }

    /// <summary>Turns a panel in the middle of <see cref="Home"/> square to the line of sight, so that its lines look level.</summary>
    public static Quaternion SquareOn => Quaternion.Euler(0, -HomeYawDegrees, 0);

    /// <summary>Faces straight ahead. Stories and their controls stand here.</summary>
    public Node Root { get; }

    /// <summary>Faces the person. The portal, the overview and the navigation stand here.</summary>
    public Node Home { get; }

    public EncounterSpatialAuthority Authority { get; } = new();

    public OverviewLayoutFrame Frame { get; } = new();

    public EncounterLayoutProfileApplier Layout { get; } = new();

    /// <summary>Enters a node's present pose into the layout profile. Moving the node afterwards is an error.</summary>
    public void Pin(string key, Node node)
    {
        Enter(EncounterLayoutNodePose.Of(key, node), node);
        anchors.Add(node);
    }

    /// <summary>Enters the player's canvas, whose size and place may then change only through <see cref="Layout"/>.</summary>
    public void PinPlayerCanvas(RectNode canvas) =>
        Enter(EncounterLayoutNodePose.OfRect(EncounterLayoutProfileApplier.PlayerUiCanvasKey, canvas), canvas);

    private void Enter(EncounterLayoutNodePose pose, Node node)
    {
        poses.Add(pose);
        bindings.Add(new(pose.Key, node));
    }
}
