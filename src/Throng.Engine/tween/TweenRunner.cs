namespace Throng.Engine.Tweening;

/// <summary>
/// The runtime's tween driver (<c>Runtime.GetService&lt;TweenRunner&gt;()</c>): advances every live tween once per
/// frame after Update and routines. A tween whose target was destroyed ends silently; one whose setter or callback
/// throws is logged and ended.
/// </summary>
public sealed class TweenRunner : IRuntimeService
{
    readonly List<Tween> tweens = [];
    Runtime? runtime;

    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in tweens)
                if (t.IsActive) n++;
            return n;
        }
    }

    void IRuntimeService.Attach(Runtime owner)
    {
        runtime = owner;
        owner.AddSystem(FramePhase.PostUpdate, Step);
    }

    public T Add<T>(T tween) where T : Tween
    {
        tween.CreatedFrame = runtime?.FrameTime.FrameCount ?? 0;
        tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween of the target; returns how many were live.</summary>
    public int Kill(object target, bool complete = false)
    {
        var killed = 0;
        // Index loop: a completion callback may start new tweens.
        for (var i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in tweens)
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    public void KillAll(bool complete = false)
    {
        for (var i = 0; i < tweens.Count; i++) tweens[i].Kill(complete);
    }

    void Step()
    {
        var time = runtime!.FrameTime;
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (!t.IsActive || t.CreatedFrame == time.FrameCount) continue;
            try { t.Step(time.UnscaledDeltaTime, time.DeltaTime); }
            catch (Exception e)
            {
                Log.Error($"Tween on '{t.Target}' threw: {e}", "tween");
                t.Kill();
            }
        }
        tweens.RemoveAll(static t => !t.IsActive);
    }
}
