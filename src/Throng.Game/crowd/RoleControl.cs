using System.Numerics;
using Throng.Engine.Jobs;
using Throng.Game.Content;
using Throng.Game.Data;

namespace Throng.Game.Crowd;

/// <summary>
/// Controller base of every competitor's leader: a crowd with movement parameters and a body of its own, whose
/// members chase it every frame. Members (mass 0.0001) give way to the leader (mass 1000000).
/// </summary>
public class RoleControl : Leader, Infect, IUpdatable
{
    public const int roleLayer = CrowdLayers.RoleMask;

    public float speed;
    public float angleSpeed;
    public float acceleration;
    public Rigidbody? rigidbody;
    public NavAgent? agent;
    public CapsuleCollider? collider;
    public InfectiousComponent? infectious;
    public BodyAnimation? animation;
    Routine? replace;

    public virtual bool IsLeader => true;
    Leader? Infect.Leader => this;
    public virtual LeaderMember? Member => null;

    protected override void OnEnable()
    {
        var obj = SceneObject;
        agent ??= Util.AddMissingComponent<NavAgent>(obj);
        animation ??= GetComponent<BodyAnimation>() ?? obj.AddComponent<BodyAnimation>();
        infectious ??= Util.AddMissingComponent<InfectiousComponent>(obj);
        rigidbody ??= Util.AddMissingComponent<Rigidbody>(obj);
        collider ??= BodyPhysics.Capsule(obj);
        agent.body ??= rigidbody;
        var r = GameConfig.Current.roleColliderRadius;
        collider.Radius = r;
        collider.Height = 3 * r;
        collider.Center = new Vector3(0, 1.5f * r, 0);
        collider.Enabled = true;
        infectious.infect = this;
        infectious.layer = obj.Layer;
        infectious.Enabled = true;
        rigidbody.Mass = 1000000;
        rigidbody.UseGravity = false;
        // Leaders move by their transforms. Kinematic, the body never gives way and keeps no velocity from
        // contacts (a dynamic one would drift off with the push of members held still by their drag).
        rigidbody.IsKinematic = true;
    }

    protected override void OnDisable()
    {
        if (infectious is not null)
        {
            infectious.Enabled = false;
            infectious.infect = null;
        }
        for (var node = roles.First; node is not null; node = node.Next) node.Value.End();
        replace?.Stop();
        replace = null;
    }

    /// <summary>Every member starts running and taking part in contagion.</summary>
    public void Begin()
    {
        for (var node = roles.First; node is not null; node = node.Next) node.Value.Begin();
    }

    /// <summary>Sets the speed of the leader, its agent and every current member exactly (no member offset).</summary>
    public void ChangeSpeed(float speed)
    {
        this.speed = speed;
        if (agent is not null) agent.speed = speed;
        for (var node = roles.First; node is not null; node = node.Next)
        {
            var m = node.Value;
            m.speed = speed;
            if (m.agent is not null) m.agent.speed = speed;
        }
    }

    /// <summary>Places the leader, dropping any path; places it there again one frame later.</summary>
    public void SetPositionAndRotation(Vector3 pos, Vector3 angle)
    {
        var rotation = MathUtil.FromEuler(angle);
        Transform.SetPositionAndRotation(pos, rotation);
        if (agent is not null && agent.Enabled)
        {
            agent.Enabled = false;
            agent.Enabled = true;
        }
        replace?.Stop();
        replace = IsActiveAndEnabled ? StartRoutine(PlaceAgain(pos, rotation)) : null;
    }

    IEnumerator<object?> PlaceAgain(Vector3 pos, Quaternion rotation)
    {
        yield return null;
        Transform.SetPositionAndRotation(pos, rotation);
        replace = null;
    }

    public void PlayAnimation(string name)
    {
        if (animation is null || !BodyAnimation.Has(name) || animation.State == name) return;
        animation.Play(name);
    }

