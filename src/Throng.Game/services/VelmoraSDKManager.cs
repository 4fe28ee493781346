using Throng.Engine.Sdk;
using Throng.Game.Foundation;

namespace Throng.Game.Services;

/// <summary>Holds the network component and forwards the game's level reports to it.</summary>
public sealed class VelmoraSDKManager : MonoSingleton<VelmoraSDKManager>
{
    public AdNetwork VelmoraSDK => Runtime.Current.GetService<AdNetwork>();

    protected override void OnAwake() => VelmoraSDK.Report("request storage permissions");

    public void LevelStart(string level) => VelmoraSDK.Report($"level start {level}");

    public void LevelEnd(string level, bool passed) => VelmoraSDK.Report($"level end {level} {(passed ? "passed" : "failed")}");
}
