/*
 * Measures what a call to Runtime.Tick costs per scene object and whether steady frames allocate,
 * in three scenes built on the same base. Run calls Measure once per scene; each call creates its
 * own runtime, lets an optional setup delegate add load to the spinners, ticks through the warm-up
 * and then measures. Report prints a result and turns it into pass or fail: allocation counts in
 * all three scenes, time only in the plain one.
 */
using System.Diagnostics;
using System.Numerics;
using Throng.Engine;
using Throng.Engine.Animation;
using Throng.Engine.Tweening;

namespace Throng.Bench;

/// <summary>
/// Frame loop overhead: 5,000 scene objects with one updating behaviour each, timed per object and frame, and the
/// managed bytes a steady frame allocates (target 0). A second scene adds routines, tweens and animators on top;
/// a third deactivates and reactivates 500 of the objects every frame.
/// </summary>
public sealed class FrameLoopSuite : ISuite
{
    const int Objects = 5000;
    const int WarmupFrames = 100;
    const int MeasuredFrames = 300;
    const float Step = 1f / 30f;
    /// <summary>Budget per object and frame: 5,000 objects then cost 0.5 ms of a 33 ms frame.</summary>
    const double TargetNsPerObject = 100;

    public string Name => "frameloop";

    const int Toggled = 500;

    sealed class Spinner : Behaviour, IUpdatable
    {
        /// <summary>
        /// Lets Measure prove that updates really ran, since a frame loop that skipped behaviours
        /// would look fast.
        /// </summary>
        public int Frames;
        public void Update() => Frames++;
    }

    /// <summary>Deactivates and reactivates a set of objects from inside the frame, as pooling game code does.</summary>
    sealed class Toggler : Behaviour, IUpdatable
    {
        public SceneObject[] Targets = [];

        public void Update()
        {
            // All targets go off before the first comes back on, so the whole set is inactive at
            // once within a single Update.
            foreach (var t in Targets) t.SetActive(false);
            foreach (var t in Targets) t.SetActive(true);
        }
    }

    public bool Run(TextWriter output)
    {
        var plain = Measure(setup: null);
        var loaded = Measure(AddServices);
        var toggling = Measure(AddToggler);
        var ok = true;
        // The &= operator does not short-circuit, so the later reports are printed even after a
        // failure.
        ok &= Report(output, "5,000 behaviours", plain, timed: true);
        // Time per object here includes the services' own work, so only its allocation has a target.
        ok &= Report(output, "+ 200 routines, 1,000 tweens, 2,000 animators", loaded, timed: false);
        ok &= Report(output, $"+ {Toggled} objects deactivated and reactivated", toggling, timed: false);
        return ok;
    }

    static bool Report(TextWriter output, string label, (double NsPerObject, double MsPerFrame, long Bytes) r, bool timed)
    {
        // A ratio of 1.0 is the limit: 80 ns per object gives 0.80 and passes. For untimed scenes
        // the ratio is ignored, while a single allocated byte fails any scene.
        var ratio = r.NsPerObject / TargetNsPerObject;
        var bytesPerFrame = (double)r.Bytes / MeasuredFrames;
        var timing = timed ? $", ratio to target {TargetNsPerObject:0} ns: {ratio:0.00}" : "";
        output.WriteLine($"{label}: {r.NsPerObject:0.0} ns/object/frame ({r.MsPerFrame:0.000} ms/frame){timing}");
        output.WriteLine($"{label}: {r.Bytes} bytes allocated over {MeasuredFrames} steady frames ({bytesPerFrame:0.0} per frame), target 0: {(r.Bytes == 0 ? "met" : "MISSED")}");
        return (!timed || ratio <= 1.0) && r.Bytes == 0;
    }

    static (double NsPerObject, double MsPerFrame, long Bytes) Measure(Action<Spinner[]>? setup)
    {
        using var rt = new Runtime();
        var spinners = new Spinner[Objects];
        for (var i = 0; i < Objects; i++)
        {
            var obj = new SceneObject($"o{i}");
            obj.Transform.Position = new Vector3(i % 100, 0, i / 100);
            spinners[i] = obj.AddComponent<Spinner>();
        }
        setup?.Invoke(spinners);

        for (var i = 0; i < WarmupFrames; i++) rt.Tick(Step);
        // Clears the garbage left by set-up and warm-up, so that less of it has to be collected
        // inside the timed span.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // This counter covers the calling thread only; allocations made on other threads do not
        // show in the result.
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < MeasuredFrames; i++) rt.Tick(Step);
        var elapsed = Stopwatch.GetElapsedTime(start);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

        // The first spinner must have counted 100 + 300 = 400 updates. This works in the toggling
        // scene too, because object 0 is not among the toggled ones.
        if (spinners[0].Frames != WarmupFrames + MeasuredFrames) throw new InvalidOperationException("Behaviours missed frames.");
        var ns = elapsed.TotalNanoseconds;
        // Worked example: 150 ms over 300 frames is 0.5 ms per frame, and over 5,000 objects that
        // is 100 ns each.
        return (ns / MeasuredFrames / Objects, elapsed.TotalMilliseconds / MeasuredFrames, bytes);
    }

    static void AddServices(Spinner[] spinners)
    {
        // The loads overlap: objects 0–199 get a routine, a tween and an animator, 200–999 a tween
        // and an animator, 1000–1999 an animator only. The odd routines share this one wait
        // object.
        var wait = new WaitForSeconds(0.1f);
        for (var i = 0; i < 200; i++) spinners[i].StartRoutine(Loop(i % 2 == 0 ? null : wait));
        for (var i = 0; i < 1000; i++)
            spinners[i].Transform.LocalMoveTo(spinners[i].Transform.LocalPosition + Vector3.UnitY, 0.75f)
                .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        for (var i = 0; i < 2000; i++)
        {
            var animator = spinners[i].SceneObject.AddComponent<Animator>();
            animator.AddState("idle", 2f, swingAmplitude: 4f);
            animator.AddState(new AnimationClip("walk", 1f).AddEvent(0.5f, "step")).SwingAmplitude = 30f;
            animator.Play(i % 2 == 0 ? "idle" : "walk");
            // Multiples of ten are even, so these 200 animators were just started in "idle" and
            // now blend towards "walk".
            if (i % 10 == 0) animator.CrossFade("walk", 1f);
        }
    }

    static void AddToggler(Spinner[] spinners)
    {
        var targets = new SceneObject[Toggled];
        // Takes objects 4999 down to 4500, which keeps the toggler's own object, number 0, out of
        // the set it switches off.
        for (var i = 0; i < Toggled; i++) targets[i] = spinners[Objects - 1 - i].SceneObject;
        spinners[0].SceneObject.AddComponent<Toggler>().Targets = targets;
    }

    /// <summary>
    /// Yields the same object on each pass, so the loop body itself creates nothing per iteration.
    /// It has no end of its own.
    /// </summary>
    static IEnumerator<object?> Loop(object? wait)
    {
        while (true) yield return wait;
    }
}
