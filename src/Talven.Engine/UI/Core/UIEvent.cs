namespace Talven.Engine.UI;

/// <summary>A widget callback without arguments (a button's click). Listeners run in the order they were added.</summary>
public sealed class UIEvent
{
    // Copy-on-write: an invoke runs the listeners it started with, and invoking allocates nothing.
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        int at = Array.IndexOf(_listeners, listener);
        if (at < 0) return;
        var kept = new List<Action>(_listeners);
        kept.RemoveAt(at);
        _listeners = kept.ToArray();
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
