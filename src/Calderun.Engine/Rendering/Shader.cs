using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Calderun.Engine.Rendering;

/// <summary>When a surface is drawn. There is no depth buffer: within a queue, sorting order and then distance decide.</summary>
public enum RenderQueue
{
    Background,

    /// <summary>Among the world-space canvases.</summary>
    Scene,

    /// <summary>In front of the world-space canvases.</summary>
    Foreground,
}

/// <summary>How a surface meets what is behind it.</summary>
public enum BlendMode
{
    Alpha,
    Opaque,
    Additive,
}

/// <summary>A uniform that a shader declares, with its initial value.</summary>
public sealed record ShaderProperty(string Name, string Type, Vector4 Default)
{
    public bool IsTexture => Type == "sampler2D";
}

/// <summary>The GLSL that colours a surface.</summary>
/// <remarks>
/// A shader declares its properties and one function, which returns a colour with straight alpha:
/// <code>
/// #pragma queue background      // background, scene (the default) or foreground
/// #pragma blend opaque          // alpha (the default), opaque or additive
/// uniform sampler2D _BaseMap;   // white while unset
/// uniform vec4 _BaseColor = vec4(1.0, 1.0, 1.0, 1.0);   // float, vec2, vec3 or vec4, one to a line
/// vec4 shade() { return read(_BaseMap, uv) * _BaseColor; }
/// </code>
/// It may use <c>uv</c> (the mesh's texture coordinates), <c>read(texture, uv)</c>, <c>screenUv()</c> (0 to 1 across the eye's view)
/// and <c>eyeIndex</c> (0.0 for the left or only eye, 1.0 for the right). Every y points up.
/// </remarks>
public sealed partial class Shader
{
    public Shader(string name, string source)
    {
        Name = name;
        Source = source;
        Queue = ReadPragma("queue", RenderQueue.Scene);
        Blend = ReadPragma("blend", BlendMode.Alpha);
        Properties = [.. UniformPattern().Matches(source).Select(ReadProperty)];
    }

    public string Name { get; }

    public string Source { get; }

    public RenderQueue Queue { get; }

    public BlendMode Blend { get; }

    public ShaderProperty[] Properties { get; }

    public ShaderProperty? FindProperty(string name)
    {
        foreach (var property in Properties)
        {
            if (property.Name == name)
            {
                return property;
            }
        }

        return null;
    }

    private T ReadPragma<T>(string key, T fallback)
        where T : struct, Enum
    {
        var pragma = PragmaPattern().Matches(Source).FirstOrDefault(match => match.Groups["key"].Value == key);
        return pragma is null ? fallback : Enum.Parse<T>(pragma.Groups["value"].Value, ignoreCase: true);
    }

    private static ShaderProperty ReadProperty(Match uniform)
    {
        var numbers = NumberPattern().Matches(uniform.Groups["value"].Value)
            .Select(number => float.Parse(number.Value, CultureInfo.InvariantCulture))
            .ToArray();
        var value = numbers is [var all] ? new Vector4(all) : new Vector4([.. numbers, 0, 0, 0, 0]);
        return new ShaderProperty(uniform.Groups["name"].Value, uniform.Groups["type"].Value, value);
    }

    [GeneratedRegex(@"^\s*#pragma\s+(?<key>\w+)\s+(?<value>\w+)", RegexOptions.Multiline)]
    private static partial Regex PragmaPattern();

    [GeneratedRegex(@"^\s*uniform\s+(?<type>float|vec[234]|sampler2D)\s+(?<name>\w+)\s*(=(?<value>[^;]*))?;", RegexOptions.Multiline)]
    private static partial Regex UniformPattern();

    [GeneratedRegex(@"(?<![\w.])-?(\d+\.?\d*|\.\d+)")]
    private static partial Regex NumberPattern();
}
