namespace Throng.Engine.Animation;

/// <summary>The runtime's animator driver: advances every enabled animator once per frame after Update.</summary>
public sealed class AnimatorSystem : IRuntimeService
{
    readonly List<Animator?> animators = [];
    Runtime? runtime;
    bool needsCompaction;

    public int Count { get; private set; }

    void IRuntimeService.Attach(Runtime owner)
    {
        runtime = owner;
        owner.AddSystem(FramePhase.PostUpdate, Step);
    }

    internal void Add(Animator animator)
    {
        if (animator.SystemSlot >= 0) return;
        animator.SystemSlot = animators.Count;
        animators.Add(animator);
        Count++;
    }

    // Removal leaves a hole that is compacted after the frame's pass, so removing inside an event callback is safe.
    internal void Remove(Animator animator)
    {
        var slot = animator.SystemSlot;
        if (slot < 0) return;
        animators[slot] = null;
        animator.SystemSlot = -1;
        needsCompaction = true;
        Count--;
    }

    void Step()
    {
        var time = runtime!.FrameTime;
        var count = animators.Count; // animators enabled during the pass start next frame
        for (var i = 0; i < count; i++)
            animators[i]?.Advance(time.UnscaledDeltaTime, time.DeltaTime);
        if (!needsCompaction) return;
        var write = 0;
        for (var read = 0; read < animators.Count; read++)
        {
            var a = animators[read];
            if (a is null) continue;
            animators[write] = a;
            a.SystemSlot = write++;
        }
        animators.RemoveRange(write, animators.Count - write);
        needsCompaction = false;
    }
}
