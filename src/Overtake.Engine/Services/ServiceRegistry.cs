namespace Overtake.Engine.Services;

/// <summary>
/// Outside services the host was given (ad networks, analytics...), found by type. The engine does not know
/// them; the program registers them and the game's behaviours look them up.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Register<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    public T? Find<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>()
        where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} was registered with the host.");
}
