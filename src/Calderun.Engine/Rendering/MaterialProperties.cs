/*
 * Keeps vectors and textures in separate tables by name. Floats and colours are stored as vectors
 * too, and every setter ends in Set, which alone raises Version, so a reader can compare versions
 * to notice changes.
 */
using System.Numerics;
using Calderun.Engine.Maths;

namespace Calderun.Engine.Rendering;

/// <summary>Values for a shader's properties, by name.</summary>
public class MaterialProperties
{
    private readonly Dictionary<string, Vector4> vectors = [];
    private readonly Dictionary<string, Texture?> textures = [];

    /// <summary>Grows whenever a value changes.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Fills all four components with the value; GetFloat reads back the first.
    /// </summary>
    public void SetFloat(string name, float value) => SetVector(name, new Vector4(value));

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector());

    public void SetVector(string name, Vector2 value) => SetVector(name, new Vector4(value, 0, 0));

    public void SetVector(string name, Vector4 value) => Set(vectors, name, value);

    public void SetTexture(string name, Texture? value) => Set(textures, name, value);

    public float GetFloat(string name) => GetVector(name).X;

    /// <summary>
    /// An unset name gives zero, just like a stored zero; TryGetVector tells them apart.
    /// </summary>
    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public bool TryGetVector(string name, out Vector4 value) => vectors.TryGetValue(name, out value);

    /// <summary>
    /// Merges rather than replaces: names that the other lacks keep their values here.
    /// </summary>
    public void CopyFrom(MaterialProperties other)
    {
        foreach (var (name, value) in other.vectors)
        {
            SetVector(name, value);
        }

        foreach (var (name, value) in other.textures)
        {
            SetTexture(name, value);
        }
    }

    private void Set<T>(Dictionary<string, T> values, string name, T value)
    {
        // Storing an equal value leaves Version alone, but a new name counts as a change even when
        // its value is null or zero.
        if (!values.TryGetValue(name, out var current) || !EqualityComparer<T>.Default.Equals(current, value))
        {
            values[name] = value;
            Version++;
        }
    }
}
