using Calderun.Engine.Rendering;
using Calderun.Testing;
using Calderun.Testing.Backend;

namespace Calderun.Runtime.Headset.Tests.Video;

/// <summary>Checks the pictures of the tiny library's clips, whose colour tells the time.</summary>
internal static class VideoAssert
{
    public static double SecondsShown(this RenderTexture texture) => TinyLibrary.SecondsAt(Assert.NotNull(texture.ReadPixel()).Red);

    public static void Shows(double seconds, RenderTexture texture) => Assert.InRange(texture.SecondsShown(), seconds - 0.3, seconds + 0.3);
}
