using System.Numerics;
using Throng.Game.Content;
using Throng.Game.Match;
using Throng.Game.Services;

namespace Throng.Game.Crowd;

/// <summary>
/// Puts the crowd simulation into the match: when the match scene loads it adds contagion, input, the physics
/// stepper and the walkable-point helper and hands the competitor roster to the match controller; when the
/// city loads it places a neutral-people spawner at every spawn point.
/// </summary>
public static class CrowdMatch
{
    public const string SystemsName = "CrowdSystems";

    /// <summary>
    /// Installs the crowd simulation for the scenes of this runtime and adds its section to the run report;
    /// with autoplay a bot steers the player.
    /// </summary>
    public static void Install(Runtime runtime, GameOptions options, GameTuning? tuning = null)
    {
        var autoplay = options.Autoplay;
        var seed = options.MatchSeed;
        var recorder = runtime.GetService<MatchRecorder>();
        options.Report.AddSection("crowd", recorder.Report);
        var settings = (tuning ?? GameTuning.Load(options.TuningPath)).Crowd;
        runtime.Scenes.SceneLoaded += (scene, mode) =>
        {
            if (scene.Name == MatchScene.Name) OnMatchLoaded(runtime, settings, autoplay, seed);
            else if (scene.Name == CityScene.Name) OnCityLoaded(runtime, scene, settings);
        };
    }

    static void OnMatchLoaded(Runtime runtime, CrowdSettings settings, bool autoplay, int? seed)
    {
        var systems = new SceneObject(SystemsName);
        var infectious = systems.AddComponent<InfectiousSystem>();
        infectious.settings = settings;
        systems.AddComponent<InputControl>();
        systems.AddComponent<NavMeshHelp>();
        systems.AddComponent<AndroidSimulate>();
        if (autoplay) systems.AddComponent<AutoplayBot>().seed = seed ?? 1;
        if (GameScene.Current is { } match) match.roster = PlayerManager.Instance;
    }

    static void OnCityLoaded(Runtime runtime, Scene scene, CrowdSettings settings)
    {
        SceneObject? spawners = null;
        foreach (var root in scene.RootObjects)
            if (root.Name == "Spawners") spawners = root;
        if (spawners is null) return;
        var maxNum = settings.spawnerMaxNum > 0 ? settings.spawnerMaxNum : CityScene.LayoutOf(runtime)?.Settings.spawnerMaxNum ?? 10;
        foreach (var child in spawners.Transform.Children)
        {
            if (child.Find("BornPos") is null || child.Find("RoleSpawner") is not null) continue;
            // Set up while inactive so the spawner's enable step sees its spawn point and box.
            var host = new SceneObject("RoleSpawner", child) { Layer = CrowdLayers.Neutral };
            host.SetActive(false);
            var spawner = host.AddComponent<RoleSpawner>();
            spawner.bornPosProxy = child.Find("BornPos");
            spawner.range = child.Find("Range")?.SceneObject.GetComponent<BoxCollider>();
            spawner.maxNum = maxNum;
            spawner.bornInterval = settings.bornInterval;
            spawner.maxBodies = settings.maxBodies;
            host.SetActive(true);
        }
        if (settings.streetPeople > 0 && CityScene.LayoutOf(runtime) is { } layout && spawners.Transform.Find("Streets") is null)
            AddStreetPeople(spawners.Transform, settings, layout.Settings.groundSize);
        if (spawners.Transform.Find("CollectSpawner") is null)
        {
            var host = new SceneObject("CollectSpawner", spawners.Transform) { Layer = CrowdLayers.Neutral };
            host.SetActive(false);
            host.AddComponent<CollectSpawner>().effect = Resources.Load<SceneObject>(CollectMarker.Path);
            host.SetActive(true);
        }
    }

    /// <summary>A spawner over the whole ground whose people are born out of the camera's sight, so the streets stay busy.</summary>
    static void AddStreetPeople(Transform parent, CrowdSettings settings, float groundSize)
    {
        var street = new SceneObject("Streets", parent);
        var born = new SceneObject("BornPos", street.Transform);
        var range = new SceneObject("Range", street.Transform);
        var box = PhysicsHookup.AddBox(range, new Vector3(groundSize, 1, groundSize), trigger: true);
        var host = new SceneObject("RoleSpawner", street.Transform) { Layer = CrowdLayers.Neutral };
        host.SetActive(false);
        var spawner = host.AddComponent<RoleSpawner>();
        spawner.bornPosProxy = born.Transform;
        spawner.range = box;
        spawner.bornOutOfSight = true;
        spawner.maxNum = settings.streetPeople;
        spawner.bornInterval = settings.streetBornInterval;
        spawner.bornFromSecond = settings.streetFromSecond;
        spawner.maxBodies = settings.maxBodies;
        host.SetActive(true);
    }
}
