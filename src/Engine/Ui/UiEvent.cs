namespace Engine.Ui;

/// <summary>Handlers of a control's event, called in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = [];

    public int Count => _handlers.Count;

    public void AddListener(Action handler) => _handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    /// <summary>Calls every handler; a copy is iterated, since a handler may add or remove others.</summary>
    public void Invoke()
    {
        if (_handlers.Count == 0)
        {
            return;
        }

        foreach (Action handler in _handlers.ToArray())
        {
            handler();
        }
    }
}

/// <summary>Handlers that receive a value, called in the order they were added.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = [];

    public int Count => _handlers.Count;

    public void AddListener(Action<T> handler) => _handlers.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        if (_handlers.Count == 0)
        {
            return;
        }

        foreach (Action<T> handler in _handlers.ToArray())
        {
            handler(value);
        }
    }
}
