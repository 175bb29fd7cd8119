/*
 * Covers what the engine makes of shader sources, encoded images, texture writes and audio clips.
 * Each test builds its own small input in memory, and those that need shaders or a scene run on a
 * headless host.
 */
using System.Numerics;
using Calderun.Engine.Audio;
using Calderun.Engine.Maths;
using Calderun.Engine.Rendering;
using Calderun.Testing;
using SkiaSharp;

namespace Calderun.Engine.Tests.Rendering;

public class RenderingTests
{
    [Fact]
    public void A_material_starts_with_the_values_that_its_shader_declares()
    {
        using var host = new HeadlessHost();
        // The source holds traps for the parser: a number without a leading zero, a second number
        // in a trailing comment, mixed integers and decimals, and a uniform that is commented out
        // and must not become a property.
        host.Resources.Add("Shaders/Glow", """
            #pragma queue foreground
            uniform sampler2D _Map;
            uniform float _Opacity = .5; // Not 7.
            uniform vec4 _Tint = vec4(1.0, -0.25, 0, 1);
            // uniform float _Unused;
            """);

        var material = new Material(host.FindShader("Glow")!);

        Assert.Equal(["_Map", "_Opacity", "_Tint"], material.Shader.Properties.Select(property => property.Name));
        Assert.Equal((0.5f, new Vector4(1, -0.25f, 0, 1)), (material.GetFloat("_Opacity"), material.GetVector("_Tint")));
        Assert.Equal(RenderQueue.Foreground, material.Shader.Queue);
        Assert.Null(host.FindShader("Missing"));
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    public void An_image_decodes_top_row_first_and_a_damaged_one_is_refused(SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(64, 32);
        bitmap.Erase(SKColors.Blue);
        // Paints only the upper half red, so the first pixel should be red and the last one blue.
        bitmap.Erase(SKColors.Red, SKRectI.Create(64, 16));
        using var data = bitmap.Encode(format, 95);
        var file = data.ToArray();

        Assert.True(ImageDecoder.TryDecode(file, out var image));
        // With four bytes to a pixel, index 0 is the red of the first and ^2 the blue of the last.
        // The limit of 240 leaves room for the loss in JPEG.
        Assert.Equal((64, 32, true, true), (image.Width, image.Height, image.Pixels[0] > 240, image.Pixels[^2] > 240));
        // The cuts range from an empty file to one that lacks only its last 24 bytes and still has
        // an intact header.
        Assert.All([0, 4, 40, file.Length - 24], length => Assert.False(ImageDecoder.TryDecode(file.AsSpan(0, length), out _)));
    }

    [Fact]
    public void A_texture_reports_just_what_was_written_and_refuses_what_does_not_fit()
    {
        var texture = new Texture("Atlas", 4, 4, TextureFormat.Alpha8);

        texture.SetPixels([1, 2], new PixelRegion(1, 1, 2, 1));
        // SetPixel counts rows from the opposite end to SetPixels: y = 1 of 4 lands in array row
        // 2, at index 2 * 4 + 1 = 9, and leaves the 1 at index 5 alone.
        texture.SetPixel(1, 1, Color.White);

        Assert.Equal([0, 0, 0, 0, 0, 1, 2, 0, 0, 255, 0, 0, 0, 0, 0, 0], texture.Pixels.ToArray());
        // The two writes touched rows 1 and 2 and columns 1 and 2, so one region covers both.
        // Taking it resets the record.
        Assert.Equal(new PixelRegion(1, 1, 2, 2), texture.TakeChanges());
        Assert.True(texture.TakeChanges().IsEmpty);
        // Column 3 plus a width of 2 goes past the texture's width of 4.
        Assert.Throws<ArgumentException>(() => texture.SetPixels([1, 2], new PixelRegion(3, 0, 2, 1)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_plays_silently_without_speakers_and_ends_unless_it_loops(bool loop)
    {
        using var host = new HeadlessHost();
        var source = host.Scene.Add(new AudioSource { Clip = AudioClip.Synthesize("Hum", 1, MathF.Sin), Loop = loop });

        source.Play();
        // The clip lasts one second, so it still plays at 0.9. At 1.1 only a looping source goes
        // on.
        host.Advance(0.9);
        Assert.True(source.IsPlaying);
        host.Advance(0.2);
        Assert.Equal(loop, source.IsPlaying);
    }
}
