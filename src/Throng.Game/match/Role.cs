using Throng.Game.Crowd;

namespace Throng.Game.Match;

/// <summary>The record of one competitor: the local player or a robot.</summary>
public sealed class Role
{
    public int Index;
    int _killcount;
    int _rank;
    public int ExtraScore;
    public RoleState state;
    public int resID;
    public RoleControl? control;
    Transform? hud;
    RoleControl? hudOf;
    public string name = "";
    public RoleGroup groupName;
    /// <summary>This peer's own competitor (camera, screens); nothing the simulation does depends on it.</summary>
    public bool isSelf;
    /// <summary>The human seat that steers this competitor (0 for the player of a match against robots); -1 for a robot.</summary>
    public int Seat = -1;

    public int KillCount
    {
        get => _killcount;
        set => _killcount = value;
    }

    /// <summary>1 = first. Setting it tells the leader, which shows the crown over the first.</summary>
    public int Rank
    {
        get => _rank;
        set
        {
            _rank = value;
            control?.OnRankChg();
        }
    }

    public int MemberCount => control?.Count ?? 0;
    /// <summary>Members plus the leader itself.</summary>
    public int Score => MemberCount + 1;

    /// <summary>The label point of the current body; looked up again whenever the role gets a new body.</summary>
    public Transform? Hud
    {
        get
        {
            if (!ReferenceEquals(hudOf, control) || hud is null)
            {
                hudOf = control;
                hud = control?.Transform.FindDeep("hud");
            }
            return hud;
        }
    }

    public void Init()
    {
        state = RoleState.Init;
        control?.PlayAnimation("idle");
        if (control is not null) control.Enabled = false;
        _killcount = 0;
        if (control is null) return;
        control.Init(this);
        control.OnRankChg();
    }

    public void OnFight()
    {
        state = RoleState.Fight;
        if (control is not null) control.Enabled = true;
        ExtraScore = 0;
        control?.Begin();
        control?.OnRankChg();
    }

    public void OnDead()
    {
        if (state != RoleState.Fight) return;
        state = RoleState.Dead;
        control?.SceneObject.SetActive(false);
        control?.Destroy();
    }

    public void OnRelive()
    {
        if (state != RoleState.Dead) return;
        state = RoleState.Fight;
        control?.PlayAnimation("run");
        control?.Begin();
    }

    public void OnComplate()
    {
        if (state != RoleState.Fight) return;
        state = RoleState.Complate;
        if (control is not null) control.Enabled = false;
    }

    /// <summary>Removes the crowd and destroys the body (it does not go back to a pool).</summary>
    public void DestroyBody()
    {
        if (control is null || !control.IsAlive) return;
        control.Destroy();
        SceneObject.Destroy(control.SceneObject);
    }
}
