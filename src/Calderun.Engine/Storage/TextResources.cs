using System.Reflection;

namespace Calderun.Engine.Storage;

/// <summary>The texts that ship with the application, named by folder and file without its extension: "Shaders/Portal".</summary>
public sealed class TextResources(IReadOnlyList<Assembly> assemblies)
{
    private readonly Dictionary<string, string> added = [];

    /// <summary>Provides a text that is not embedded, or stands in for one that is.</summary>
    public void Add(string name, string text) => added[name] = text;

    public string? Find(string name)
    {
        if (added.TryGetValue(name, out var text))
        {
            return text;
        }

        using var reader = Open(name) is { } stream ? new StreamReader(stream) : null;
        return reader?.ReadToEnd();
    }

    /// <summary>The bytes of an embedded file that is not a text, such as a picture.</summary>
    public byte[]? FindBytes(string name)
    {
        using var reader = Open(name) is { } stream ? new BinaryReader(stream) : null;
        return reader?.ReadBytes((int)reader.BaseStream.Length);
    }

    private Stream? Open(string name)
    {
        foreach (var assembly in assemblies)
        {
            // Built on Windows, the embedded names carry backslashes.
            if (Array.Find(assembly.GetManifestResourceNames(), embedded => embedded.Replace('\\', '/') == name) is { } found)
            {
                return assembly.GetManifestResourceStream(found);
            }
        }

        return null;
    }
}
