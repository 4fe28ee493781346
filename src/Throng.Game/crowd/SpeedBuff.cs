namespace Throng.Game.Crowd;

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
