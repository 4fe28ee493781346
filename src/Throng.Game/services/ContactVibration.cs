using Throng.Game.Foundation;

namespace Throng.Game.Services;

/// <summary>
/// The contact vibration of the player's crowd: a 10 ms tick through the bridge. Where the platform has no
/// vibration class the failure is logged once by the bridge and the ticks stop, so play goes on.
/// </summary>
public sealed class ContactVibration : IContactFeedback
{
    public const float Tick = 0.01f;
    bool unavailable;

    public void OnContact()
    {
        if (unavailable) return;
        try { SDK.Misc.Vibrator(Tick); }
        catch (InvalidOperationException) { unavailable = true; }
    }
}
