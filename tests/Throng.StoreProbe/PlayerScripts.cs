namespace Throng.StoreProbe;

/// <summary>Player-store scripts run by the probe.</summary>
public static class PlayerScripts
{
    public static bool Run(string command, string[] args) => false;
}
