/*
 * Turns draw commands into OpenGL calls, with programs, textures and meshes made on demand.
 * Textures go through Prepare first, because refreshing one may rebind the framebuffer; then
 * SetTarget chooses where to draw, Restrict may narrow it, and Fill, DrawMesh and DrawCanvas
 * follow. Both kinds of draw go through Begin, which picks the program and sets the viewport,
 * blending and uniforms. The current target and restriction are shared by these calls, and Sweep
 * frees textures and meshes that are no longer used.
 */
using System.Numerics;
using Calderun.Engine.Hosting;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Engine.Ui;

namespace Calderun.Desktop.Graphics;

/// <summary>Carries out single draws, and keeps the programs, textures and meshes that they need.</summary>
internal sealed unsafe class Painter : IDisposable
{
    private const string MainTexture = "_MainTex";

    private static readonly TimeSpan IdleLimit = TimeSpan.FromSeconds(20);

    private readonly Log log;
    /// <summary>
    /// Stands in for a texture that nobody has set, so that multiplying by it changes nothing. The
    /// clear one below replaces a texture that has been disposed.
    /// </summary>
    private readonly Texture white = Texture.Paint("White", 1, 1, static (_, _) => Color.White);
    private readonly Texture clear = Texture.Paint("Clear", 1, 1, static (_, _) => Color.Clear);
    /// <summary>
    /// Keyed by source text and not by shader, so shaders with equal source share a program.
    /// </summary>
    private readonly Dictionary<(string Source, Variant Variant), GpuProgram> programs = [];

    // A render texture's picture exists nowhere else, so it is kept for as long as its owner wants it.
    private readonly GpuCache<Texture, GpuTexture> textures = new(
        texture => new GpuTexture(texture), (texture, idle) => texture.IsDisposed || (texture is not RenderTexture && idle > IdleLimit));

    /// <summary>
    /// A mesh is loaded once, when first drawn, and is taken to be unchanging for as long as it
    /// stays in the cache.
    /// </summary>
    private readonly GpuCache<Mesh, GpuGeometry> meshes = new(
        mesh => new GpuGeometry().Load(mesh.Vertices, mesh.Triangles), (_, idle) => idle > IdleLimit);

    /// <summary>
    /// Its height is needed to turn rows counted from the top into OpenGL's, which count from the
    /// bottom.
    /// </summary>
    private PixelRegion target;
    /// <summary>
    /// Null means the whole target. Between calls the scissor test mirrors this field, so a method
    /// that moves the scissor has to put it back.
    /// </summary>
    private PixelRegion? restriction;

    public Painter(Log log) => this.log = log;

    /// <summary>
    /// Each variant gets its own set of defines in ProgramFor, and so its own compiled program.
    /// </summary>
    private enum Variant
    {
        Mesh,
        Canvas,
        ClippedCanvas,
    }

    public int TextureCount => textures.Count;

    public void Sweep(TimeSpan now)
    {
        textures.Sweep(now);
        meshes.Sweep(now);
    }

    /// <summary>Brings the textures of a command up to date, which has to be done before any target is set.</summary>
    public void Prepare(in DrawCommand command)
    {
        Prepare(command.Material, command.Overrides, command.MainTexture);
        // Canvas batches bring their own materials and textures, which the command's own material
        // doesn't cover.
        foreach (var batch in command.Canvas is { } canvas ? canvas.Batches : [])
        {
            Prepare(MaterialOf(batch), null, batch.Texture);
        }
    }

    public GpuImage Prepare(Texture texture)
    {
        // Refreshing binds the texture to the active unit, so a fixed one is chosen instead of
        // whichever the last draw left active.
        Gl.ActiveTexture(Gl.Texture0);
        var copy = textures[texture];
        copy.Refresh();
        return copy.Image;
    }

    /// <summary>Draws from now on into an image, or into the window when there is none.</summary>
    public void SetTarget(GpuImage? image, PixelRegion bounds)
    {
        // Framebuffer 0 is the window. Reading Framebuffer may create it, and binding it again
        // afterwards does no harm.
        Gl.BindFramebuffer(Gl.Framebuffer, image?.Framebuffer ?? 0);
        Gl.Disable(Gl.DepthTest);
        Gl.Disable(Gl.CullFace);
        Gl.Disable(Gl.ScissorTest);
        (target, restriction) = (bounds, null);
    }

    /// <summary>
    /// Replaces an earlier restriction instead of narrowing it, and lasts until the next SetTarget.
    /// </summary>
    public void Restrict(PixelRegion region)
    {
        restriction = region;
        Scissor(region);
    }

