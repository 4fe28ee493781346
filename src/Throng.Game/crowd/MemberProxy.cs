using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Data;

namespace Throng.Game.Crowd;

/// <summary>The body of a crowd member: ties it to its member, sets up its physics and contagion, plays its animations.</summary>
public sealed class MemberProxy : Behaviour, Infect
{
    public LeaderMember? member;
    public NavAgent? agent;
    public CapsuleCollider? collider;
    public InfectiousComponent? infectious;
    public BodyAnimation? animation;
    public Rigidbody? rigidbody;
    public Transform? bip001;
    public MaterialPropertyManager? materialManger;

    public bool IsLeader => false;
    public Leader? Leader => member?.Leader;
    public LeaderMember? Member => member;

    protected override void Awake()
    {
        var obj = SceneObject;
        animation ??= GetComponent<BodyAnimation>();
        collider ??= BodyPhysics.Capsule(obj);
        rigidbody ??= Util.AddMissingComponent<Rigidbody>(obj);
        if (agent is null)
        {
            agent = GetComponent<NavAgent>() ?? obj.AddComponent<NavAgent>();
            agent.Enabled = false;
        }
        agent.body ??= rigidbody;
        if (infectious is null)
        {
            infectious = GetComponent<InfectiousComponent>() ?? obj.AddComponent<InfectiousComponent>();
            infectious.Enabled = false;
        }
        bip001 ??= Transform.FindDeep("Bip001");
        // The body is built of parts: its overrides live on the part that carries them.
        materialManger ??= GetComponentInChildren<MaterialPropertyManager>(includeInactive: true);
    }

    /// <summary>Sets a colour override on the body's own property block (its materials stay shared).</summary>
    public void SetColor(string name, Color color)
    {
        if (!Enabled || materialManger is null) return;
        materialManger.SetColor(name, color);
    }

    protected override void OnEnable()
    {
        if (member is null)
        {
            Enabled = false;
            return;
        }
        StartRoutine(DragRelease(Transform.Forward));
    }

    /// <summary>Holds a new body still for two frames while physics settles it, then lets it move.</summary>
    IEnumerator<object?> DragRelease(Vector3 forward)
    {
        yield return null;
        yield return null;
        if (rigidbody is not null)
        {
            rigidbody.Drag = 0.0001f;
            rigidbody.Constraints = RigidbodyConstraints.None;
        }
        forward.Y = 0;
        if (forward.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
    }

    public void InitRigidbody()
    {
        if (collider is not null) collider.Enabled = true;
        if (rigidbody is null) return;
        rigidbody.Mass = 0.0001f;
        rigidbody.UseGravity = false;
        rigidbody.IsKinematic = false;
        rigidbody.Constraints = (RigidbodyConstraints)116;
        rigidbody.Drag = 1000000;
        rigidbody.Velocity = Vector3.Zero;
        rigidbody.WakeUp();
    }

    public void InitInfectious()
    {
        if (infectious is null) return;
        infectious.layer = SceneObject.Layer;
        infectious.infect = this;
        infectious.Enabled = member?.Leader is { Enabled: true };
    }

    /// <summary>Detaches the body before it goes back to the pool.</summary>
    public void Release()
    {
        Util.ChangeLayer(SceneObject, 0);
        member = null;
        Enabled = false;
        if (agent is not null) agent.Enabled = false;
        if (infectious is not null)
        {
            infectious.Enabled = false;
            infectious.infect = null;
        }
    }

    public void PlayAnimation(string name)
    {
        if (!Enabled || animation is null || !BodyAnimation.Has(name) || animation.State == name) return;
        animation.Play(name);
    }

    /// <summary>Sends the body to target at the given speed (the magnet boost).</summary>
    public void BuffSetting(Vector3 target, float speed)
    {
        if (agent is null) return;
        agent.SetDestination(target);
        agent.speed = speed;
    }
}
