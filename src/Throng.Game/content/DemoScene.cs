/*
 * Builds a small scene in code and registers it under a name, with a synthesized chime that the
 * scene plays. Register comes first, since Build looks the chime up by its path. Once the scene
 * runs, DemoWalker moves the figure in Update and DemoFollowCamera reads the figure's position in
 * LateUpdate.
 */
using System.Numerics;
using Throng.Engine;
using Throng.Engine.Audio;
using Throng.Engine.Rendering;

namespace Throng.Game.Content;

/// <summary>
/// The scene shown until the city exists: a ground, a few boxes, a figure walking in a circle and a camera
/// following it. It goes through the same registration and asynchronous load as any other scene.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const string ChimePath = "Sounds/demo-chime";

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Name, Build);
        // A clip already held under the path is kept, and the synthesis is skipped.
        if (runtime.Resources.Load<AudioClip>(ChimePath) is null)
            runtime.Resources.Register(ChimePath, Synth.Chime("demo-chime"));
    }

    /// <summary>
    /// An iterator: each stretch of code runs only when the next value is asked for, and the
    /// yielded values rise to 1 as the share of the scene that is built.
    /// </summary>
    static IEnumerable<float> Build(Scene scene)
    {
        var ground = Part("Ground", "plane", new Color(0.36f, 0.52f, 0.34f));
        ground.Transform.LocalScale = new Vector3(6, 1, 6);
        yield return 0.25f;

        var boxColors = new[] { new Color(0.85f, 0.35f, 0.3f), new Color(0.95f, 0.75f, 0.3f), new Color(0.35f, 0.55f, 0.9f), new Color(0.8f, 0.8f, 0.82f) };
        // Four materials serve eight boxes, so boxes 0 and 4 share one, and changing it recolours
        // both.
        var boxMaterials = boxColors.Select((c, i) => new Material(name: $"Box{i}") { Color = c }).ToArray();
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.Tau / 8f + 0.3f;
            // The inner boxes reach in to about 11 - 2.1 = 8.9 units at their corners, clear of
            // the walker's circle of radius 6.
            var radius = i % 2 == 0 ? 11f : 15f;
            // Integer arithmetic scatters the heights: i * 7 % 5 runs 0, 2, 4, 1, 3, 0, 2, 4,
            // giving 1.5 to 5.5.
            var height = 1.5f + (i * 7 % 5);
            var box = new SceneObject($"Box{i}");
            box.AddComponent<MeshRenderer>().SharedMaterial = boxMaterials[i % boxMaterials.Length];
            box.Transform.Position = new Vector3(MathF.Cos(angle) * radius, height / 2f, MathF.Sin(angle) * radius);
            box.Transform.LocalScale = new Vector3(3f, height, 3f);
            box.Transform.EulerAngles = new Vector3(0, i * 20f, 0);
        }
        yield return 0.5f;

        var figure = new SceneObject("Figure");
        figure.AddComponent<DemoWalker>();
        var body = Part("Body", "capsule", new Color(0.95f, 0.45f, 0.2f), figure.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        body.Transform.LocalScale = new Vector3(0.7f, 0.55f, 0.7f);
        var head = Part("Head", "sphere", new Color(1f, 0.85f, 0.7f), figure.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.75f, 0);
        head.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        var nose = Part("Nose", "cone", new Color(0.2f, 0.2f, 0.25f), figure.Transform);
        nose.Transform.LocalPosition = new Vector3(0, 1.75f, 0.3f);
        nose.Transform.LocalScale = new Vector3(0.2f, 0.3f, 0.2f);
        // Tips the cone's upright axis onto Z, the side of the head the nose sits on.
        nose.Transform.LocalEulerAngles = new Vector3(90, 0, 0);

        var dust = new SceneObject("Dust", figure.Transform);
        var particles = dust.AddComponent<ParticleSystem>();
        particles.MaxParticles = 128;
        particles.EmissionRate = 24f;
        particles.StartLifetime = new FloatRange(0.6f, 1.1f);
        particles.StartSpeed = new FloatRange(0.6f, 1.4f);
        particles.StartSize = new FloatRange(0.15f, 0.3f);
        particles.StartColor = new Color(0.85f, 0.8f, 0.65f, 0.9f);
        particles.ColorOverLifeEnd = new Color(1f, 1f, 1f, 0f);
        particles.GravityModifier = 0.15f;
        particles.ShapeAngle = 60f;
        particles.ShapeRadius = 0.3f;
        // Particles stay where they were emitted, so the dust trails behind the moving figure.
        particles.SimulationSpace = SimulationSpace.World;
        yield return 0.75f;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = new Color(0.55f, 0.72f, 0.9f);
        camera.FieldOfView = 50f;
        cameraObject.AddComponent<DemoFollowCamera>().Target = figure.Transform;
        var voice = cameraObject.AddComponent<AudioSource>();
        voice.Clip = Resources.Load<AudioClip>(ChimePath);
        voice.PlayOnAwake = true;
        yield return 1f;
    }

    static SceneObject Part(string name, string mesh, Color color, Transform? parent = null)
    {
        var part = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        part.AddComponent<MeshRenderer>().MeshId = mesh;
        part.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(name: name) { Color = color };
        return part;
    }
}

