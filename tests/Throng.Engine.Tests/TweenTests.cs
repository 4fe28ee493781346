/*
 * Tests the easing curves, the tweens built on them, and colour parsing. Tween tests create a
 * Runtime, start tweens on transforms, plain float accessors or a small colour holder, and advance
 * time by ticking fixed frames, so every expected value can be worked out from the frame count.
 * The running tweens sit in the shared Tweens.Runner, whose ActiveCount shows whether finished,
 * killed or failed ones have been dropped. Tweens move only when the runtime ticks, except that
 * killing with completion applies the end value at once.
 */
using System.Numerics;
using Throng.Engine.Tweening;

namespace Throng.Engine.Tests;

[Collection(SerialCollection.Name)]
public class TweenTests
{
    const float Dt = 0.125f; // exact in binary: eight frames make one second

    /// <summary>
    /// A bare holder of the two properties, which lets the colour and position tweens be tested
    /// without any scene object.
    /// </summary>
    sealed class Swatch : IHasColor, IHasAnchoredPosition
    {
        public Color Color { get; set; } = Color.White;
        public Vector2 AnchoredPosition { get; set; }
    }

    static void Run(Runtime rt, int frames)
    {
        for (var i = 0; i < frames; i++) rt.Tick(Dt);
    }

    static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.06699f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Easing_curves_pass_through_known_points_and_end_exactly(Ease ease, float t, float expected)
    {
        // The expected numbers follow from the curve formulas. OutQuad at 0.5 is 1 - 0.5² = 0.75,
        // and InOutQuint at 0.75 is 1 - 0.5⁵ / 2 = 0.984375.
        Near(expected, Easing.Evaluate(ease, t));
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 3f), 5); // progress is clamped
    }

    [Fact]
    public void Every_curve_other_than_back_elastic_and_bounce_rises_monotonically()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            var name = ease.ToString();
            // These families leave the straight rise by design: InBack dips to -0.0877 halfway,
            // elastic swings past its ends and bounce falls back. They are recognised by the end
            // of the name, so a new curve is checked unless its name ends the same way.
            if (name.EndsWith("Back", StringComparison.Ordinal) || name.EndsWith("Elastic", StringComparison.Ordinal) || name.EndsWith("Bounce", StringComparison.Ordinal)) continue;
            var previous = 0f;
            for (var i = 1; i <= 200; i++)
            {
                var v = Easing.Evaluate(ease, i / 200f);
                // The small margin absorbs float rounding between neighbouring steps.
                Assert.True(v >= previous - 1e-6f, $"{ease} falls at {i / 200f}");
                previous = v;
            }
        }
    }

    [Fact]
    public void Position_tween_eases_to_its_end_and_completes_once()
    {
        using var rt = new Runtime();
        var obj = new SceneObject("mover");
        obj.Transform.Position = new Vector3(0, 0, 0);
        var completions = 0;
        Tween? tween = null;
        // Starts the tween from inside an Update, which is where the rule about the first frame
        // applies. The hook clears itself, or each frame would start another tween.
        var starter = Probe.On(obj, [], "starter");
        starter.OnUpdateHook = p =>
        {
            tween = p.Transform.MoveTo(new Vector3(8, 0, 0), 1f).SetEase(Ease.OutQuad).OnComplete(() => completions++);
            p.OnUpdateHook = null;
        };
        Run(rt, 1);
        Assert.Equal(Vector3.Zero, obj.Transform.Position); // made during this frame's Update: moves from the next frame on
        Run(rt, 4);
        Near(new Vector3(6, 0, 0), obj.Transform.Position); // half the time, three quarters of the way
        Run(rt, 4);
        // Exact equality is intended: the final frame must set the end value itself, not a rounded
        // neighbour of it.
        Assert.Equal(new Vector3(8, 0, 0), obj.Transform.Position);
        Assert.True(tween!.IsComplete);
        Assert.False(tween.IsActive);
        // Extra frames after the end would reveal a second completion call or a tween left in the
        // runner.
        Run(rt, 3);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.Runner.ActiveCount);
    }

    [Fact]
    public void Delay_postpones_the_start_and_the_start_value_is_read_when_it_begins()
    {
        using var rt = new Runtime();
        var value = 0f;
        // At 0.125 s a frame, the delay lasts two frames and the tween four. Starting from 2, it
        // passes 2 + 8 / 2 = 6 after two moving frames and ends at 10 after four.
        Tweens.Float(() => value, v => value = v, 10f, 0.5f).SetDelay(0.25f);
        Run(rt, 1);
        Assert.Equal(0f, value);
        value = 2f; // changed while the tween waits
        Run(rt, 1);
        Assert.Equal(2f, value); // began as the delay ran out, from the value it found then
        Run(rt, 2);
        Near(6f, value);
        Run(rt, 2);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void Kill_stops_where_it_is_or_jumps_to_the_end_with_completion()
    {
        using var rt = new Runtime();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var log = new List<string>();
        var plain = a.Transform.LocalMoveTo(new Vector3(0, 8, 0), 1f).OnComplete(() => log.Add("plain"));
        var completed = b.Transform.ScaleTo(3f, 1f).OnComplete(() => log.Add("completed"));
        // Three of eight frames at the default linear ease: 3/8 of the way to 8 is the 3 checked
        // below.
        Run(rt, 3);
        plain.Kill();
        // Applies the end scale and runs the callback during this call, with no further tick. The
        // plain Kill above does neither.
        completed.Kill(complete: true);
        Near(new Vector3(0, 3, 0), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(3), b.Transform.LocalScale);
        Assert.Equal(["completed"], log);
        // More frames prove that the killed tween no longer moves its target.
        Run(rt, 3);
        Near(new Vector3(0, 3, 0), a.Transform.LocalPosition);
        completed.Kill(complete: true); // already over: nothing happens
        Assert.Equal(["completed"], log);

        // A tween killed with completion while still waiting out its delay still reaches its end.
        var value = 1f;
        Tweens.Float(() => value, v => value = v, 5f, 1f).SetDelay(10f).Complete();
        Assert.Equal(5f, value);
    }

    [Fact]
    public void Tweens_are_killed_by_target_and_end_silently_when_the_target_is_destroyed()
    {
        using var rt = new Runtime();
        var target = new SceneObject("t");
        var other = new SceneObject("o");
        var done = new List<string>();
        target.Transform.MoveTo(new Vector3(1, 0, 0), 1f).OnComplete(() => done.Add("move"));
        target.Transform.ScaleTo(2f, 1f).OnComplete(() => done.Add("scale"));
        other.Transform.MoveTo(new Vector3(4, 0, 0), 1f);
        Run(rt, 1);
        Assert.True(Tweens.IsTweening(target.Transform));
        // Returns the number of tweens it ended on this target. Both completions run in the order
        // the tweens were created, and the tween on the other object is left alone.
        Assert.Equal(2, Tweens.Kill(target.Transform, complete: true));
        Assert.Equal(["move", "scale"], done);
        Assert.Equal(new Vector3(2), target.Transform.LocalScale);
        Assert.False(Tweens.IsTweening(target.Transform));
        Assert.True(Tweens.IsTweening(other.Transform));

        // The tween on this object has had one of its eight frames. Two frames after the
        // destruction it must be gone from the runner, long before its normal end.
        SceneObject.Destroy(other);
        Run(rt, 2);
        Assert.False(Tweens.IsTweening(other.Transform));
        Assert.Equal(0, Tweens.Runner.ActiveCount);
    }

    [Fact]
    public void Unscaled_tweens_keep_running_while_the_game_is_paused()
    {
        using var rt = new Runtime();
        float scaled = 0f, unscaled = 0f;
        Tweens.Float(() => scaled, v => scaled = v, 1f, 1f);
        Tweens.Float(() => unscaled, v => unscaled = v, 1f, 1f).SetUnscaled();
        // Both tweens advance by 0.125 here. During the pause only the unscaled one gains 4 ×
        // 0.125, reaching 0.625. At double speed two frames add 0.5 to the scaled one and 0.25 to
        // the other.
        Run(rt, 1);
        Time.TimeScale = 0f;
        Run(rt, 4);
        Near(0.125f, scaled);
        Near(0.625f, unscaled);
        Time.TimeScale = 2f;
        Run(rt, 2);
        Near(0.625f, scaled);
        Near(0.875f, unscaled);
    }

    [Fact]
    public void Loops_restart_or_run_back_and_forth()
    {
        using var rt = new Runtime();
        float restart = 0f, yoyo = 0f, endless = 0f;
        var restartDone = false;
        // The count is the total number of rounds, so two rounds of four frames fill the eight
        // frames below, and the completion callback waits for the second. A count of -1 never ends
        // by itself.
        Tweens.Float(() => restart, v => restart = v, 4f, 0.5f).SetLoops(2).OnComplete(() => restartDone = true);
        var yoyoTween = Tweens.Float(() => yoyo, v => yoyo = v, 4f, 0.5f).SetLoops(2, LoopType.Yoyo);
        var endlessTween = Tweens.Float(() => endless, v => endless = v, 4f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        var seen = new List<(float, float)>();
        for (var i = 0; i < 8; i++)
        {
            // Values are noted after each tick. On the fourth, restart already shows 0, the start
            // of its next round; only the last round is left standing at 4.
            rt.Tick(Dt);
            seen.Add((restart, yoyo));
        }
        // Four frames per round: restart jumps back to the start, yoyo turns round at the end.
        Assert.Equal([(1f, 1f), (2f, 2f), (3f, 3f), (0f, 4f), (1f, 3f), (2f, 2f), (3f, 1f), (4f, 0f)], seen);
        Assert.True(restartDone);
        Assert.True(yoyoTween.IsComplete);
        Assert.Equal(2, yoyoTween.CompletedLoops);

        Run(rt, 6); // 1.75 s in: the endless one is on its way back in its fourth round
        Assert.True(endlessTween.IsActive);
        Near(2f, endless);
        // An endless tween has no last round, so completing it must settle on the target 4, even
        // though it was heading back towards 0.
        endlessTween.Kill(complete: true);
        Assert.Equal(4f, endless);
    }

    [Fact]
    public void Colour_and_anchored_position_tweens_drive_their_targets()
    {
        using var rt = new Runtime();
        var swatch = new Swatch { Color = Color.FromHex("#FF0000") };
        var faded = false;
        swatch.ColorTo(Color.FromHex("#0000FF80"), 1f);
        swatch.AnchoredPositionTo(new Vector2(100, -50), 0.5f).SetEase(Ease.InQuad);
        // Half a second is the middle of the linear colour tween but the end of the position
        // tween. Alpha is halfway between 1 and 128/255, about 0.751.
        Run(rt, 4);
        Near(0.5f, swatch.Color.R);
        Near(0.5f, swatch.Color.B);
        Near(0.5f + 0.5f * (128 / 255f), swatch.Color.A);
        Assert.Equal(new Vector2(100, -50), swatch.AnchoredPosition);
        Run(rt, 4);
        Assert.Equal(new Color(0, 0, 1, 128 / 255f), swatch.Color);

        // Fading changes alpha alone and leaves the blue as it was. It needs two frames; the third
        // shows that the result holds.
        swatch.FadeTo(0f, 0.25f).OnComplete(() => faded = true);
        Run(rt, 3);
        Assert.True(faded);
        Assert.Equal(new Color(0, 0, 1, 0), swatch.Color);
    }

    [Fact]
    public void Rotation_tweens_take_the_short_way_or_count_every_turn()
    {
        using var rt = new Runtime();
        var wheel = new SceneObject("wheel");
        var dial = new SceneObject("dial");
        var spun = false;
        // 810 is two full turns plus 90, so this mode must travel the whole angle and come to rest
        // at 90. The shortest path would skip both turns.
        wheel.Transform.LocalRotateTo(new Vector3(0, 0, 810), 1f, RotateMode.Beyond360).SetEase(Ease.OutQuad).OnComplete(() => spun = true);
        dial.Transform.RotateTo(new Vector3(0, 270, 0), 1f);
        Run(rt, 4);
        // Half the time with a quadratic ease-out: three quarters of 810 degrees = 607.5, i.e. 247.5 on the dial.
        Near(247.5f, wheel.Transform.LocalEulerAngles.Z, 0.05f);
        // 0 to 270 the short way goes backwards through 315.
        Near(315f, dial.Transform.EulerAngles.Y, 0.05f);
        Run(rt, 4);
        Assert.True(spun);
        Near(90f, wheel.Transform.LocalEulerAngles.Z, 0.05f);
        Near(270f, dial.Transform.EulerAngles.Y, 0.05f);
    }

    [Fact]
    public void A_throwing_setter_is_logged_and_ends_only_its_own_tween()
    {
        using var rt = new Runtime();
        using var capture = new LogCapture();
        var fine = 0f;
        // Fails on its first frame. The error must be logged without stopping the runner, so the
        // second tween still gets its three frames, 3 × 0.125 = 0.375, and is the only one left.
        Tweens.Float(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        Tweens.Float(() => fine, v => fine = v, 1f, 1f);
        Run(rt, 3);
        Assert.True(capture.Contains("setter broke", LogLevel.Error));
        Near(0.375f, fine);
        Assert.Equal(1, Tweens.Runner.ActiveCount);
    }

    [Fact]
    public void Running_transform_tweens_allocate_nothing_per_frame()
    {
        using var rt = new Runtime();
        for (var i = 0; i < 100; i++)
        {
            var t = new SceneObject($"o{i}").Transform;
            t.MoveTo(new Vector3(i, 1, 0), 0.75f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
            t.LocalRotateTo(new Vector3(0, 180, 0), 0.5f).SetLoops(-1);
        }
        // Twenty frames are 2.5 s, enough for both kinds of tween to pass their round ends several
        // times. One-time allocations therefore happen before counting starts.
        Run(rt, 20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Round ends fall within these 100 frames too, so turning back and restarting must be free
        // of allocations as well as plain movement.
        Run(rt, 100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Each pair of digits is divided by 255, so 33 becomes 51/255 = 0.2 and 80 becomes 128/255.
    /// The leading # may be absent, and six digits mean an alpha of 1.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", 1f, 1f, 1f, 1f)]
    [InlineData("#00000000", 0f, 0f, 0f, 0f)]
    [InlineData("FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#33669980", 0.2f, 0.4f, 0.6f, 128 / 255f)]
    public void Colours_parse_from_hex(string hex, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), Color.FromHex(hex));

    /// <summary>
    /// Covers no digits, the three-digit short form, letters outside the hex range and a count of
    /// seven. The Try form reports failure by returning false, the other by throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    public void Malformed_hex_colours_are_refused(string hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }
}
