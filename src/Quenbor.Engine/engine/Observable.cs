namespace Quenbor.Engine;

/// <summary>A value others watch: whoever holds it sets it, and every watcher hears each change once.</summary>
/// <remarks>It lets a lower part of a game tell the parts above it that something changed without naming them: the
/// parts above bind to the value, the part below only sets it. Setting an equal value is no change.</remarks>
public sealed class Observable<T>
{
    readonly List<Action<T>> _watchers = new();

    public Observable(T initial = default!) => _value = initial;

    T _value;

    /// <summary>The current value; setting a different one tells every watcher, in the order they bound.</summary>
    public T value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            _value = value;
            // A watcher may unbind (or bind another) while it hears the change: tell those bound when it happened.
            foreach (var watcher in _watchers.ToArray()) watcher(value);
        }
    }

    /// <summary>Calls <paramref name="watcher"/> after every change (and with the value now, when
    /// <paramref name="now"/>), until the returned binding is disposed.</summary>
    public IDisposable Bind(Action<T> watcher, bool now = true)
    {
        _watchers.Add(watcher);
        if (now) watcher(_value);
        return new Binding(this, watcher);
    }

    /// <summary>As <see cref="Bind(Action{T}, bool)"/>, for as long as <paramref name="owner"/>'s object lives: the
    /// binding ends by itself once that object is destroyed, so a value that outlives a scene does not call into it.</summary>
    public IDisposable Bind(Behaviour owner, Action<T> watcher, bool now = true)
    {
        IDisposable? binding = null;
        binding = Bind(v =>
        {
            if (owner.gameObject.isDestroyed || owner.gameObject.isGone) binding?.Dispose();
            else watcher(v);
        }, now);
        return binding;
    }

    /// <summary>How many watchers are bound.</summary>
    public int watcherCount => _watchers.Count;

    sealed class Binding(Observable<T> owner, Action<T> watcher) : IDisposable
    {
        bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            owner._watchers.Remove(watcher);
        }
    }
}
