namespace Lumetta.Engine.Hosting;

/// <summary>
/// The services the program was put together with, by the type components ask for. The composition
/// root adds them before the first scene is built; components read them through their host.
/// </summary>
public sealed class HostServices
{
    private readonly Dictionary<Type, object> _services = [];

    /// <summary>Adds or replaces the service offered as <typeparamref name="T"/>.</summary>
    public void Add<T>(T service) where T : class => _services[typeof(T)] = service;

    public bool TryGet<T>(out T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }
        service = null!;
        return false;
    }

    public T? Find<T>() where T : class => TryGet<T>(out var service) ? service : null;

    /// <summary>The service offered as <typeparamref name="T"/>; throws when the program was put together without it.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>(out var service) ? service : throw new InvalidOperationException($"No {typeof(T).Name} was added to this host.");

    public bool Contains<T>() where T : class => _services.ContainsKey(typeof(T));
}
