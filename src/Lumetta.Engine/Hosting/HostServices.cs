namespace Lumetta.Engine.Hosting;

/// <summary>
/// The services the program was put together with, by the type components ask for. The composition
/// root adds them before the scenes that read them are built, possibly from the worker thread that finishes
/// the start while the first frames run; components read them through their host.
/// </summary>
public sealed class HostServices
{
    private readonly Dictionary<Type, object> _services = [];
    private readonly Lock _gate = new();

    /// <summary>Adds or replaces the service offered as <typeparamref name="T"/>.</summary>
    public void Add<T>(T service) where T : class
    {
        lock (_gate) _services[typeof(T)] = service;
    }

    public bool TryGet<T>(out T service) where T : class
    {
        object? found;
        lock (_gate)
            if (!_services.TryGetValue(typeof(T), out found)) found = null;
        service = (T)found!;
        return found is not null;
    }

    public T? Find<T>() where T : class => TryGet<T>(out var service) ? service : null;

    /// <summary>The service offered as <typeparamref name="T"/>; throws when the program was put together without it.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>(out var service) ? service : throw new InvalidOperationException($"No {typeof(T).Name} was added to this host.");

    public bool Contains<T>() where T : class
    {
        lock (_gate) return _services.ContainsKey(typeof(T));
    }
}
