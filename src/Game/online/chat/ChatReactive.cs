namespace Quendrel.Chat;

/// <summary>A value that tells its watchers when it changes; a new watcher hears the current value at once.</summary>
public sealed class ObservableValue<T>(T initial)
{
    private readonly List<Action<T>> _watchers = new();
    private T _value = initial;

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            _value = value;
            foreach (var w in _watchers.ToArray()) w(value);
        }
    }

    public IDisposable Subscribe(Action<T> watcher)
    {
        _watchers.Add(watcher);
        watcher(_value);
        return new Undo(() => _watchers.Remove(watcher));
    }

    public static implicit operator T(ObservableValue<T> v) => v.Value;
}

/// <summary>A stream of items to its watchers, in the order they were sent.</summary>
public sealed class ChatStream<T>
{
    private readonly List<Action<T>> _watchers = new();

    public void OnNext(T item)
    {
        foreach (var w in _watchers.ToArray()) w(item);
    }

    public IDisposable Subscribe(Action<T> watcher)
    {
        _watchers.Add(watcher);
        return new Undo(() => _watchers.Remove(watcher));
    }
}

/// <summary>Undoes a subscription once.</summary>
public sealed class Undo(Action undo) : IDisposable
{
    private Action? _undo = undo;

    public void Dispose()
    {
        var u = _undo;
        _undo = null;
        u?.Invoke();
    }
}

/// <summary>Subscriptions held together: cleared (disposed, then forgotten) or disposed as one.</summary>
public sealed class Disposables : IDisposable
{
    private readonly List<IDisposable> _items = new();
    private bool _disposed;

    public int Count => _items.Count;

    public void Add(IDisposable d)
    {
        if (_disposed) { d.Dispose(); return; }
        _items.Add(d);
    }

    public void Clear()
    {
        var items = _items.ToArray();
        _items.Clear();
        foreach (var d in items) d.Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        Clear();
        _disposed = true;
    }
}