    /// <summary>Covers a viewport, within the restriction, with an opaque colour: the pixels of a quad so shaded, for the cost of a clear.</summary>
    public void Fill(PixelRegion viewport, Vector4 color)
    {
        // With a viewport from 0 to 100 and a restriction from 50 to 150, only 50 to 100 is
        // cleared.
        var area = restriction?.Intersect(viewport) ?? viewport;
        if (area.IsEmpty)
        {
            return;
        }

        // Without a graphics card a clear of part of the target is drawn as a quad, whereas one of all of it is only noted.
        if (area == target)
        {
            Gl.Disable(Gl.ScissorTest);
        }
        else
        {
            Scissor(area);
        }

        Clear(new Color(color.X, color.Y, color.Z, color.W));
        // The clear moved or disabled the scissor, so the restriction is put back for the draws
        // that follow.
        if (restriction is { } region)
        {
            Scissor(region);
        }
        else
        {
            Gl.Disable(Gl.ScissorTest);
        }
    }

    public static void Clear(Color color)
    {
        Gl.ClearColor(color.R, color.G, color.B, color.A);
        Gl.Clear(Gl.ColorBufferBit);
    }

    /// <param name="mainImage">Something drawn earlier, in place of the command's main texture.</param>
    public void DrawMesh(in DrawCommand command, GpuImage? mainImage = null)
    {
        // A shader that failed to compile draws nothing; ProgramFor has already logged why.
        if (Begin(command, Variant.Mesh, mainImage) is not { } program)
        {
            return;
        }

        // The enum's number travels as a float, through the float overload of Set.
        program.Set("projection", (int)command.Mapping.Projection);
        program.Set("patchRect", CornerAndSize(command.Mapping.Patch));
        program.Set("sourceRect", CornerAndSize(command.Mapping.Source));
        program.Set("destinationRect", CornerAndSize(command.Mapping.Destination));
        meshes[command.Mesh].Draw(0, command.Mesh.Triangles.Length);
    }

    /// <summary>Draws a mesh only within some regions, each within the restriction.</summary>
    public void DrawMeshWithin(in DrawCommand command, GpuImage mainImage, IReadOnlyList<PixelRegion> regions)
    {
        // The mesh is drawn once per region, so where regions overlap, a blended command would be
        // applied twice. DrawMesh leaves the scissor alone, which lets the area set here hold for
        // each draw.
        var restricted = restriction;
        for (var index = 0; index < regions.Count; index++)
        {
            var area = restricted?.Intersect(regions[index]) ?? regions[index];
            if (!area.IsEmpty)
            {
                Scissor(area);
                DrawMesh(command, mainImage);
            }
        }

        if (restricted is { } region)
        {
            Scissor(region);
        }
        else
        {
            Gl.Disable(Gl.ScissorTest);
        }
    }

    /// <summary>
    /// One geometry holds the triangles of the whole canvas, and each batch draws its own range of
    /// indices, in list order so that later batches cover earlier ones.
    /// </summary>
    public void DrawCanvas(in DrawCommand command, GpuGeometry geometry)
    {
        foreach (var batch in command.Canvas!.Batches)
        {
            var variant = batch.Clip is null ? Variant.Canvas : Variant.ClippedCanvas;
            // The command is copied with the batch's material and texture, so the rest of its
            // settings, such as the viewport and colour scale, apply to every batch.
            if (Begin(command with { Material = MaterialOf(batch), MainTexture = batch.Texture }, variant, null) is not { } program)
            {
                // A broken shader costs only its own batch; the others are still drawn.
                continue;
            }

            if (batch.Clip is { } clip)
            {
                program.Set("clipRowX", clip.RowX);
                program.Set("clipRowY", clip.RowY);
                program.Set("clipBounds", CentreAndHalfSize(clip.Bounds));
                // Without a radius the rounded shape falls back to the plain bounds, so both tests
                // describe the same rectangle.
                program.Set("clipRound", CentreAndHalfSize(clip.Radius > 0 ? clip.Round : clip.Bounds));
                program.Set("clipRadius", clip.Radius);
            }

            geometry.Draw(batch.FirstIndex, batch.IndexCount);
        }
    }

    public void Dispose()
    {
        textures.Dispose();
        meshes.Dispose();
        foreach (var program in programs.Values)
        {
            program.Dispose();
        }
    }

    /// <summary>
    /// A batch without a material of its own gets a built-in one: glyphs come first, then plain for
    /// no texture, then picture.
    /// </summary>
    private static Material MaterialOf(in UiBatch batch) => batch.Material
        ?? (batch.IsGlyphs ? BuiltInMaterials.Glyphs : batch.Texture is null ? BuiltInMaterials.Plain : BuiltInMaterials.Picture);

    private void Scissor(PixelRegion region)
    {
        Gl.Enable(Gl.ScissorTest);
        // Regions count rows from the top and OpenGL from the bottom. In a target 600 high, a
        // region whose Bottom is 150 starts at row 450.
        Gl.Scissor(region.X, target.Height - region.Bottom, region.Width, region.Height);
    }

