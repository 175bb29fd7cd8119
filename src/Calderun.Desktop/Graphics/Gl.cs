/*
 * Gives the renderer its OpenGL constants and a table of native function pointers, which callers
 * invoke directly with no wrapper in between. Each pointer field is filled by Find, which takes
 * the field's own name as the key and asks GraphicsContext.GetProcAddress for the address. The
 * fields are filled together, when a static field or method here is first touched; reading a
 * constant does not trigger that. Create and Delete adapt the calls that make or free arrays of
 * object names to the case of a single one.
 */
using System.Runtime.CompilerServices;

namespace Calderun.Desktop.Graphics;

/// <summary>The few calls of OpenGL 3.3 that the renderer makes. They are looked up on first use, with a context current.</summary>
internal static unsafe class Gl
{
    /// <summary>
    /// Used in two roles with the same value: as a blend factor and as a swizzle source that makes
    /// a channel read as one.
    /// </summary>
    public const int One = 1;
    public const int Triangles = 4;
    public const int OneMinusSourceAlpha = 0x0303;
    public const int CullFace = 0x0B44;
    public const int DepthTest = 0x0B71;
    public const int Blend = 0x0BE2;
    public const int ScissorTest = 0x0C11;
    /// <summary>
    /// Counted in pixels, not bytes. Zero means that rows in memory are exactly as wide as the
    /// region being uploaded.
    /// </summary>
    public const int UnpackRowLength = 0x0CF2;
    /// <summary>
    /// Each row of source pixels is taken to start at a multiple of this many bytes. OpenGL starts
    /// out with 4.
    /// </summary>
    public const int UnpackAlignment = 0x0CF5;
    public const int Texture2D = 0x0DE1;
    public const int UnsignedByte = 0x1401;
    public const int UnsignedInt = 0x1405;
    public const int Float = 0x1406;
    /// <summary>
    /// Both the pixel format of one-channel data and, as a swizzle source, the red channel of the
    /// stored texel.
    /// </summary>
    public const int Red = 0x1903;
    public const int Rgba = 0x1908;
    public const int Renderer = 0x1F01;
    public const int Nearest = 0x2600;
    public const int Linear = 0x2601;
    public const int LinearMipmapLinear = 0x2703;
    public const int TextureMagFilter = 0x2800;
    public const int TextureMinFilter = 0x2801;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    public const int ColorBufferBit = 0x4000;
    public const int Rgba8 = 0x8058;
    public const int ClampToEdge = 0x812F;
    public const int R8 = 0x8229;
    /// <summary>
    /// Units are numbered upwards from here, so unit 2 is Texture0 + 2. A sampler uniform takes the
    /// bare number 2 instead.
    /// </summary>
    public const int Texture0 = 0x84C0;
    public const int TextureLodBias = 0x8501;
    public const int ArrayBuffer = 0x8892;
    public const int ElementArrayBuffer = 0x8893;
    public const int DynamicDraw = 0x88E8;
    public const int FragmentShader = 0x8B30;
    public const int VertexShader = 0x8B31;
    public const int CompileStatus = 0x8B81;
    public const int LinkStatus = 0x8B82;
    public const int DrawFramebuffer = 0x8CA9;
    public const int ColorAttachment0 = 0x8CE0;
    /// <summary>
    /// Binding to this target sets the framebuffer for reading and for drawing at once, whereas
    /// DrawFramebuffer leaves the one for reading alone.
    /// </summary>
    public const int Framebuffer = 0x8D40;
    /// <summary>
    /// Red, green, blue and alpha have consecutive values, 0x8E42 to 0x8E45, which lets GpuImage
    /// loop from this constant to TextureSwizzleAlpha.
    /// </summary>
    public const int TextureSwizzleRed = 0x8E42;
    public const int TextureSwizzleAlpha = 0x8E45;
    public const int Texture2DMultisample = 0x9100;