    /// <summary>Rebuilds the crowd with its current size plus num, in the fixed layout around the anchor.</summary>
    public void AddMenber(int num, string ani)
    {
        var n = Count;
        if (n > 0) Destroy();
        var t = Transform;
        var offset = GameConfig.Current.followOffset;
        var anchor = t.Position;
        if (offset != Vector3.Zero)
        {
            var o = t.TransformPoint(offset);
            var dir = o - anchor;
            if (dir.LengthSquared() > 1e-12f) anchor += Vector3.Normalize(dir) * offset.Length();
        }
        var layout = CrowdLayout.Create();
        var rotation = t.Rotation;
        for (var i = 0; i < n + num; i++)
        {
            var member = AddMemberAtPos(anchor + layout.Next(), rotation);
            member.BornFromPos(member.bornPos, rotation, ani);
            member.SetTarget(member.bornPos);
        }
    }

    /// <summary>The kill reward: num members just around the leader, born running.</summary>
    public void KillAddMenber(int num, Vector3 pos, Quaternion rotation)
    {
        var layout = CrowdLayout.Create();
        var r = collider?.Radius ?? GameConfig.Current.roleColliderRadius;
        var at = Transform.Position;
        for (var i = 0; i < num; i++)
        {
            var member = AddMemberAtPos(at + layout.Next() * r, rotation);
            member.BornFromPos(member.bornPos, rotation, "run");
            member.SetTarget(member.bornPos);
        }
    }

    public virtual void Update() => MemberUpdate();

    /// <summary>
    /// Every member with a body heads for the leader and takes its facing on arrival. A member touches only itself,
    /// its body and its agent, so large crowds are gone through on the worker pool, their path requests queued in
    /// member order as one by one.
    /// </summary>
    protected void MemberUpdate()
    {
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var n = roles.Count;
        var driver = NavAgentDriver.Of(Runtime.Current);
        var pass = MemberPass.Shared;
        pass.Load(roles, pos, rot);
        if (n < driver.ParallelCrowd || driver.Threads <= 1)
        {
            // Gone through from an array, so that members ahead can be brought into cache.
            try { pass.Walk(0, n, batch: false); }
            finally { pass.Unload(); }
            return;
        }
        var paths = PathService.Current;
        pass.paths = paths;
        paths.BeginBatch(n);
        try { WorkerPool.Current.RunRanges(pass.run, n, MemberPass.Chunk, driver.Threads); }
        finally
        {
            paths.EndBatch();
            pass.Unload();
        }
    }

    /// <summary>One crowd's members in list order, gone through on the main thread or on the worker pool (one crowd at a time).</summary>
    sealed class MemberPass
    {
        public const int Chunk = 128;
        [ThreadStatic] static MemberPass? shared;
        public static MemberPass Shared => shared ??= new MemberPass();

        LeaderMember[] members = new LeaderMember[1024];
        int count;
        Vector3 pos;
        Quaternion rot;
        public PathService? paths;
        public readonly Action<int, int, int> run;

        MemberPass() => run = Run;

        public void Load(LinkedList<LeaderMember> roles, Vector3 pos, Quaternion rot)
        {
            if (members.Length < roles.Count) members = new LeaderMember[roles.Count * 2];
            count = 0;
            for (var node = roles.First; node is not null; node = node.Next) members[count++] = node.Value;
            this.pos = pos;
            this.rot = rot;
        }

        public void Unload()
        {
            Array.Clear(members, 0, count);
            count = 0;
            paths = null;
        }

        void Run(int from, int end, int worker) => Walk(from, end, batch: true);

        /// <summary>Members from..end−1 take their targets; their requests are sent at once, or queued in the batch.</summary>
        public void Walk(int from, int end, bool batch)
        {
            for (var i = from; i < end; i++)
            {
                // Members ahead, then their bodies and agents, are brought in while this one is sent.
                if (i + 8 < end) Prefetch.Object(members[i + 8]);
                if (i + 4 < end)
                {
                    Prefetch.Object(members[i + 4].proxy);
                    Prefetch.Object(members[i + 4].agent);
                }
                if (i + 2 < end) Prefetch.Object(members[i + 2].agent?.tf);
                var m = members[i];
                if (!m.Enabled || m.TakeTarget(pos, rot) is not { } agent) continue;
                if (batch) agent.SendInBatch(paths!, i);
                else agent.Send();
            }
        }
    }
}