    private static Vector4 CornerAndSize(Rect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    /// <summary>
    /// Half sizes let a shader test the distance from the centre: a rectangle 100 wide and 40 high
    /// gives 50 and 20.
    /// </summary>
    private static Vector4 CentreAndHalfSize(Rect rect) => new(rect.Center, rect.Width / 2, rect.Height / 2);

    private static void SetBlend(BlendMode mode)
    {
        (mode == BlendMode.Opaque ? Gl.Disable : Gl.Enable)(Gl.Blend);
        // The source factor is one in both cases, so colours are expected to be already multiplied
        // by their alpha. Additive keeps the whole of what is beneath, the other mode scales it by
        // one minus alpha. With blending disabled the factors have no effect.
        Gl.BlendFunc(Gl.One, mode == BlendMode.Additive ? Gl.One : Gl.OneMinusSourceAlpha);
    }

    private void Prepare(Material material, MaterialProperties? overrides, Texture? main)
    {
        foreach (var property in material.Shader.Properties)
        {
            if (property.IsTexture)
            {
                Prepare(TextureFor(property.Name, material, overrides, main));
            }
        }
    }

    private Texture TextureFor(string name, Material material, MaterialProperties? overrides, Texture? main)
    {
        // The first that is set wins: the command's texture, for the main slot only, then the
        // override, the material's own and finally white. Prepare and SetProperties both choose
        // through this method, so the texture refreshed is the one later bound.
        var texture = (name == MainTexture ? main : null) ?? overrides?.GetTexture(name) ?? material.GetTexture(name) ?? white;
        return texture.IsDisposed ? clear : texture;
    }

    private GpuProgram? Begin(in DrawCommand command, Variant variant, GpuImage? mainImage)
    {
        var program = ProgramFor(command.Material.Shader, variant);
        if (program.Error is not null)
        {
            return null;
        }

        // Flipped in the same way as the scissor, so that the two agree on which rows they mean.
        Gl.Viewport(command.Viewport.X, target.Height - command.Viewport.Bottom, command.Viewport.Width, command.Viewport.Height);
        SetBlend(command.Material.Shader.Blend);
        program.Use();
        // Uniforms go to the program in use, so Use has to come before this and the settings
        // below.
        program.Set("toClip", command.ToClip);
        // The picture's row order depends on whether an image drawn earlier takes the place of a
        // texture, so this must follow the same mainImage that SetProperties binds.
        program.Set("rowOrder", mainImage is null ? new Vector4(1, -1, 0, 0) : new Vector4(0, 1, 0, 0), "vec2");
        program.Set("eyeIndex", (int)command.Eye);
        program.Set("isPremultiplied", command.IsPremultiplied ? 1 : 0);
        program.Set("colorScale", command.ColorScale);
        program.Set("colorOffset", command.ColorOffset);
        SetProperties(program, command, mainImage);
        return program;
    }

    private void SetProperties(GpuProgram program, in DrawCommand command, GpuImage? mainImage)
    {
        var unit = 0;
        foreach (var property in command.Material.Shader.Properties)
        {
            var name = property.Name;
            if (property.IsTexture)
            {
                // Units are handed out from 0 in the order of the texture properties; plain values
                // don't use one up.
                Gl.ActiveTexture(Gl.Texture0 + unit);
                // The earlier image takes only the main slot, and other textures are still looked
                // up as usual. They are bound here without a refresh, which Prepare must have done
                // beforehand.
                var image = name == MainTexture ? mainImage : null;
                (image ?? textures[TextureFor(name, command.Material, command.Overrides, command.MainTexture)].Image).Bind();
                program.SetTextureUnit(name, unit++);
            }
            else
            {
                var overridden = Vector4.Zero;
                // An override is used even when its value is zero, hence the flag instead of a
                // test of the vector.
                var isOverridden = command.Overrides?.TryGetVector(name, out overridden) ?? false;
                program.Set(name, isOverridden ? overridden : command.Material.GetVector(name), property.Type);
            }
        }
    }

    private GpuProgram ProgramFor(Shader shader, Variant variant)
    {
        if (programs.TryGetValue((shader.Source, variant), out var program))
        {
            return program;
        }

        // The version directive has to lead the source, so defines and shared code go after it. A
        // clipped canvas gets both CANVAS and CLIPPED.
        var header = "#version 330 core\n" + (variant != Variant.Mesh ? "#define CANVAS\n" : "")
            + (variant == Variant.ClippedCanvas ? "#define CLIPPED\n" : "");
        // A shader that contains this define takes part in the vertex stage too: its source is
        // added after the shared vertex code, with VERTEX defined so that it can tell the stages
        // apart.
        var vertexStage = shader.Source.Contains("#define SHADES_VERTICES", StringComparison.Ordinal)
            ? $"{header}#define VERTEX\n#define SHADES_VERTICES\n{ShaderSources.Read("Surface.vert")}\n#line 1\n{shader.Source}"
            : header + ShaderSources.Read("Surface.vert");
        // The line directive restarts numbering, so that the compiler's complaints refer to lines
        // of the shader's own source.
        program = new GpuProgram(vertexStage, $"{header}{ShaderSources.Read("Surface.frag")}\n#line 1\n{shader.Source}");
        if (program.Error is not null)
        {
            log.Error($"ENGINE_SHADER_FAILED shader={shader.Name} reason={program.Error}");
        }

        // Failed programs are stored as well, so a broken shader is compiled and logged once per
        // variant and not at each draw.
        return programs[(shader.Source, variant)] = program;
    }
}
