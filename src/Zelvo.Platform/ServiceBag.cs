namespace Zelvo.Platform;

/// <summary>The host's facilities, one instance per type (device, stored settings, settings assets, camera...).</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> services = [];

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Find<T>() where T : class => services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"The host provides no {typeof(T).Name}");

    internal IEnumerable<object> All => services.Values;
}
