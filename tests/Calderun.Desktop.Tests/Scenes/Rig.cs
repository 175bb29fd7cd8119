/*
 * Builds the nodes a headset scene needs and keeps its rays in step with the tracked devices.
 * AddTo makes a pointer node for the controller and for the aiming hand of each side. A
 * DeviceFollower on each node binds input actions when it is created, then passes presses,
 * tracking and pose on to the interactor, the line and the node.
 */
using Calderun.Engine.Hosting;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;
using Calderun.Platform.Compositor;
using Calderun.Platform.Input;

namespace Calderun.Desktop.Tests.Scenes;

/// <summary>The least that a headset scene has: a camera, the room, and a ray for each controller and hand.</summary>
internal static class Rig
{
    public const float EyeHeight = 1.6f;

    public static void AddTo(EngineHost host)
    {
        var space = new Node("Tracking Space") { new Node("Head") { new Camera() }, new PassthroughLayer { CompositionDepth = 100 } };
        foreach (var hand in new[] { InputDevice.RightHand, InputDevice.LeftHand })
        {
            // The inner braces insert the hand and the doubled ones remain as a literal pair
            // around it. The follower appends its control names to this path.
            space.Add(PointerNode($"<XRController>{{{hand}}}", "pointer", "trigger"));
            space.Add(PointerNode($"<MetaAimHand>{{{hand}}}", "device", "indexPressed"));
        }

        host.Scene.Add(space);
        host.Services.Get<ICompositor>().IsPassthroughEnabled = true;
    }

    private static Node PointerNode(string device, string pose, string press) =>
        new(device) { new RayInteractor(), new RayLineVisual(), new DeviceFollower(device, pose, press) };

    private sealed class DeviceFollower(string device, string pose, string press) : Component
    {
        private InputAction? tracked;
        private InputAction? position;
        private InputAction? rotation;

        protected override void OnCreate()
        {
            var map = Host.Input.CreateMap(device);
            tracked = map.AddAction("Tracked", ActionKind.Button, $"{device}/isTracked");
            position = map.AddAction("Position", ActionKind.Value, $"{device}/{pose}Position");
            rotation = map.AddAction("Rotation", ActionKind.Value, $"{device}/{pose}Rotation");
            var select = map.AddAction("Select", ActionKind.Button, $"{device}/{press}");
            // Presses arrive as events while the pose is read on each update. Both handlers look
            // up the interactor on this node, so the node must hold one.
            select.Performed += _ => Node.Get<RayInteractor>()!.SetUiPress(true);
            select.Canceled += _ => Node.Get<RayInteractor>()!.SetUiPress(false);
            map.Enable();
        }

        protected override void OnUpdate()
        {
            // An untracked device loses its UI interaction and its line together, so it neither
            // points nor shows a ray. Its pose is copied all the same.
            Node.Get<RayInteractor>()!.EnableUiInteraction = Node.Get<RayLineVisual>()!.Enabled = tracked!.IsPressed;
            (Node.LocalPosition, Node.LocalRotation) = (position!.Controls[0].ReadVector3(), rotation!.ReadQuaternion());
        }
    }
}
