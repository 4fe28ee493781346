using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Crowd;
using Throng.Game.Foundation;

namespace Throng.Game.Tests.Crowd;

/// <summary>
/// A small crowd world without a city: tuning values with a body table, the body builder, contagion (synchronous)
/// and the input surface. Bodies are the game's own templates.
/// </summary>
sealed class CrowdWorld : IDisposable
{
    public const float Dt = 1 / 30f;
    public const int PlayerBody = 1001, RobotBody = 1002, OtherBody = 1003, NeutralBody = 2001;
    public readonly Runtime Rt = new();
    public readonly GameConfig Config;
    public readonly RoleBuilder Builder;
    public readonly InfectiousSystem Contagion;
    public readonly List<(MsgType Type, object[] Args)> Messages = [];

    public CrowdWorld()
    {
        Config = new SceneObject("GameConfig").AddComponent<GameConfig>();
        Config.Use(new GameConfigTuning
        {
            resCfg = [Body(PlayerBody), Body(RobotBody), Body(OtherBody), Body(NeutralBody)],
            freeSpeed = 3.5f,
            freeAngleSpeed = 240,
            freeResID = NeutralBody,
        });
        BodyTemplates.Register(Rt, Config.resCfg);
        Builder = new SceneObject("RoleBuilder").AddComponent<RoleBuilder>();
        var systems = new SceneObject("Systems");
        Contagion = systems.AddComponent<InfectiousSystem>();
        Contagion.settings = new CrowdSettings { infectiousRange = 2.8f, nonNnfectiousTime = 0.3f, synchronization = true };
        systems.AddComponent<InputControl>();
        foreach (var type in Enum.GetValues<MsgType>())
            MsgCenter.Instance.RegisterObserver(type, (t, args) => Messages.Add((t, args)));
    }

    static ResInfo Body(int id) => new() { id = id, path = $"Charactor/Test{id}", color = new Vector4(id % 7 / 7f, 0.5f, 0.5f, 1) };

    /// <summary>A competitor's leader: a body of resId on the layer, with a controller of type T, enabled.</summary>
    public T Leader<T>(int layer, int resId, Vector3 at) where T : RoleControl, new()
    {
        var body = Builder.Load(resId)!;
        Throng.Game.Data.Util.ChangeLayer(body, layer);
        body.Transform.Position = at;
        var control = body.AddComponent<T>();
        control.resID = resId;
        control.speed = 9;
        control.angleSpeed = 200;
        control.acceleration = 100;
        return control;
    }

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Rt.Tick(Dt);
    }

    public void Dispose() => Rt.Dispose();
}
