using System.Numerics;

namespace Throng.Game.Net;

/// <summary>One seat's steering in one frame: the three values a replay records per frame.</summary>
public readonly record struct SeatSteering(bool Inputting, bool Steered, Vector3 Direction);
