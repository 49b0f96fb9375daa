namespace Knotless.Engine;

/// <summary>Typed services a host hands to a scene (input source, settings store, main camera and so on).</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"Service {typeof(T).Name} is not registered with the scene.");

    public bool Remove<T>() where T : class => _services.Remove(typeof(T));
}
