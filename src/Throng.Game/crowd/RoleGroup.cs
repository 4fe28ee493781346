namespace Throng.Game.Crowd;

/// <summary>Crowd layers: the engine's physics layer numbers of the neutral pool and of each competing crowd.</summary>
public enum RoleGroup
{
    Player0 = 20,
    Player1 = 21,
    Player2 = 22,
    Player3 = 23,
    Player4 = 24,
    Player5 = 25,
    Player6 = 26,
    Player7 = 27,
    Player8 = 28,
    Player9 = 29,
    Player10 = 30,
}
