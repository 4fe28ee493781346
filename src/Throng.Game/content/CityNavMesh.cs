using System.Numerics;
using Throng.Engine.Navigation;
using NavWalkable = Throng.Engine.Navigation.WalkableArea;

namespace Throng.Game.Content;

/// <summary>
/// Builds the city's navmesh when the city scene loads and hands it to the path service: the ground square
/// as one walkable area, every building as an obstacle, eroded by the agent radius. The build (a few hundred
/// milliseconds) runs on a worker so loading does not stall; the service takes the mesh up once it is built.
/// </summary>
public static class CityNavMesh
{
    /// <summary>Area id of the city's walkable ground.</summary>
    public const int GroundArea = 0;

    public static void Install(Runtime runtime) =>
        runtime.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == CityScene.Name && CityScene.LayoutOf(runtime) is { } layout)
                runtime.GetService<PathService>().UseMeshWhenBuilt(Task.Run(() => Build(layout)));
        };

    public static NavMesh Build(CityLayout layout)
    {
        var half = layout.Settings.groundSize * 0.5f;
        var ground = NavWalkable.Rectangle(new Vector2(-half), new Vector2(half), GroundArea);
        var obstacles = new NavObstacle[layout.Buildings.Count];
        for (var i = 0; i < obstacles.Length; i++)
            obstacles[i] = new NavObstacle(layout.Buildings[i].Center, layout.Buildings[i].Size);
        var settings = new NavMeshBuildSettings { AgentRadius = layout.Settings.agentRadius };
        return NavMeshBuilder.Build(settings, [ground], obstacles);
    }
}
