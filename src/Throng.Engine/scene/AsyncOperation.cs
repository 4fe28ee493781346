namespace Throng.Engine;

/// <summary>Work that finishes in a later frame; routines can yield it to wait.</summary>
public class AsyncOperation
{
    Action<AsyncOperation>? completed;

    public float Progress { get; protected set; }
    public bool IsDone { get; private set; }

    /// <summary>Called once when done; subscribing after completion calls at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    protected internal void Finish()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var callbacks = completed;
        completed = null;
        if (callbacks is null) return;
        foreach (var callback in callbacks.GetInvocationList())
        {
            try { ((Action<AsyncOperation>)callback)(this); }
            catch (Exception e) { Log.Error($"Operation completion callback threw: {e}", "scene"); }
        }
    }

    internal void Report(float progress) => Progress = Math.Clamp(progress, 0f, 0.99f);
}
