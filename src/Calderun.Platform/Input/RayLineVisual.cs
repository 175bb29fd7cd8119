/*
 * Places two child renderers just before each render, from the ray and UI hit of the RayInteractor
 * that was on the node at creation. OnCreate attaches them switched off, OnBeforeRender moves and
 * shows them, and OnDisable hides them. Without an interactor they are left switched off.
 */
using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Scene;

namespace Calderun.Platform.Input;

/// <summary>While enabled, draws the ray interactor on its node as a beam from the hand, with a dot where it meets the UI.</summary>
public sealed class RayLineVisual : Component
{
    private const float FreeLength = 2.5f;
    private const float DotDiameterPerMetre = 0.014f;

    private static readonly Shader Beam = new("Ray Beam", """
        #pragma queue foreground
        uniform float _Strength = 0.5;
        vec4 shade()
        {
            float across = 1.0 - abs(uv.y * 2.0 - 1.0);
            return vec4(1.0, 0.98, 0.94, _Strength * across * smoothstep(0.0, 0.08, uv.x) * smoothstep(0.9, 0.15, uv.x));
        }
        """);

    private static readonly Shader Dot = new("Ray Dot", """
        #pragma queue foreground
        vec4 shade()
        {
            float radius = length(uv * 2.0 - 1.0);
            return vec4(vec3(smoothstep(0.7, 0.45, radius)), smoothstep(1.0, 0.5, radius));
        }
        """);

    private readonly MeshRenderer dot = new(material: new Material(Dot)) { Enabled = false };
    private RayInteractor? interactor;

    public LineRenderer Line { get; } = new(new Material(Beam)) { Enabled = false, Width = 0.006f };

    /// <summary>Keeps the beam and the dot out of sight, though the ray goes on working.</summary>
    public bool IsConcealed { get; set; }

    protected override void OnCreate()
    {
        interactor = Node.Get<RayInteractor>();
        Node.AddChild(new Node("Beam")).Add(Line);
        Node.AddChild(new Node("Dot")).Add(dot);
    }

    protected override void OnBeforeRender()
    {
        if (interactor is null)
        {
            return;
        }

        var (ray, hit) = (interactor.Ray, interactor.CurrentUiHit);
        // The hand is given in tracking space, so the parent's transform brings it into the space
        // of the ray; the node must have a parent once the driver reports a hand. Only the start
        // moves, and the end stays on the ray.
        Line.Start = Host.Input.PointingHandPosition is { } hand ? Node.Parent!.TransformPoint(hand) : ray.Origin;
        Line.End = ray.PointAt(hit?.Distance ?? FreeLength);
        Line.Properties.SetFloat("_Strength", hit is null ? 0.4f : 0.75f);
        Line.Enabled = !IsConcealed;
        dot.Enabled = !IsConcealed && hit is not null;
        if (hit is { } target)
        {
            dot.Node.SetPositionAndRotation(target.Point, Quaternion.LookRotation(target.Normal));
            // Growing with distance keeps the dot's apparent size about constant: 0.028 across at
            // 2 metres, 0.14 at 10.
            dot.Node.LocalScale = new Vector3(DotDiameterPerMetre * target.Distance);
        }
    }

    /// <summary>
    /// The renderers sit on child nodes and would keep their last state once OnBeforeRender no
    /// longer runs.
    /// </summary>
    protected override void OnDisable() => Line.Enabled = dot.Enabled = false;
}
