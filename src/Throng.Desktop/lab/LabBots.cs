namespace Throng.Desktop.Lab;

/// <summary>Which bot plays the player's side in a lab match.</summary>
public static class LabBots
{
    /// <summary>The autoplay bot: seeks people, chases smaller crowds, flees bigger ones.</summary>
    public const string Player = "player";
    /// <summary>Plays as a new player: goes for neutral people, turns from bigger crowds it sees after a reaction time, never hunts.</summary>
    public const string Beginner = "beginner";
    /// <summary>Steers at random with a human reaction delay.</summary>
    public const string Novice = "novice";
    public static readonly string[] All = [Player, Beginner, Novice];
}
