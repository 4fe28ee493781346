namespace Throng.Game.Match;

/// <summary>Relays its object's lifecycle to event lists; <see cref="DoDelayed"/> fires <see cref="onDelayed"/> once later.</summary>
public sealed class TriggerEvent : Behaviour
{
    public readonly List<Action> onAwake = [], onEnable = [], onDiable = [], onDestroy = [], onDelayed = [];
    DelayedCall? pending;

    /// <summary>A copy has its own five lists (the same actions) and no pending delay: the source's is the source's.</summary>
    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        pending = null;
    }

    protected override void Awake() => Fire(onAwake);

    protected override void OnEnable() => Fire(onEnable);

    protected override void OnDisable()
    {
        pending?.Cancel();
        pending = null;
        Fire(onDiable);
    }

    protected override void OnDestroy() => Fire(onDestroy);

    /// <summary>Cancels a pending delay and fires <see cref="onDelayed"/> once after <paramref name="seconds"/>.</summary>
    public void DoDelayed(float seconds)
    {
        pending?.Cancel();
        pending = Invoke(() =>
        {
            pending = null;
            Fire(onDelayed);
        }, seconds);
    }

    static void Fire(List<Action> list)
    {
        foreach (var action in list.ToArray()) action();
    }
}