/// <summary>Walks its object around a circle at a steady speed, facing along the path.</summary>
public sealed class DemoWalker : Behaviour, IUpdatable
{
    public float Radius { get; set; } = 6f;
    public float Speed { get; set; } = 3f;
    float angle;

    public void Update()
    {
        // Dividing by the radius turns units per second into radians per second: 3 / 6 = 0.5, a
        // lap in about 12.6 seconds. Radius must not be zero.
        angle += Speed / Radius * Time.DeltaTime;
        var position = new Vector3(MathF.Cos(angle) * Radius, 0, MathF.Sin(angle) * Radius);
        // The derivative of the position by angle, already of unit length: at angle 0 the figure
        // stands at (6, 0, 0) and faces (0, 0, 1).
        var heading = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));
        Transform.SetPositionAndRotation(position, MathUtil.LookRotation(heading, Vector3.UnitY));
    }
}

/// <summary>Keeps behind and above its target, looking at it, smoothed over a fraction of a second.</summary>
public sealed class DemoFollowCamera : Behaviour, ILateUpdatable
{
    public Transform? Target { get; set; }
    /// <summary>
    /// Added in world axes, so the camera does not swing round when the target turns.
    /// </summary>
    public Vector3 Offset { get; set; } = new(0, 7f, -11f);
    bool placed;

    public void LateUpdate()
    {
        if (Target is null) return;
        var wanted = Target.Position + Offset;
        // The first update jumps straight to the wanted place. Later ones close a share that
        // depends on elapsed time, about 6% at 1/60 s, so the smoothing is the same at any frame
        // rate.
        var t = placed ? 1f - MathF.Exp(-4f * Time.DeltaTime) : 1f;
        placed = true;
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, t);
        Transform.LookAt(Target.Position + new Vector3(0, 1f, 0));
    }
}

/// <summary>Sounds made in code.</summary>
static class Synth
{
    /// <summary>A short two-note bell: decaying sines at a fifth.</summary>
    public static AudioClip Chime(string name, int sampleRate = 22050)
    {
        // 0.6 seconds of sound; multiplying before the integer division gives 13230 samples at the
        // default rate.
        var samples = new float[sampleRate * 6 / 10];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / sampleRate;
            // The second factor ramps up over the first 5 ms, so the sound does not start with a
            // click; the decay leaves under 3% at the end.
            var envelope = MathF.Exp(-6f * t) * MathF.Min(1f, t * 200f);
            // 990 / 660 is 3 / 2, the fifth. The sum stays within 0.3 * 1.5 = 0.45, so it cannot
            // clip.
            samples[i] = 0.3f * envelope * (MathF.Sin(MathF.Tau * 660f * t) + 0.5f * MathF.Sin(MathF.Tau * 990f * t));
        }
        return new AudioClip(name, samples, sampleRate);
    }
}