    /// <summary>
    /// In these signatures enums, signed integers and sizes are int, object names are uint,
    /// booleans are byte, and byte offsets or buffer sizes are nint. The compiler can't compare
    /// them with the native prototypes, so a wrong width or count shows up as corrupted arguments
    /// at run time.
    /// </summary>
    public static readonly delegate* unmanaged<int, int, int, int, void> Viewport = (delegate* unmanaged<int, int, int, int, void>)Find();
    public static readonly delegate* unmanaged<int, int, int, int, void> Scissor = (delegate* unmanaged<int, int, int, int, void>)Find();
    public static readonly delegate* unmanaged<int, void> Enable = (delegate* unmanaged<int, void>)Find();
    public static readonly delegate* unmanaged<int, void> Disable = (delegate* unmanaged<int, void>)Find();
    public static readonly delegate* unmanaged<int, int, void> BlendFunc = (delegate* unmanaged<int, int, void>)Find();
    public static readonly delegate* unmanaged<float, float, float, float, void> ClearColor =
        (delegate* unmanaged<float, float, float, float, void>)Find();
    public static readonly delegate* unmanaged<int, void> Clear = (delegate* unmanaged<int, void>)Find();
    /// <summary>
    /// The last argument is a byte offset into the bound element buffer, not an address, hence nint
    /// instead of a pointer.
    /// </summary>
    public static readonly delegate* unmanaged<int, int, int, nint, void> DrawElements =
        (delegate* unmanaged<int, int, int, nint, void>)Find();
    /// <summary>
    /// Reads from the framebuffer bound for reading, with the origin at its lower left corner, into
    /// memory that the caller must have made large enough.
    /// </summary>
    public static readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels =
        (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Find();
    /// <summary>
    /// The text ends in a zero byte and belongs to OpenGL, so callers copy it and must not free it.
    /// </summary>
    public static readonly delegate* unmanaged<int, byte*> GetString = (delegate* unmanaged<int, byte*>)Find();

    /// <summary>
    /// The Gen and Delete pointers share one signature, a count and a pointer to names, so that
    /// they can be handed to Create and Delete below.
    /// </summary>
    public static readonly delegate* unmanaged<int, uint*, void> GenTextures = (delegate* unmanaged<int, uint*, void>)Find();
    public static readonly delegate* unmanaged<int, uint*, void> DeleteTextures = (delegate* unmanaged<int, uint*, void>)Find();
    public static readonly delegate* unmanaged<int, void> ActiveTexture = (delegate* unmanaged<int, void>)Find();
    public static readonly delegate* unmanaged<int, uint, void> BindTexture = (delegate* unmanaged<int, uint, void>)Find();
    public static readonly delegate* unmanaged<int, int, int, void> TexParameteri = (delegate* unmanaged<int, int, int, void>)Find();
    public static readonly delegate* unmanaged<int, int, float, void> TexParameterf = (delegate* unmanaged<int, int, float, void>)Find();
    public static readonly delegate* unmanaged<int, int, void> PixelStorei = (delegate* unmanaged<int, int, void>)Find();
    /// <summary>
    /// Sets the size and format of a texture level. A null pointer reserves the memory and leaves
    /// the contents undefined, to be filled through TexSubImage2D or by drawing.
    /// </summary>
    public static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Find();
    public static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexSubImage2D =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Find();
    /// <summary>
    /// The final byte is a boolean that asks for the same sample positions in every texel.
    /// </summary>
    public static readonly delegate* unmanaged<int, int, int, int, int, byte, void> TexImage2DMultisample =
        (delegate* unmanaged<int, int, int, int, int, byte, void>)Find();
    public static readonly delegate* unmanaged<int, void> GenerateMipmap = (delegate* unmanaged<int, void>)Find();

    public static readonly delegate* unmanaged<int, uint*, void> GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Find();
    public static readonly delegate* unmanaged<int, uint*, void> DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Find();
    public static readonly delegate* unmanaged<int, uint, void> BindFramebuffer = (delegate* unmanaged<int, uint, void>)Find();
    /// <summary>
    /// Takes attachment, texture and level but no texture target, so one call serves plain and
    /// multisampled textures alike.
    /// </summary>
    public static readonly delegate* unmanaged<int, int, uint, int, void> FramebufferTexture =
        (delegate* unmanaged<int, int, uint, int, void>)Find();
    /// <summary>
    /// The first eight arguments are two opposite corners of the source and then of the
    /// destination, not corner and size; the buffer mask and the filter follow.
    /// </summary>
    public static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Find();

    public static readonly delegate* unmanaged<int, uint*, void> GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Find();
    public static readonly delegate* unmanaged<int, uint*, void> DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Find();
    public static readonly delegate* unmanaged<uint, void> BindVertexArray = (delegate* unmanaged<uint, void>)Find();
    public static readonly delegate* unmanaged<int, uint*, void> GenBuffers = (delegate* unmanaged<int, uint*, void>)Find();
    public static readonly delegate* unmanaged<int, uint*, void> DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Find();
    public static readonly delegate* unmanaged<int, uint, void> BindBuffer = (delegate* unmanaged<int, uint, void>)Find();
    /// <summary>
    /// The size is in bytes. The call replaces the buffer's whole store, so contents and size may
    /// both change.
    /// </summary>
    public static readonly delegate* unmanaged<int, nint, void*, int, void> BufferData =
        (delegate* unmanaged<int, nint, void*, int, void>)Find();
    public static readonly delegate* unmanaged<uint, void> EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Find();
    /// <summary>
    /// The byte says whether integers are scaled to the range 0 to 1. The last argument is an
    /// offset into whichever array buffer is bound at the time of the call.
    /// </summary>
    public static readonly delegate* unmanaged<uint, int, int, byte, int, nint, void> VertexAttribPointer =
        (delegate* unmanaged<uint, int, int, byte, int, nint, void>)Find();

    public static readonly delegate* unmanaged<int, uint> CreateShader = (delegate* unmanaged<int, uint>)Find();
    /// <summary>
    /// Takes an array of strings and an array of their lengths. With null for the lengths, each
    /// string has to end in a zero byte.
    /// </summary>
    public static readonly delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource =
        (delegate* unmanaged<uint, int, byte**, int*, void>)Find();
    public static readonly delegate* unmanaged<uint, void> CompileShader = (delegate* unmanaged<uint, void>)Find();
    public static readonly delegate* unmanaged<uint, int, int*, void> GetShaderiv = (delegate* unmanaged<uint, int, int*, void>)Find();
    public static readonly delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog =
        (delegate* unmanaged<uint, int, int*, byte*, void>)Find();
    public static readonly delegate* unmanaged<uint, void> DeleteShader = (delegate* unmanaged<uint, void>)Find();
    public static readonly delegate* unmanaged<uint> CreateProgram = (delegate* unmanaged<uint>)Find();
    public static readonly delegate* unmanaged<uint, uint, void> AttachShader = (delegate* unmanaged<uint, uint, void>)Find();
    public static readonly delegate* unmanaged<uint, void> LinkProgram = (delegate* unmanaged<uint, void>)Find();
    public static readonly delegate* unmanaged<uint, int, int*, void> GetProgramiv = (delegate* unmanaged<uint, int, int*, void>)Find();
    public static readonly delegate* unmanaged<uint, void> DeleteProgram = (delegate* unmanaged<uint, void>)Find();
    public static readonly delegate* unmanaged<uint, void> UseProgram = (delegate* unmanaged<uint, void>)Find();
    /// <summary>
    /// Yields -1 for a name that the linked program doesn't use, and the Uniform calls silently
    /// ignore that location.
    /// </summary>
    public static readonly delegate* unmanaged<uint, byte*, int> GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Find();
    public static readonly delegate* unmanaged<int, int, void> Uniform1i = (delegate* unmanaged<int, int, void>)Find();
    public static readonly delegate* unmanaged<int, float, void> Uniform1f = (delegate* unmanaged<int, float, void>)Find();
    public static readonly delegate* unmanaged<int, float, float, void> Uniform2f = (delegate* unmanaged<int, float, float, void>)Find();
    public static readonly delegate* unmanaged<int, float, float, float, void> Uniform3f =
        (delegate* unmanaged<int, float, float, float, void>)Find();
    public static readonly delegate* unmanaged<int, float, float, float, float, void> Uniform4f =
        (delegate* unmanaged<int, float, float, float, float, void>)Find();
    /// <summary>
    /// After the location come the number of matrices, a transpose flag and the values, sixteen
    /// floats to a matrix.
    /// </summary>
    public static readonly delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv =
        (delegate* unmanaged<int, int, byte, float*, void>)Find();

    // Without this the runtime may look the calls up early, before there is a context.
    static Gl()
    {
    }

    /// <summary>
    /// A local variable lives on the stack, so its address can be passed without pinning.
    /// </summary>
    public static uint Create(delegate* unmanaged<int, uint*, void> generate)
    {
        uint name;
        generate(1, &name);
        return name;
    }

    /// <summary>
    /// OpenGL ignores the name 0 here, so an object that was never made may be passed. GpuImage
    /// relies on that for its framebuffer.
    /// </summary>
    public static void Delete(delegate* unmanaged<int, uint*, void> delete, uint name) => delete(1, &name);

    /// <summary>
    /// In a field initialiser the compiler supplies the field's name, so Viewport looks up
    /// "glViewport". Renaming a field therefore changes which function is asked for.
    /// </summary>
    private static nint Find([CallerMemberName] string name = "") => GraphicsContext.GetProcAddress("gl" + name);
}
