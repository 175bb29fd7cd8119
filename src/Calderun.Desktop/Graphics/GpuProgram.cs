/*
 * Compiles and links a vertex and a fragment shader in the constructor, and keeps the first
 * failure in Error instead of throwing. Callers check that Error is null, call Use, and then set
 * uniforms by name, since the Set methods write to whichever program is in use. Uniform locations
 * are looked up once per name and remembered.
 */
using System.Numerics;
using System.Text;

namespace Calderun.Desktop.Graphics;

/// <summary>A linked pair of shaders, or the compiler's complaint.</summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    private readonly uint program = Gl.CreateProgram();
    private readonly Dictionary<string, int> locations = [];

    public GpuProgram(string vertexSource, string fragmentSource)
    {
        // Stops at the first complaint: if the vertex shader fails, the fragment shader is not
        // compiled and nothing is linked.
        Error = Attach(Gl.VertexShader, vertexSource) ?? Attach(Gl.FragmentShader, fragmentSource) ?? Link();
    }

    public string? Error { get; }

    public void Use() => Gl.UseProgram(program);

    public void SetTextureUnit(string name, int unit) => Gl.Uniform1i(Locate(name), unit);

    public void Set(string name, float value) => Gl.Uniform1f(Locate(name), value);

    /// <summary>
    /// No transposing is asked for, so the matrix's rows in memory become the columns that the
    /// shader sees. That suits Matrix4x4, which is meant for row vectors, when the shader
    /// multiplies matrix by column vector.
    /// </summary>
    public void Set(string name, Matrix4x4 value) => Gl.UniformMatrix4fv(Locate(name), 1, 0, (float*)&value);

    /// <summary>
    /// The type must match the uniform's declaration, as OpenGL rejects a call of another size.
    /// Surplus components are dropped, and an unlisted type is sent as four floats.
    /// </summary>
    public void Set(string name, Vector4 value, string type = "vec4")
    {
        switch (type)
        {
            case "float":
                Set(name, value.X);
                break;
            case "vec2":
                Gl.Uniform2f(Locate(name), value.X, value.Y);
                break;
            case "vec3":
                Gl.Uniform3f(Locate(name), value.X, value.Y, value.Z);
                break;
            default:
                Gl.Uniform4f(Locate(name), value.X, value.Y, value.Z, value.W);
                break;
        }
    }

    public void Dispose() => Gl.DeleteProgram(program);

    private int Locate(string name)
    {
        if (!locations.TryGetValue(name, out var location))
        {
            fixed (byte* text = Encoding.UTF8.GetBytes(name + '\0'))
            {
                // A location of -1 is remembered too, so an unused name isn't looked up again.
                locations[name] = location = Gl.GetUniformLocation(program, text);
            }
        }

        return location;
    }

    private string? Attach(int stage, string source)
    {
        const int LongestLog = 1024;
        var shader = Gl.CreateShader(stage);
        fixed (byte* text = Encoding.UTF8.GetBytes(source + '\0'))
        {
            Gl.ShaderSource(shader, 1, &text, null);
        }

        int compiled, length;
        var log = stackalloc byte[LongestLog];
        Gl.CompileShader(shader);
        Gl.GetShaderiv(shader, Gl.CompileStatus, &compiled);
        Gl.GetShaderInfoLog(shader, LongestLog, &length, log);
        Gl.AttachShader(program, shader);
        // Being attached keeps the shader alive; it is only marked here and goes away with the
        // program.
        Gl.DeleteShader(shader);
        // Line breaks are flattened so that the complaint fits on one line of the log.
        return compiled != 0 ? null : Encoding.UTF8.GetString(log, length).ReplaceLineEndings(" ").Trim();
    }

    private string? Link()
    {
        int linked;
        Gl.LinkProgram(program);
        Gl.GetProgramiv(program, Gl.LinkStatus, &linked);
        return linked != 0 ? null : "it does not link";
    }
}
