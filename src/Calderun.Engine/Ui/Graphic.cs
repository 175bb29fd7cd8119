using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;

namespace Calderun.Engine.Ui;

/// <summary>Something a canvas draws in a node's rectangle. A subclass builds the mesh, which is kept until it is marked dirty.</summary>
public abstract class Graphic : UiComponent
{
    private readonly UiMesh mesh = new();
    private Rect? builtFor;

    /// <summary>Raised just before the mesh is built anew.</summary>
    public event Action? Rebuilding;

    /// <summary>The colour that <see cref="BuildMesh"/> is to use.</summary>
    public Color Color { get; set => SetAndRebuild(ref field, value); } = Color.White;

    /// <summary>Multiplies the finished mesh's colours, without building it again.</summary>
    public Color Tint { get; set => Set(ref field, value); } = Color.White;

    public Material? Material { get; set => SetAndRebuild(ref field, value); }

    /// <summary>Whether pointers hit the rectangle, however transparent it is.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The texture that the mesh's coordinates refer to. Call <see cref="SetVerticesDirty"/> when it changes.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The current mesh, built now if it is out of date.</summary>
    public UiMesh Mesh
    {
        get
        {
            UpdateMesh();
            return mesh;
        }
    }

    /// <summary>How often the mesh was built.</summary>
    public int BuildCount { get; private set; }

    public void SetVerticesDirty()
    {
        Invalidate();
        builtFor = null;
    }

    /// <summary>Builds the mesh now if it is out of date, instead of when it is next drawn.</summary>
    public void UpdateMesh()
    {
        var rect = RectNode.Rect;
        if (builtFor == rect)
        {
            return;
        }

        // Stored first, so that a listener may ask for the mesh without starting another build.
        builtFor = rect;
        Rebuilding?.Invoke();
        mesh.Clear();
        BuildMesh(mesh, rect);
        builtFor = rect;
        BuildCount++;
    }

    /// <summary>Fills an empty mesh for the node's rectangle.</summary>
    protected abstract void BuildMesh(UiMesh mesh, Rect rect);

    /// <summary>Stores a value and, if it is new, marks the mesh dirty.</summary>
    protected void SetAndRebuild<T>(ref T target, T value)
    {
        if (Set(ref target, value))
        {
            SetVerticesDirty();
        }
    }
}
