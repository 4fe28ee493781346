using Throng.Engine.Sdk;

namespace Throng.Game.Services;

/// <summary>Puts vibration into the game, or leaves it out (--no-vibration): the platform class and the contact tick.</summary>
public static class VibrationSetup
{
    public static void Install(Runtime runtime, bool enabled)
    {
        if (!enabled) return;
        runtime.GetService<NativeBridge>().Register(SDK.Misc.ClassName, new MiscHelp(runtime));
        runtime.GetService<Foundation.GameProviders>().ContactVibration = new ContactVibration();
    }
}
