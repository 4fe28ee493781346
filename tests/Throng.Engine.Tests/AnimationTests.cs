/*
 * Tests animation curves, the animator's states, fades and events, and the limb swing derived from
 * them. Most animator tests build a figure with four known states, advance it by whole fixed steps
 * and compare times, weights or angles with values worked out by hand. The curve tests need no
 * runtime. Time moves only when a test ticks its runtime, so the number of frames passed to the
 * helper decides every expected value. The last test measures allocations, so its setup and
 * warm-up must stay outside the measured stretch.
 */
using System.Numerics;
using Throng.Engine.Animation;

namespace Throng.Engine.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(SerialCollection.Name)]
public class AnimationTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so adding it up gives no rounding error and 8
    /// frames make exactly one second. Several exact comparisons below depend on that.
    /// </summary>
    const float Dt = 0.125f;

    static void Run(Runtime rt, int frames)
    {
        for (var i = 0; i < frames; i++) rt.Tick(Dt);
    }

    /// <summary>
    /// The tolerance is absolute. A NaN result fails, because its comparison is false.
    /// </summary>
    static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Receives events through the interface by sitting on the same object as the animator, without
    /// subscribing. Heard can be replaced, which the allocation test uses to reserve space
    /// beforehand.
    /// </summary>
    sealed class EventSink : Behaviour, IAnimationEventReceiver
    {
        public List<string> Heard = [];
        public void OnAnimationEvent(string name) => Heard.Add(name);
    }

    /// <summary>
    /// One frame moves idle by 1/16 of a round, walk by 1/8 and run by 1/4. Wave is the one state
    /// that does not loop, and it is given no swing.
    /// </summary>
    static Animator Figure(Runtime rt, out SceneObject obj)
    {
        obj = new SceneObject("figure");
        var animator = obj.AddComponent<Animator>();
        animator.AddState("idle", 2f, swingAmplitude: 4f);
        animator.AddState("walk", 1f, swingAmplitude: 30f);
        animator.AddState("run", 0.5f, swingAmplitude: 60f);
        animator.AddState("wave", 1f, loop: false);
        return animator;
    }

    /// <summary>
    /// Smoothstep is 3t² − 2t³; at t = 0.25 that is 0.1875 − 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]    // before the first key: clamped
    [InlineData(0.25f, 0.15625f)] // flat tangents: smoothstep
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(5f, 1f)]     // after the last key: clamped
    public void Curve_with_flat_tangents_eases_between_its_keys(float time, float expected) =>
        Near(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(time));

    [Fact]
    public void Curve_uses_each_keys_tangents_and_steps_on_infinite_ones()
    {
        Near(0.5f, AnimationCurve.Linear(0f, 0f, 2f, 1f).Evaluate(1f));
        Near(0.75f, AnimationCurve.Linear(0f, 0f, 2f, 1f).Evaluate(1.5f));

        // Out-tangent 2 with flat end: h10(0.5) × span × 2 = 0.125 × 2 × 2.
        var bump = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 0f));
        Near(0.5f, bump.Evaluate(1f));

        // An infinite out-tangent holds the key's value for the whole span, and the jump happens
        // exactly at the next key.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(3f, step.Evaluate(1f));

        // An empty curve evaluates to 0, and a single key gives its value at any time.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(2f, 7f)).Evaluate(-10f));
    }

    [Theory]
    [InlineData(WrapMode.Clamp, 2.5f, 10f)]
    [InlineData(WrapMode.Loop, 2.5f, 5f)]
    [InlineData(WrapMode.Loop, -0.5f, 5f)]
    [InlineData(WrapMode.PingPong, 2.5f, 5f)]
    [InlineData(WrapMode.PingPong, 1.75f, 2.5f)]
    [InlineData(WrapMode.PingPong, -0.25f, 2.5f)]
    public void Curve_wrap_modes_extend_it_outside_its_keys(WrapMode mode, float time, float expected)
    {
        // The value is ten times the time, so each expectation shows the wrapped time directly.
        // PingPong at 1.75 is on its way back, at 2 − 1.75 = 0.25, and gives 2.5; Loop at -0.5
        // lands on 0.5 and gives 5.
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        // Times before the first key use the pre mode and times after the last use the post mode.
        // Both are set because the rows cover both sides.
        curve.PreWrapMode = mode;
        curve.PostWrapMode = mode;
        Near(expected, curve.Evaluate(time));
    }

    [Fact]
    public void Curve_keys_stay_in_time_order_while_edited()
    {
        var curve = new AnimationCurve();
        // AddKey returns the index where the key landed, or -1 when it was not added.
        Assert.Equal(0, curve.AddKey(1f, 10f));
        Assert.Equal(0, curve.AddKey(0f, 0f));
        Assert.Equal(2, curve.AddKey(2f, 0f));
        Assert.Equal(-1, curve.AddKey(1f, 99f)); // a key already sits there
        // Moving a key re-sorts it and returns its new index: the key from time 2 goes to -1 and
        // becomes the first.
        Assert.Equal(0, curve.MoveKey(2, new Keyframe(-1f, 5f)));
        Assert.Equal([-1f, 0f, 1f], curve.Keys.Select(k => k.Time));
        // Leaves the keys (0, 0) and (1, 10), whose slope of 10 is the tangent expected below.
        curve.RemoveKey(0);
        curve.SmoothTangents();
        Assert.Equal(10f, curve.Keys[0].OutTangent); // slope through its only neighbour
        Assert.Equal(10f, curve.Evaluate(1f));
        var copy = curve.Clone();
        copy.AddKey(3f, 3f);
        // The clone has its own keys, so the one added to it does not show up here.
        Assert.Equal(2, curve.Length);
        // NaN compares with nothing, so it would have no place in the time order.
        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 1f));
    }

    [Fact]
    public void Play_sets_the_state_and_time_advances_with_speed()
    {
        using var rt = new Runtime();
        var animator = Figure(rt, out _);
        Assert.Null(animator.CurrentState);
        // An unknown state is refused with false, not an exception.
        Assert.False(animator.Play("fly"));
        Assert.True(animator.Play("walk"));
        Assert.True(animator.IsPlaying("walk"));
        Assert.Equal(1f, animator.GetWeight("walk"));
        // Ten frames are 1.25 s of a one-second clip. NormalizedTime counts the finished rounds as
        // well, while Phase is the fraction within the current one.
        Run(rt, 10);
        var walk = animator.GetState("walk")!;
        Near(1.25f, walk.NormalizedTime);
        Near(0.25f, walk.Phase);

        // Animator speed and state speed multiply: 2 × 0.5 = 1, so two frames add 0.25.
        animator.Speed = 2f;
        walk.Speed = 0.5f;
        Run(rt, 2);
        Near(1.5f, walk.NormalizedTime);

        animator.Speed = 1f;
        // Wave starts half-way, and eight frames would carry it to 1.5. A state that does not loop
        // stops at 1, and its phase stays at 1 instead of wrapping to 0.
        animator.Play("wave", 0.5f);
        Assert.Equal(0f, animator.GetWeight("walk"));
        Run(rt, 8);
        var wave = animator.GetState("wave")!;
        Assert.True(wave.IsFinished);
        Assert.Equal(1f, wave.NormalizedTime);
        Assert.Equal(1f, wave.Phase);

        animator.Enabled = false;
        animator.Play("run");
        Run(rt, 2);
        Assert.Equal(0f, animator.GetState("run")!.NormalizedTime); // disabled animators stand still
    }

    [Fact]
    public void Cross_fade_moves_weight_linearly_and_keeps_the_sum_at_one()
    {
        using var rt = new Runtime();
        var animator = Figure(rt, out _);
        animator.Play("idle");
        Run(rt, 1);
        Assert.True(animator.CrossFade("walk", 0.5f));
        // The target counts as the current state as soon as the fade begins, not when it ends.
        Assert.True(animator.IsPlaying("walk"));
        // Two frames are 0.25 s, half of the 0.5 s fade.
        Run(rt, 2);
        Near(0.5f, animator.GetWeight("walk"));
        Near(0.5f, animator.GetWeight("idle"));

        // Mid-fade to a third state: everything present fades out in proportion.
        animator.CrossFade("run", 0.25f);
        // One frame is half of the 0.25 s fade, so run holds 0.5. Walk and idle were equal before,
        // so they share the other half as 0.25 each.
        Run(rt, 1);
        Near(0.5f, animator.GetWeight("run"));
        Near(0.25f, animator.GetWeight("walk"));
        Near(0.25f, animator.GetWeight("idle"));
        Run(rt, 1);
        Assert.Equal(1f, animator.GetWeight("run"));
        Assert.Equal(0f, animator.GetWeight("walk"));
        Assert.False(animator.IsFading);

        // Fading to the current state changes nothing; fading with no time is a plain play.
        var before = animator.GetState("run")!.NormalizedTime;
        animator.CrossFade("run", 1f);
        Run(rt, 1);
        // Run goes on from where it was: one frame is 0.125 s of a 0.5 s clip, or 0.25. A restart
        // would have thrown the earlier time away.
        Near(before + 0.25f, animator.GetState("run")!.NormalizedTime);
        Assert.False(animator.IsFading);
        animator.CrossFade("idle", 0f);
        Assert.Equal(1f, animator.GetWeight("idle"));
        Assert.False(animator.CrossFade("nope", 1f));
    }

    [Fact]
    public void Named_events_fire_at_their_clip_times_every_round()
    {
        using var rt = new Runtime();
        var obj = new SceneObject("walker");
        var animator = obj.AddComponent<Animator>();
        var sink = obj.AddComponent<EventSink>();
        var step = new AnimationClip("walk", 1f).AddEvent(0.5f, "StepRight").AddEvent(0f, "StepLeft");
        animator.AddState(step);
        animator.AddState(new AnimationClip("attack", 0.5f, loop: false).AddEvent(0.5f, "Hit"));
        var heard = new List<string>();
        // Records the frame number with the name, so the test pins down when an event fires as
        // well as its order.
        animator.EventFired += name => heard.Add($"{name}@{Time.FrameCount}");

        animator.Play("walk");
        Run(rt, 10); // 1.25 s: StepLeft at 0 and 1, StepRight at 0.5
        // An event fires in the frame that starts at its time, not the one that reaches it. The
        // clock reaches 0.5 s at the end of frame 4, so StepRight comes in frame 5; StepLeft at 0
        // comes in frame 1 and again in frame 9.
        Assert.Equal(["StepLeft@1", "StepRight@5", "StepLeft@9"], heard);
        Assert.Equal(["StepLeft", "StepRight", "StepLeft"], sink.Heard);

        heard.Clear();
        animator.CrossFade("attack", 0.25f); // the fading walk no longer reports events
        Run(rt, 8);
        // Hit sits at the very end of a clip that does not loop, where no later frame starts. It
        // therefore fires in the frame that reaches the end: four frames after frame 10, and once
        // although eight frames run.
        Assert.Equal(["Hit@14"], heard);
    }

    [Fact]
    public void A_cloned_animator_plays_independently_of_its_template()
    {
        using var rt = new Runtime();
        rt.Resources.RegisterTemplate("Body", () =>
        {
            var body = new SceneObject("Body");
            var a = body.AddComponent<Animator>();
            a.AddState("idle", 1f);
            a.AddState("run", 0.5f, swingAmplitude: 50f);
            return body;
        });
        var template = Resources.Load<SceneObject>("Body")!;
        var one = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        var two = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        one.Play("run");
        two.Play("idle");
        Run(rt, 1);
        // Clones must not share state objects, or playing one would move the other; settings such
        // as the swing amplitude are still carried over.
        Assert.NotSame(one.GetState("run"), two.GetState("run"));
        Assert.Equal(50f, two.GetState("run")!.SwingAmplitude);
        Assert.Equal((1f, 0f), (one.GetWeight("run"), two.GetWeight("run")));
        Assert.Null(template.GetComponent<Animator>()!.CurrentState);
        // The template has an animator too, but it is not counted among the running ones.
        Assert.Equal(2, rt.GetService<AnimatorSystem>().Count);

        SceneObject.Destroy(one.SceneObject);
        // The count is checked after another tick, which gives the destruction time to take
        // effect.
        Run(rt, 1);
        Assert.Equal(1, rt.GetService<AnimatorSystem>().Count);
    }

    [Fact]
    public void Disabling_animators_from_an_event_callback_skips_none_of_the_others()
    {
        using var rt = new Runtime();
        var animators = new List<Animator>();
        for (var i = 0; i < 4; i++)
        {
            var a = new SceneObject($"a{i}").AddComponent<Animator>();
            a.AddState(new AnimationClip("loop", 1f).AddEvent(0f, "tick"));
            a.Play("loop");
            animators.Add(a);
        }
        // The callback runs while the animators are being updated and disables one that precedes
        // it as well as its own.
        animators[1].EventFired += _ => { animators[0].Enabled = false; animators[1].Enabled = false; };
        Run(rt, 2);
        // The first two stop after one frame at 0.125. The others reach 0.25, which shows that
        // neither missed its turn in the frame where the callback ran.
        Assert.Equal([0.125f, 0.125f, 0.25f, 0.25f], animators.Select(a => a.GetState("loop")!.NormalizedTime));
    }

    [Fact]
    public void Limb_swing_blends_amplitude_and_phase_from_state_weights()
    {
        using var rt = new Runtime();
        var animator = Figure(rt, out _);
        animator.Play("walk", 0.25f); // a quarter into the cycle: the left leg furthest forward
        Near(30f, LimbSwing.Angle(animator));
        // The offset of 0.5 is half a cycle, which puts the other leg at the opposite extreme.
        Near(-30f, LimbSwing.Angle(animator, 0.5f));
        var pose = LimbSwing.Pose(animator, armScale: 0.5f);
        // Each arm swings against the leg on its side, at the given share of its amplitude.
        Assert.Equal((-15f, 15f, 30f, -30f), (MathF.Round(pose.LeftArm, 3), MathF.Round(pose.RightArm, 3), MathF.Round(pose.LeftLeg, 3), MathF.Round(pose.RightLeg, 3)));

        // Half-way into a fade to run (both at the peak of their cycle): half of each amplitude.
        animator.CrossFade("run", 1f, 0.25f);
        // With both speeds at 0 the phases stay at 0.25, so the fade weight is all that changes.
        // Four frames are half of the one-second fade, giving 15 + 30 = 45 degrees.
        animator.GetState("walk")!.Speed = 0f;
        animator.GetState("run")!.Speed = 0f;
        Run(rt, 4);
        Near(0.5f * 30f + 0.5f * 60f, LimbSwing.Angle(animator));

        animator.Play("wave");
        Assert.Equal(0f, LimbSwing.Angle(animator)); // a state without swing
    }

    [Fact]
    public void Limb_poser_turns_the_legs_of_a_walking_figure()
    {
        using var rt = new Runtime();
        var animator = Figure(rt, out var obj);
        var hip = new SceneObject("leftLeg", obj.Transform);
        var foot = new SceneObject("foot", hip.Transform);
        // The foot hangs one unit below the hip, so its Z offset is the sine of the leg's angle.
        // At the 30 degree peak that is 0.5, and the limit of 0.45 leaves a little room.
        foot.Transform.LocalPosition = new Vector3(0, -1, 0);
        var poser = obj.AddComponent<LimbPoser>();
        // The other limbs are left unassigned, and the poser has to cope with that.
        poser.LeftLeg = hip.Transform;
        animator.Play("walk");
        Run(rt, 2); // phase 0.25 after two frames: left leg forward
        Assert.True(foot.Transform.Position.Z > 0.45f, $"{foot.Transform.Position}");
        Run(rt, 4); // phase 0.75: left leg back
        Assert.True(foot.Transform.Position.Z < -0.45f, $"{foot.Transform.Position}");
    }

    [Fact]
    public void Steady_animation_frames_allocate_nothing()
    {
        using var rt = new Runtime();
        for (var i = 0; i < 200; i++)
        {
            var a = Figure(rt, out var obj);
            obj.AddComponent<EventSink>();
            a.GetState("walk")!.Clip.AddEvent(0.5f, "step");
            a.Play(i % 2 == 0 ? "walk" : "run");
        }
        // Warm-up frames let one-time allocations happen before the measurement.
        Run(rt, 10);
        var sinks = SceneObject.FindObjectsOfType<EventSink>();
        // 60 frames are 7.5 s, in which a walking figure hears at most 8 steps. A capacity of 64
        // keeps the lists from growing and spoiling the count.
        foreach (var s in sinks) s.Heard = new List<string>(64);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(rt, 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves that events were delivered in the measured frames, since the lists were replaced
        // just before; otherwise zero allocations could simply mean that nothing happened.
        Assert.Contains(sinks, s => s.Heard.Count > 0);
    }
}
