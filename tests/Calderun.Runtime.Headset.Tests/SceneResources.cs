using Calderun.Engine.Hosting;
using Calderun.Scenes;

namespace Calderun.Runtime.Headset.Tests;

/// <summary>Gives a test's host the application's strings and shaders.</summary>
internal static class SceneResources
{
    public static HostOptions Add(HostOptions options) => options with { ResourceAssemblies = [typeof(SceneSettings).Assembly] };
}
