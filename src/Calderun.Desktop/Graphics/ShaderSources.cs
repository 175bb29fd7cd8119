namespace Calderun.Desktop.Graphics;

/// <summary>The GLSL files that are embedded in this library.</summary>
internal static class ShaderSources
{
    public static string Read(string fileName)
    {
        using var reader = new StreamReader(typeof(ShaderSources).Assembly.GetManifestResourceStream(fileName)!);
        return reader.ReadToEnd();
    }
}
