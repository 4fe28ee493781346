namespace Throng.Engine.UI;

/// <summary>
/// A widget event (a click, a value change). Listeners run in the order added; one that throws is logged and the
/// others still run. Adding or removing during the call takes effect from the next call.
/// </summary>
public sealed class UiEvent
{
    Action[] listeners = [];

    public int ListenerCount => listeners.Length;
    public void AddListener(Action listener) => listeners = [.. listeners, listener];
    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(listeners, listener);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }
    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        foreach (var listener in listeners)
        {
            try { listener(); }
            catch (Exception e) { Log.Error($"UI event listener threw: {e}", "ui"); }
        }
    }

    /// <summary>A separate event with the same listeners (for copies of a template).</summary>
    public UiEvent Copy() => new() { listeners = listeners };
}

/// <summary>A widget event carrying a value.</summary>
public sealed class UiEvent<T>
{
    Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;
    public void AddListener(Action<T> listener) => listeners = [.. listeners, listener];
    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(listeners, listener);
        if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
    }
    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        foreach (var listener in listeners)
        {
            try { listener(value); }
            catch (Exception e) { Log.Error($"UI event listener threw: {e}", "ui"); }
        }
    }

    public UiEvent<T> Copy() => new() { listeners = listeners };
}
