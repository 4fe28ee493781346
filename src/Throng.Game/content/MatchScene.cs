using System.Numerics;
using System.Text.Json;
using Throng.Engine.Input;
using Throng.Engine.Rendering;
using Throng.Game.Crowd;
using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Game.Content;

/// <summary>
/// The first scene: the tuning values, the body builder, the follow camera and the match controller, set up
/// from the tuning file. Enabling the controller starts loading the city.
/// </summary>
public static class MatchScene
{
    public const string Name = "Match";

    public static void Register(Runtime runtime, string tuningPath = TuningLoader.DefaultPath) =>
        runtime.Scenes.Register(Name, scene => Build(runtime, tuningPath));

    static void Build(Runtime runtime, string tuningPath)
    {
        using var doc = TuningLoader.Read(tuningPath);

        var config = new SceneObject("GameConfig").AddComponent<GameConfig>();
        TuningLoader.Apply(doc, "GameConfig", config);
        BodyTemplates.Register(runtime, config.resCfg);
        CollectMarker.Register(runtime);

        var city = new CitySettings();
        TuningLoader.Apply(doc, "City", city);
        CityScene.Register(runtime, city);

        new SceneObject("RoleBuilder").AddComponent<RoleBuilder>();

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = new Color(0.62f, 0.78f, 0.92f);
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 600f;
        var follow = cameraObject.AddComponent<CameraControl>();
        TuningLoader.Apply(doc, "CameraControl", follow);
        follow.zoom = config.cameraParamter.MinY > 0 ? config.cameraParamter.MinY : follow.zoom;
        cameraObject.Transform.Position = new Vector3(0, 30, -30);

        var sceneObject = new SceneObject("GameScene");
        var match = sceneObject.AddComponent<GameScene>();
        TuningLoader.Apply(doc, "GameScene", match);
    }
}
