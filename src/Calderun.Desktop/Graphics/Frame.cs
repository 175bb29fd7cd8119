using System.Runtime.InteropServices;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;

namespace Calderun.Desktop.Graphics;

/// <summary>What the window is to show, back to front over black. A frame that equals the last one is not drawn.</summary>
public sealed class Frame
{
    private readonly List<DrawCommand> commands = [];
    private readonly List<(RenderTexture Target, Material Material)> bakes = [];

    public PixelRegion Bounds { get; private set; }

    internal ReadOnlySpan<DrawCommand> Commands => CollectionsMarshal.AsSpan(commands);

    internal List<(RenderTexture Target, Material Material)> Bakes => bakes;

    /// <summary>The index of the command that redraws all before it, or -1.</summary>
    internal int PostPassIndex { get; private set; } = -1;

    /// <summary>The pixels that the commands before the post pass draw into.</summary>
    internal PixelRegion PostPassSource { get; private set; }

    /// <summary>How many commands from <see cref="PostPassIndex"/> on read that picture: the pass and the parts laid over it.</summary>
    internal int PostPassLength { get; private set; }

    /// <summary>The parts of that picture that the pass reads, when not all; only they need to start out transparent.</summary>
    internal PixelRegion[]? PostPassReads { get; private set; }

    public void Add(in DrawCommand command) => commands.Add(command with { Stamp = StampOf(command) });

    /// <summary>Takes back the commands added since there were this many.</summary>
    internal void TruncateTo(int count) => commands.RemoveRange(count, commands.Count - count);

    /// <summary>Lays a colour over a viewport by its alpha.</summary>
    public void Fill(PixelRegion viewport, Color color)
    {
        if (color.A > 0)
        {
            Add(DrawCommand.Covering(viewport) with { ColorScale = color.ToVector(), IsOpaqueFill = color.A >= 1 });
        }
    }

    /// <summary>Passes all that was added so far through a shader, as its "_MainTex". What follows is drawn over it.</summary>
    /// <param name="source">The size of that picture, when it is not the window's.</param>
    /// <param name="mesh">Covers the window as the unit quad does, in cells whose corners the shader may place.</param>
    /// <param name="reads">The parts of the picture that the pass and its parts read, when they do not read all of it.</param>
    public void AddPostPass(Material material, PixelRegion? source = null, Mesh? mesh = null, PixelRegion[]? reads = null)
    {
        (PostPassIndex, PostPassSource, PostPassLength, PostPassReads) = (commands.Count, source ?? Bounds, 1, reads);
        Add(DrawCommand.Covering(Bounds) with { Material = material, Mesh = mesh ?? Mesh.Quad });
    }

    /// <summary>Lays another shader's reading of the post pass's picture over a part of the window. Its colour is premultiplied.</summary>
    public void AddPostPassPart(Material material, PixelRegion within)
    {
        // The part's texture coordinates are those of the window, as the pass's are.
        var (width, height) = ((float)Bounds.Width, (float)Bounds.Height);
        var part = new Rect(within.X / width, 1 - (within.Bottom / height), within.Width / width, within.Height / height);
        AddPart(DrawCommand.Covering(within) with
        {
            Material = material,
            Mapping = Mapping.OfMesh with { Source = part },
            IsPremultiplied = true,
        });
    }

    /// <summary>Has another shader draw, as the post pass does, the cells of a mesh that covers the window as the unit quad does.</summary>
    public void AddPostPassPart(Material material, Mesh cells) =>
        AddPart(DrawCommand.Covering(Bounds) with { Material = material, Mesh = cells });

    /// <summary>Fills a texture with a shader's picture, once.</summary>
    public void Bake(RenderTexture target, Material material) => bakes.Add((target, material));

    public void Begin(int width, int height)
    {
        Bounds = new PixelRegion(0, 0, width, height);
        (PostPassIndex, PostPassSource, PostPassLength, PostPassReads) = (-1, default, 0, null);
        commands.Clear();
        bakes.Clear();
    }

    internal bool LooksLike(Frame other) => Bounds == other.Bounds && bakes.Count == 0 && Commands.SequenceEqual(other.Commands);

    /// <summary>Follows the picture and material that a batch shows. Glyph pages only gain glyphs, so they are left out.</summary>
    internal static long ContentStampOf(in UiBatch batch) =>
        (batch.IsGlyphs ? 0 : batch.Texture?.Version ?? 0) + StampOf(batch.Material, null);

    private void AddPart(in DrawCommand part)
    {
        if (PostPassIndex < 0 || PostPassIndex + PostPassLength != commands.Count)
        {
            throw new InvalidOperationException("A part of a post pass comes right after the pass or another part.");
        }

        PostPassLength++;
        Add(part);
    }

    private static long StampOf(in DrawCommand command)
    {
        if (command.Canvas is not { } canvas)
        {
            return StampOf(command.Material, command.Overrides) + (command.MainTexture?.Version ?? 0);
        }

        var stamp = (long)canvas.Version << 40;
        foreach (var batch in canvas.Batches)
        {
            stamp += ContentStampOf(batch);
        }

        return stamp;
    }

    private static long StampOf(Material? material, MaterialProperties? overrides)
    {
        var stamp = (long)((material?.Version ?? 0) + (overrides?.Version ?? 0)) << 32;
        foreach (var property in material?.Shader.Properties ?? [])
        {
            stamp += property.IsTexture ? (overrides?.GetTexture(property.Name) ?? material!.GetTexture(property.Name))?.Version ?? 0 : 0;
        }

        return stamp;
    }
}
