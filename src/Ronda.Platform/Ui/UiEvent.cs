namespace Ronda.Platform.Ui;

/// <summary>
/// A handler list. Invoking runs a snapshot, so a handler may remove handlers, destroy nodes or
/// attach new handlers without disturbing the current dispatch.
/// </summary>
public sealed class UiEvent
{
    private Action[] _handlers = [];

    public int Count => _handlers.Length;
    public void AddListener(Action handler) => _handlers = [.. _handlers, handler];
    public void RemoveListener(Action handler) => _handlers = _handlers.Where(h => h != handler).ToArray();
    public void RemoveAllListeners() => _handlers = [];

    /// <summary>The usual way to bind an action: drop what was there, then add.</summary>
    public void Set(Action handler) => _handlers = [handler];

    public void Invoke()
    {
        foreach (var h in _handlers) h();
    }

    internal void CopyFrom(UiEvent other) => _handlers = other._handlers;
}

public sealed class UiEvent<T>
{
    private Action<T>[] _handlers = [];

    public int Count => _handlers.Length;
    public void AddListener(Action<T> handler) => _handlers = [.. _handlers, handler];
    public void RemoveListener(Action<T> handler) => _handlers = _handlers.Where(h => h != handler).ToArray();
    public void RemoveAllListeners() => _handlers = [];
    public void Set(Action<T> handler) => _handlers = [handler];

    public void Invoke(T value)
    {
        foreach (var h in _handlers) h(value);
    }

    internal void CopyFrom(UiEvent<T> other) => _handlers = other._handlers;
}
