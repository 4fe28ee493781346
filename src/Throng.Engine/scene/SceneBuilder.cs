namespace Throng.Engine;

/// <summary>
/// Builds a scene step by step: each yielded value is the load progress (0–1) after one frame's share of work.
/// Objects created while it runs go into the scene and come alive together when the load completes.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);
