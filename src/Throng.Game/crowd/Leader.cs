using System.Numerics;
using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Game.Crowd;

/// <summary>
/// A crowd: an ordered set of members that wear this crowd's body. Competitors' controllers and the spawners
/// of neutral people and collectible pieces derive from it.
/// </summary>
public class Leader : Behaviour
{
    public bool vibrator;
    public Vector4 color = Vector4.One;
    public int resID;
    public readonly LinkedList<LeaderMember> roles = new();
    public readonly Dictionary<LeaderMember, LinkedListNode<LeaderMember>> dic = new(ReferenceEqualityComparer.Instance);
    public SceneObject? _crown;
    public Role? _role;

    /// <summary>The crowd's strength in contacts: by default its member count.</summary>
    public virtual int Ability => roles.Count;

    public int Count => roles.Count;

    public Role? Role => _role;

    /// <summary>Adds a member (re-dressing it in this crowd's body), after near when it is a member here, else at the front.</summary>
    public void AddRole(LeaderMember member, LeaderMember? near = null)
    {
        member.Layer = SceneObject.Layer;
        member.Leader = this;
        LinkedListNode<LeaderMember> node;
        if (near is not null && dic.TryGetValue(near, out var nearNode)) node = roles.AddAfter(nearNode, member);
        else node = roles.AddFirst(member);
        dic[member] = node;
    }

    /// <summary>Unlinks a member; it keeps its body, layer and leader field.</summary>
    public void RemoveRole(LeaderMember member)
    {
        if (!dic.Remove(member, out var node)) return;
        roles.Remove(node);
    }

    /// <summary>Calls func for every member from the front; func may remove the member it was given.</summary>
    public void Foreach(Action<LeaderMember>? func)
    {
        if (func is null) return;
        var node = roles.First;
        while (node is not null)
        {
            var next = node.Next;
            func(node.Value);
            node = next;
        }
    }

    /// <summary>Ends every member (bodies go back to the body builder) and empties the crowd.</summary>
    public void Destroy()
    {
        for (var node = roles.First; node is not null; node = node.Next) node.Value.Destory();
        roles.Clear();
        dic.Clear();
    }

    /// <summary>A new member of this crowd, to be born at pos facing rotate, standing idle.</summary>
    public LeaderMember AddMemberAtPos(Vector3 pos, Quaternion rotate)
    {
        var member = new LeaderMember();
        if (GameConfig.Instance is { } config)
        {
            member.speed = config.freeSpeed;
            member.angleSpeed = config.freeAngleSpeed;
        }
        AddRole(member, null);
        member.BornFromPos(pos, rotate, "idle");
        return member;
    }

    /// <summary>Remembers the competitor record and makes the (hidden) crown once.</summary>
    public void Init(Role role)
    {
        _role = role;
        if (_crown is not null || GameProviders.Current.Effects.CrownTemplate() is not { } template) return;
        var hud = Transform.FindDeep("hud") ?? Transform;
        _crown = SceneObject.Instantiate(template, hud);
        _crown.Transform.LocalPosition = Vector3.Zero;
        _crown.SetActive(false);
    }

    /// <summary>Shows the crown over the first-ranked fighting leader, hides it otherwise.</summary>
    public void OnRankChg()
    {
        if (_role is null || _role.Rank == 0 || _role.state != RoleState.Fight || _crown is null) return;
        _crown.SetActive(_role.Rank == 1);
    }
}
