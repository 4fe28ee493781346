using System.Numerics;
using Throng.Engine.Physics;

namespace Throng.Game.Crowd;

/// <summary>Shared handling of a boost's effect object: made once from its template, then shown, moved and hidden.</summary>
static class BoostEffect
{
    public static SceneObject? Show(ref SceneObject? effect, SceneObject? template, Vector3 position)
    {
        if (effect is null && template is not null) effect = SceneObject.Instantiate(template);
        if (effect is null) return null;
        effect.Transform.Position = position;
        effect.SetActive(true);
        return effect;
    }
}

/// <summary>For its time the leader, its agent and its members run at <see cref="addSpeed"/>; then the old speed comes back.</summary>
public sealed class SpeedBuff : Behaviour, ILateUpdatable, IBuff
{
    public float addSpeed = 15f;
    public float time = 10f;
    public SceneObject? effectTemplate;
    public float remainTime;
    public RoleControl? control;
    public float oldSpeed;
    public SceneObject? effect;

    public void Play()
    {
        control = BuffManager.LocalControl();
        if (control is null) return;
        remainTime = time;
        Enabled = true;
        oldSpeed = control.speed;
        control.ChangeSpeed(addSpeed);
        BoostEffect.Show(ref effect, effectTemplate, control.Transform.Position);
    }

    public void LateUpdate()
    {
        if (remainTime < 0.01f)
        {
            Enabled = false;
            control?.ChangeSpeed(oldSpeed);
            effect?.SetActive(false);
            return;
        }
        if (effect is not null && control is { IsAlive: true }) effect.Transform.Position = control.Transform.Position;
        remainTime -= Time.DeltaTime;
    }

    /// <summary>Ends at once without giving the speed back: the leader is not driven again before it is rebuilt.</summary>
    public void Stop()
    {
        remainTime = 0;
        Enabled = false;
        effect?.SetActive(false);
    }
}

/// <summary>For its time every neutral person within <see cref="range"/> of the leader runs to it at <see cref="speed"/>.</summary>
public sealed class MagneticBuff : Behaviour, ILateUpdatable, IBuff
{
    public float speed = 12f;
    public float range = 12f;
    public RoleControl? leader;
    public float time = 10f;
    public SceneObject? effectTemplate;
    public float remainTime;
    public SceneObject? effect;
    readonly Collider?[] results = new Collider?[1024];

    public void Play()
    {
        leader = BuffManager.LocalControl();
        if (leader is null) return;
        remainTime = time;
        Enabled = true;
        BoostEffect.Show(ref effect, effectTemplate, leader.Transform.Position);
    }

    public void LateUpdate()
    {
        if (remainTime < 0.01f || leader is not { IsAlive: true })
        {
            Enabled = false;
            effect?.SetActive(false);
            return;
        }
        remainTime -= Time.DeltaTime;
        var p = leader.Transform.Position;
        Pull(p);
        if (effect is not null) effect.Transform.SetPositionAndRotation(p, leader.Transform.Rotation);
    }

    /// <summary>Sends every neutral body in range with an enabled member proxy towards the point.</summary>
    void Pull(Vector3 p)
    {
        var n = Physics.OverlapCapsule(p + 10f * Vector3.UnitY, p - 10f * Vector3.UnitY, range, results!, CrowdLayers.NeutralMask);
        for (var i = 0; i < n; i++)
        {
            if (results[i]?.GetComponent<MemberProxy>() is { Enabled: true } proxy) proxy.BuffSetting(p, speed);
            results[i] = null;
        }
    }

    /// <summary>The next step ends the boost and hides its effect.</summary>
    public void Stop() => remainTime = 0;
}
