using System.Numerics;

namespace Throng.Game.Crowd;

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
