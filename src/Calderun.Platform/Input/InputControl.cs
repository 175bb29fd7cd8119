/*
 * Keeps the value of a control of any kind in one four-component vector, so that a press or the
 * strongest of several controls can be judged by length alone. Callers must pick the Read and
 * Write that suit Kind, which itself only decides the resting value.
 */
using System.Numerics;

namespace Calderun.Platform.Input;

/// <summary>The kind of value that a control holds.</summary>
public enum ControlKind
{
    Button,
    Axis,
    Vector2,
    Vector3,
    Quaternion,
}

/// <summary>One button, axis or part of a pose on an input device.</summary>
public sealed class InputControl
{
    public const float DefaultPressPoint = 0.5f;

    private Vector4 value;

    internal InputControl(InputDevice device, string name, ControlKind kind)
    {
        (Device, Name, Kind) = (device, name, kind);
        Reset();
    }

    public InputDevice Device { get; }

    public string Name { get; }

    public ControlKind Kind { get; }

    /// <summary>
    /// A binding finds its control by exact, case-sensitive equality with this text.
    /// </summary>
    public string Path => $"<{Device.Layout}>{{{Device.Usage}}}/{Name}";

    public float Magnitude => value.Length();

    /// <summary>
    /// Sign and direction do not matter: an axis at -0.6 has magnitude 0.6 and counts as pressed.
    /// </summary>
    public bool IsPressed => Magnitude >= DefaultPressPoint;

    public float ReadFloat() => value.X;

    public Vector2 ReadVector2() => value.AsVector2();

    public Vector3 ReadVector3() => value.AsVector3();

    public Quaternion ReadQuaternion() => value.AsQuaternion();

    public void Write(bool pressed) => Write(pressed ? 1f : 0f);

    public void Write(float amount) => value = new Vector4(amount, 0, 0, 0);

    public void Write(Vector2 vector) => value = new Vector4(vector, 0, 0);

    public void Write(Vector3 vector) => value = new Vector4(vector, 0);

    public void Write(Quaternion rotation) => value = rotation.AsVector4();

    /// <summary>
    /// A rotation rests at identity, because four zeros are no rotation.
    /// </summary>
    internal void Reset() => value = Kind == ControlKind.Quaternion ? Vector4.UnitW : Vector4.Zero;
}
