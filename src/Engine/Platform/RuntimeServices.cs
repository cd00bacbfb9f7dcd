namespace Engine.Platform;

/// <summary>
/// Services that layers above the engine keep per runtime (the launcher's anchors, the native host),
/// one per type: they live and end with their runtime instead of with the process. Safe from any
/// thread, though the services themselves are main-thread objects.
/// </summary>
public sealed class RuntimeServices
{
    private readonly Dictionary<Type, object> _services = [];

    internal RuntimeServices()
    {
    }

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out object? service))
            {
                return (T)service;
            }

            T created = create();
            _services[typeof(T)] = created;
            return created;
        }
    }

    public T? Find<T>()
        where T : class
    {
        lock (_services)
        {
            return _services.TryGetValue(typeof(T), out object? service) ? (T)service : null;
        }
    }

    /// <summary>Installs (or, with none, removes) the service of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T? service)
        where T : class
    {
        lock (_services)
        {
            if (service is null)
            {
                _services.Remove(typeof(T));
            }
            else
            {
                _services[typeof(T)] = service;
            }
        }
    }
}
