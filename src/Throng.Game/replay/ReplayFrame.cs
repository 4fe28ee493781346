using System.Numerics;

namespace Throng.Game.Replay;

/// <summary>One frame as the replay needs it: its length and what the player's steering did in it.</summary>
public readonly record struct ReplayFrame(float DeltaTime, bool Inputting, bool Steered, Vector3 Direction);
