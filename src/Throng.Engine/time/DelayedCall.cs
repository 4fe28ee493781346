namespace Throng.Engine;

/// <summary>A call scheduled for a later time; cancel to drop it.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(double dueAt, Action action, Behaviour? owner)
    {
        DueAt = dueAt;
        Action = action;
        Owner = owner;
    }

    internal double DueAt { get; }
    internal Action Action { get; }
    public Behaviour? Owner { get; }
    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;
}
