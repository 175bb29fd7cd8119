using Calderun.Engine.Hosting;

namespace Calderun.Engine.Scene;

/// <summary>The top of a host's scene: whatever is added below it comes to life.</summary>
public sealed class SceneRoot : Node
{
    internal SceneRoot(EngineHost host)
        : base("Scene") => BecomeRootOf(host);

    /// <summary>The first component of a type anywhere in the scene, inactive nodes included.</summary>
    public T? FindFirst<T>()
        where T : class => GetInChildren<T>();

    public List<T> FindAll<T>()
        where T : class => GetAllInChildren<T>();
}
