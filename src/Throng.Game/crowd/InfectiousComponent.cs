using Throng.Game.Data;
using Throng.Game.Foundation;

namespace Throng.Game.Crowd;

/// <summary>
/// Registers a leader's or member's body for contagion and resolves the contacts the pairing pass finds for it.
/// </summary>
public sealed class InfectiousComponent : Behaviour
{
    public int layer;
    public Infect? infect;
    /// <summary>1 marks a collectible piece.</summary>
    public int flag;
    /// <summary>Game time of the body's last contact; −1 for a piece after any contact.</summary>
    public float time;
    internal int packedIndex = -1; // place in the contagion system's flat list

    protected override void OnEnable() => InfectiousSystem.Existing?.AddRole(this);

    protected override void OnDisable()
    {
        flag = 0;
        InfectiousSystem.Existing?.RemoveRole(this);
    }

    /// <summary>Resolves one contact between this body and hit.</summary>
    public void OnControllerColliderHit(InfectiousComponent hit)
    {
        var a = infect;
        var b = hit.infect;
        if (a is null || b is null) return;
        if ((!a.IsLeader && a.Member is null) || (!b.IsLeader && b.Member is null)) return;
        var la = a.Leader;
        var lb = b.Leader;
        if (la is null || lb is null) return;
        if (hit.flag == 1)
        {
            if (a is PlayerMovementControl) CollectSkin(hit, lb);
            hit.time = -1;
            return;
        }
        if (flag == 1)
        {
            if (b is PlayerMovementControl) CollectSkin(this, la);
            time = -1;
            return;
        }
        var sa = la.Ability;
        var sb = lb.Ability;
        if (sa > sb) Take(b, lb, la, sb);
        else if (sb > sa) Take(a, la, lb, sa);
        if (la.vibrator || lb.vibrator)
        {
            var providers = GameProviders.Current;
            providers.ContactSound.OnContact();
            providers.ContactVibration.OnContact();
        }
    }

    /// <summary>The stronger crowd takes the loser's member, or eliminates its leader when its crowd is empty.</summary>
    static void Take(Infect loser, Leader loserCrowd, Leader winner, int loserStrength)
    {
        if (loser.Member is { } member)
        {
            loserCrowd.RemoveRole(member);
            winner.AddRole(member, null);
            if (loserCrowd is RoleSpawner) Runtime.Current.GetService<CrowdTally>().Converted++;
        }
        else if (loser.IsLeader && loserStrength == 0)
        {
            MsgCenter.Instance.SendMsg(MsgType.RoleDie, [loserCrowd, winner]);
        }
    }

    /// <summary>The player's leader picks up a collectible piece.</summary>
    public void CollectSkin(InfectiousComponent hit, Leader hitLeader)
    {
        if (hit.infect?.Member is not { } member) return;
        hitLeader.RemoveRole(member);
        member.Destory();
        PlayerData.Instance.AddSkinColloectNum(1);
        MsgCenter.Instance.SendMsg(MsgType.CollectMsg, [member]);
    }
}
