namespace Throng.Game.UI;

/// <summary>One way to play Throng, as a tile of the modes screen: title, picture (a sprite path), a line of text, and what pressing it does.</summary>
public sealed record GameMode(string Title, string Picture, string Text, Action Start);
