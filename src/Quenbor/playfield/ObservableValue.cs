namespace Quenbor.Playfield;

/// <summary>A value that tells its watchers when it changes, so a view redraws on a change instead of comparing every
/// frame.</summary>
public sealed class ObservableValue<T>(T initial)
{
    T _value = initial;

    /// <summary>Raised with the new value after every change (setting the value it already holds raises nothing).</summary>
    public event Action<T>? changed;

    public T value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            _value = value;
            changed?.Invoke(value);
        }
    }

    /// <summary>Watches the value from now on, starting with the value it holds.</summary>
    public void Bind(Action<T> watcher)
    {
        changed += watcher;
        watcher(_value);
    }
}
