namespace Talven.Engine.UI;

/// <summary>A widget callback with one argument (a toggle's new state, a field's text).</summary>
public sealed class UIEvent<T>
{
    // Copy-on-write: an invoke runs the listeners it started with, and invoking allocates nothing.
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        int at = Array.IndexOf(_listeners, listener);
        if (at < 0) return;
        var kept = new List<Action<T>>(_listeners);
        kept.RemoveAt(at);
        _listeners = kept.ToArray();
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        foreach (var l in _listeners)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
