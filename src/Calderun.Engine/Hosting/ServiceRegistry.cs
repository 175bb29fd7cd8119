namespace Calderun.Engine.Hosting;

/// <summary>What exists once for each host: the device's ports and the application's shared state, disposed in reverse.</summary>
public sealed class ServiceRegistry : IDisposable
{
    private readonly Lock gate = new();
    private readonly OrderedDictionary<Type, object> services = [];

    /// <summary>Registers a service under <typeparamref name="T"/>, in place of an earlier one.</summary>
    public T Add<T>(T service)
        where T : class
    {
        lock (gate)
        {
            services[typeof(T)] = service;
        }

        return service;
    }

    public T? Find<T>()
        where T : class
    {
        lock (gate)
        {
            return services.TryGetValue(typeof(T), out var service) ? (T)service : null;
        }
    }

    public T Get<T>()
        where T : class => Find<T>() ?? throw new InvalidOperationException($"This host has no {typeof(T).Name}.");

    public T GetOrAdd<T>()
        where T : class, new() => GetOrAdd(0, static _ => new T());

    /// <summary>Takes the factory's argument separately, so that a look-up in every frame needs no closure.</summary>
    public T GetOrAdd<T, TArgument>(TArgument argument, Func<TArgument, T> create)
        where T : class
    {
        lock (gate)
        {
            return Find<T>() ?? Add(create(argument));
        }
    }

    public void Dispose()
    {
        List<IDisposable> owned;
        lock (gate)
        {
            owned = [.. services.Values.Distinct().Reverse().OfType<IDisposable>()];
        }

        owned.ForEach(service => service.Dispose());
    }
}
