namespace Calderun.Engine.Rendering;

/// <summary>A shader with values for its properties, which start as the shader declares them.</summary>
public sealed class Material : MaterialProperties
{
    public Material(Shader shader, string? name = null)
    {
        Shader = shader;
        Name = name ?? shader.Name;
        foreach (var property in shader.Properties.Where(property => !property.IsTexture))
        {
            SetVector(property.Name, property.Default);
        }
    }

    public Material(Material original, string name)
        : this(original.Shader, name) => CopyFrom(original);

    public Shader Shader { get; }

    public string Name { get; set; }

    public bool HasProperty(string name) => Shader.FindProperty(name) is not null;
}
