using System.Numerics;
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

    /// <summary>Registers the scene, built from the given tuning values (the shipped file's when none are given).</summary>
    public static void Register(Runtime runtime, GameTuning? tuning = null)
    {
        var values = tuning ?? GameTuning.Load();
        runtime.Scenes.Register(Name, scene => Build(runtime, values));
    }

    static void Build(Runtime runtime, GameTuning tuning)
    {
        var config = new SceneObject("GameConfig").AddComponent<GameConfig>();
        config.Use(tuning.GameConfig);
        BodyTemplates.Register(runtime, config.resCfg);
        CollectMarker.Register(runtime);
        EffectTemplates.Register(runtime);
        EffectTemplates.CreateGenerator();

        CityScene.Register(runtime, tuning.City);

        var builder = new SceneObject("RoleBuilder").AddComponent<RoleBuilder>();
        builder.poolKeep = Math.Max(0, tuning.Crowd.poolKeep);
        builder.frameRequests = Math.Max(0, tuning.Crowd.builderFrameRequests);

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = new Color(0.62f, 0.78f, 0.92f);
        camera.FieldOfView = 50f;
        camera.FarClipPlane = 600f;
        var follow = cameraObject.AddComponent<CameraControl>();
        follow.Use(tuning.CameraControl);
        follow.zoom = config.cameraParamter.MinY > 0 ? config.cameraParamter.MinY : follow.zoom;
        cameraObject.Transform.Position = new Vector3(0, 30, -30);

        var sceneObject = new SceneObject("GameScene");
        var match = sceneObject.AddComponent<GameScene>();
        match.effect = Resources.Load<SceneObject>(EffectTemplates.Growth);
        match.tuning = tuning.GameScene;
    }
}
