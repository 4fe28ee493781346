/*
 * Steps the coin volley and the rolling counter by a fixed frame time and checks their paths,
 * timing and allocations. Fly is tried alone with bare scene objects and RollText alone on a text;
 * the last test joins them through GoldEffect, where a coin credit launches a volley and the first
 * landing starts the home counter's roll. Each test builds its own UiWorld before it touches any
 * UI object. The tests read the effects' inner lists to tell how many objects still fly.
 */
using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.UI;

namespace Throng.Game.Tests.UI;

[Collection("UI")]
public sealed class CoinEffectTests
{
    [Fact]
    public void A_volley_sprays_out_then_every_object_reaches_the_end_point_in_time_without_leaving_its_plane()
    {
        using var w = new UiWorld();
        var fly = new SceneObject("Fly").AddComponent<Fly>();
        var objects = Enumerable.Range(0, 12).Select(i => new SceneObject("Coin" + i)).ToList();
        var next = 0;
        // The callback reads elapsed as it stands during the step, before that frame's time is
        // added, so a recorded time is one frame short of the loop's.
        var arrived = new List<(SceneObject Obj, float At)>();
        var start = new Vector3(200, 150, 7);
        var end = new Vector3(1100, 650, 7);
        var elapsed = 0f;
        // The first callback hands out the objects in order through next, so Play may ask for just
        // twelve; a thirteenth request would throw.
        fly.Play(start, end, objects.Count, () => objects[next++], o => arrived.Add((o, elapsed)));
        Assert.Equal(12, fly._flyDatas.Count);
        Assert.All(objects, o => Assert.Equal(start, o.Transform.Position));

        var sprayed = new List<Vector2>();
        while (arrived.Count < objects.Count && elapsed < 6f)
        {
            fly.Step(UiWorld.Dt);
            elapsed += UiWorld.Dt;
            foreach (var o in objects) Assert.Equal(7f, o.Transform.Position.Z);
            // Half a frame either side of 0.2 s picks out the single frame nearest that time, so
            // the offsets are sampled once per object.
            if (MathF.Abs(elapsed - 0.2f) < UiWorld.Dt / 2) sprayed.AddRange(objects.Select(o => new Vector2(o.Transform.Position.X - start.X, o.Transform.Position.Y - start.Y)));
        }

        // Distinct shows that twelve different objects arrived, not one of them reported twice in
        // another's place.
        Assert.Equal(objects.Count, arrived.Select(a => a.Obj).Distinct().Count());
        Assert.Empty(fly._flyDatas);
        Assert.True(elapsed < 4f, $"the last object arrived after {elapsed:0.00} s");
        // Only X and Y are measured, as the loop above has already held Z at 7 in each frame.
        Assert.All(arrived, a => Assert.True(Vector2.Distance(new(a.Obj.Transform.Position.X, a.Obj.Transform.Position.Y), new(end.X, end.Y)) <= fly._deadDistance));
        // The spray goes every way, not just towards the end point.
        Assert.Contains(sprayed, d => Vector2.Dot(Vector2.Normalize(d), Vector2.Normalize(new Vector2(end.X - start.X, end.Y - start.Y))) < 0);

        // A second volley of the same objects allocates nothing while it flies.
        next = 0;
        // Clear keeps the list's capacity, grown by the first volley, so adding the arrivals below
        // costs no memory that would be blamed on Step.
        arrived.Clear();
        fly.Play(start, end, objects.Count, () => objects[next++], o => arrived.Add((o, elapsed)));
        // Only the bytes taken inside Step are summed; what Play allocates to launch the volley is
        // left out.
        var allocated = 0L;
        for (var i = 0; i < 150 && arrived.Count < objects.Count; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            fly.Step(UiWorld.Dt);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(objects.Count, arrived.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_roll_starts_from_the_number_shown_rises_and_ends_on_the_exact_total()
    {
        using var w = new UiWorld();
        var text = RectTransform.Create("Counter").SceneObject.AddComponent<Text>();
        var roll = text.SceneObject.AddComponent<RollText>();
        roll.SetNumber(100);
        Assert.Equal("100", text.Value);
        roll.RollNumber(150);
        // Number jumps to the target at once, while the text catches up step by step.
        Assert.Equal(150, roll.Number);
        var shown = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            roll.Step(UiWorld.Dt);
            shown.Add(int.Parse(text.Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        // The first step still draws the starting number, so the roll has no jump at its
        // beginning.
        Assert.Equal(100, shown[0]);
        // The list must equal its own sorted copy, so the number may pause but never fall back.
        Assert.Equal(shown.OrderBy(n => n), shown);
        Assert.Equal(150, shown[^1]);
        Assert.InRange(shown.IndexOf(150), 26, 30); // about 0.91 s
        Assert.False(roll._isPlaying);

        // A new roll during a roll starts from the number shown then.
        roll.SetNumber(0);
        roll.RollNumber(1000);
        for (var i = 0; i < 10; i++) roll.Step(UiWorld.Dt);
        // Taken before the new target is set. The next step must draw this number, although the
        // new target of 10 lies below it.
        var mid = roll._currentNumber;
        roll.RollNumber(10);
        roll.Step(UiWorld.Dt);
        Assert.Equal(mid.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Value);
    }

    [Fact]
    public void Coins_credited_from_a_point_fly_to_the_home_counter_which_rolls_only_when_the_first_coin_lands()
    {
        using var w = new UiWorld();
        var home = w.Open<HomePanel>(PanelName.HomePanel);
        var data = PlayerData.Instance;
        data.SetGoldNum(40, false);
        Assert.Equal("40", home.text_gold!.Value);
        var effect = GoldEffect.instance;
        // Long pauses spread the landings, so the first coin is clearly not the last.
        effect.fly = effect.GetComponent<Fly>()!;
        effect.fly._randomWait = (0f, 1.5f);

        data.SetGoldNum(60, new Vector3(640, 200, 0));
        // Sixty gold are credited but ten objects fly: the volley's size is not the amount.
        Assert.Equal(10, effect.fly._flyDatas.Count);
        Assert.Equal("40", home.text_gold.Value);
        var frames = 0;
        // Steps until the first object leaves the flight list, checking before each frame that the
        // counter has not moved; 200 frames bound the wait.
        while (effect.fly._flyDatas.Count == 10 && frames++ < 200)
        {
            Assert.Equal("40", home.text_gold.Value);
            w.Step();
        }
        Assert.InRange(effect.fly._flyDatas.Count, 1, 9); // the first landed: the roll starts, most still fly
        // The callback is used up by the first landing, so the nine or fewer coins still flying
        // cannot start the roll again.
        Assert.Null(effect.callback);
        w.StepSeconds(5);
        Assert.Empty(effect.fly._flyDatas);
        // The credit is added to the balance: 40 + 60 = 100.
        Assert.Equal("100", home.text_gold.Value);
        Assert.Equal((0, 10), (effect.pool!.UsedCount, effect.pool.FreeCount));

        // The next volley reuses the pooled coins; its callback replaces one that has not run.
        var calls = new List<string>();
        effect.Play(new Vector3(100, 100, 0), new Vector3(900, 600, 0), () => calls.Add("first"));
        effect.Play(new Vector3(100, 100, 0), new Vector3(900, 600, 0), () => calls.Add("second"));
        // The first volley takes the ten free coins, the second finds none and makes ten more, so
        // twenty are in use and none is free.
        Assert.Equal(0, effect.pool.FreeCount);
        Assert.Equal(20, effect.pool.UsedCount);
        w.StepSeconds(5);
        // Both volleys share one callback slot, so the first landing of either runs the second
        // callback, and the first never runs.
        Assert.Equal(["second"], calls);
        Assert.Equal(20, effect.pool.FreeCount);
    }
}
