namespace Throng.Engine.Animation;

/// <summary>What a curve does before its first key or after its last.</summary>
public enum WrapMode
{
    /// <summary>Keep the end value.</summary>
    Clamp,
    /// <summary>Repeat the keyed range.</summary>
    Loop,
    /// <summary>Repeat the keyed range forwards and backwards.</summary>
    PingPong,
}
