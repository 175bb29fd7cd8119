using System.Numerics;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;

namespace Calderun.Desktop.Graphics;

/// <summary>The room that stands in for what a device's cameras see: a cube whose faces are traced when first looked at.</summary>
public sealed class Room
{
    public const int FaceSize = 1024;

    private static readonly Quaternion[] Directions =
    [
        Quaternion.Identity, Quaternion.Euler(0, 90, 0), Quaternion.Euler(0, 180, 0), Quaternion.Euler(0, 270, 0),
        Quaternion.Euler(90, 0, 0), Quaternion.Euler(-90, 0, 0),
    ];

    // A hair larger than the cube, so that no crack opens between faces.
    private static readonly Matrix4x4 FrontFace = Matrix4x4.CreateScale(2.001f) * Matrix4x4.CreateTranslation(Vector3.Forward);

    private readonly Shader tracer = new("Room", ShaderSources.Read("Room.frag"));
    private readonly Material soften = new(new Shader("Soften", ShaderSources.Read("Soften.frag")));
    private readonly RenderTexture traced = new("Traced Room Face", FaceSize, FaceSize);
    private readonly RenderTexture?[] faces = new RenderTexture?[Directions.Length];

    /// <summary>Fills a view with the room, which has the given rotation in the world.</summary>
    public void AddTo(Frame frame, in View view, Quaternion rotation)
    {
        for (var index = 0; index < Directions.Length; index++)
        {
            var toClip = FrontFace * Matrix4x4.CreateFromQuaternion(rotation * Directions[index]) * view.DirectionToClip;
            if (IsInView(toClip))
            {
                var face = faces[index] ??= Trace(frame, Directions[index], new RenderTexture("Room Face", FaceSize, FaceSize));
                var command = new DrawCommand(view.Viewport, view.Eye, toClip);
                frame.Add(command with { Material = BuiltInMaterials.OpaquePicture, MainTexture = face });
            }
        }
    }

    /// <summary>False when all four corners lie beyond one side of the view.</summary>
    private static bool IsInView(in Matrix4x4 toClip)
    {
        var furthestInside = new Vector4(float.MinValue);
        var isAhead = false;
        foreach (var corner in Mesh.Quad.Vertices)
        {
            var clip = Vector4.Transform(corner.Position, toClip);
            furthestInside = Vector4.Max(furthestInside, new Vector4(clip.W) + new Vector4(clip.X, -clip.X, clip.Y, -clip.Y));
            isAhead |= clip.W > 0;
        }

        return isAhead && Vector4.GreaterThanAll(furthestInside, Vector4.Zero);
    }

    /// <summary>Has the frame draw a quarter turn of the room into a texture.</summary>
    internal RenderTexture Trace(Frame frame, Quaternion direction, RenderTexture face)
    {
        var material = new Material(tracer);
        material.SetVector("_Forward", new Vector4(direction * Vector3.Forward, 0));
        material.SetVector("_Right", new Vector4(direction * Vector3.Right, 0));
        material.SetVector("_Up", new Vector4(direction * Vector3.Up, 0));
        soften.SetTexture("_MainTex", traced);
        frame.Bake(traced, material);
        frame.Bake(face, soften);
        return face;
    }
}
