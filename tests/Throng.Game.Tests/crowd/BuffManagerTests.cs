/*
 * Tests how boosts are requested, queued, played and stopped. The first test swaps in a counting
 * buff and drives BuffManager by messages on the bus; the second plays the real SpeedBuff on a
 * leader while UiWorld advances the time.
 */
using Throng.Game.Crowd;
using Throng.Game.Data;
using Throng.Game.Foundation;
using Throng.Game.Match;
using Throng.Game.Tests.UI;

namespace Throng.Game.Tests.Crowd;

[Collection("UI")]
public class BuffManagerTests
{
    sealed class CountingBuff : IBuff
    {
        public int Plays, Stops;
        public void Play() => Plays++;
        public void Stop() => Stops++;
    }

    [Fact]
    public void A_boost_asked_for_twice_before_the_fight_plays_once_when_it_starts()
    {
        using var w = new UiWorld();
        var manager = BuffManager.instance;
        var speed = new CountingBuff();
        manager.buffs["speed"] = speed;
        // Stands in for the match state, so the test decides whether a request waits or plays at
        // once.
        manager.InFight = () => false;
        PlayerData.Instance.speedBuffUseFlag = true;
        var bus = MsgCenter.Instance;
        bus.SendMsg(MsgType.UseBuff, ["speed"]);
        bus.SendMsg(MsgType.UseBuff, ["speed"]);
        bus.SendMsg(MsgType.UseBuff, ["nothing"]);
        // The repeated request is merged with the waiting one, and a name without a buff is not
        // queued.
        Assert.Equal(["speed"], manager.managed);
        bus.SendMsg(MsgType.GameFight);
        Assert.Equal(1, speed.Plays);
        Assert.Empty(manager.managed);
        Assert.False(PlayerData.Instance.speedBuffUseFlag);
        manager.InFight = () => true;
        bus.SendMsg(MsgType.UseBuff, ["speed"]);
        // During the fight a request skips the queue, which takes the count from 1 to 2.
        Assert.Equal(2, speed.Plays);
        bus.SendMsg(MsgType.LocalPlayerDie, []);
        Assert.Equal(1, speed.Stops);
    }

    [Fact]
    public void Speed_boost_runs_for_its_time_then_gives_the_old_speed_back()
    {
        using var w = new UiWorld();
        var control = new SceneObject("leader").AddComponent<RoleControl>();
        control.speed = 9;
        PlayerManager.Instance.LocalPlayer.control = control;
        try
        {
            w.Step();
            var speed = BuffManager.instance.buffs["speed"] as SpeedBuff;
            Assert.NotNull(speed);
            speed.time = 1f;
            speed.addSpeed = 20;
            speed.Play();
            // addSpeed replaces the speed instead of adding to it: 9 becomes 20, not 29.
            Assert.Equal(20, control.speed);
            w.StepSeconds(0.9f);
            Assert.Equal(20, control.speed);
            Assert.True(speed.Enabled);
            // 0.9 + 0.2 = 1.1 seconds passes the set time of 1, so the old speed returns.
            w.StepSeconds(0.2f);
            Assert.Equal(9, control.speed);
            Assert.False(speed.Enabled);
        }
        finally
        {
            // The player's data outlives this test, so the leader is taken off it even when an
            // assertion fails.
            PlayerManager.Instance.LocalPlayer.control = null;
        }
    }
}
