using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Game.Crowd;

namespace Throng.Game.Content;

/// <summary>
/// The match's effect templates, built in code from particles, meshes and world texts: the joining flash, the
/// numbers over a joined person and over a leader, the crown, the speed trail, the magnet aura and the growth
/// burst. Particle and text colours are tinted by whoever shows them (the crowd's colour).
/// </summary>
public static class EffectTemplates
{
    public const string Infect = "Prefab/Effect/Infect";
    public const string Num = "Prefab/Effect/Num";
    public const string LeaderNum = "Prefab/Effect/LeaderNum";
    public const string Crown = "Prefab/Effect/Crown";
    public const string SpeedTrail = "Prefab/Effect/SpeedTrail";
    public const string Magnet = "Prefab/Effect/Magnet";
    public const string Growth = "Prefab/Effect/Growth";

    static readonly Color Gold = new(1f, 0.8f, 0.15f);

    public static void Register(Runtime runtime)
    {
        BodyMeshes.Register(runtime.GetService<MeshLibrary>());
        var r = runtime.Resources;
        r.RegisterTemplate(Infect, BuildInfect);
        r.RegisterTemplate(Num, () => BuildNumber("Num", "+1", 1.3f, 1.2f));
        r.RegisterTemplate(LeaderNum, () => BuildNumber("LeaderNum", "+10", 1.9f, 1.6f));
        r.RegisterTemplate(Crown, BuildCrown);
        r.RegisterTemplate(SpeedTrail, BuildSpeedTrail);
        r.RegisterTemplate(Magnet, BuildMagnet);
        r.RegisterTemplate(Growth, BuildGrowth);
    }

    /// <summary>The match scene's effect generator with its four templates; it becomes the runtime's crowd-effects provider.</summary>
    public static EffectGenerator CreateGenerator()
    {
        var generator = new SceneObject("EffectGenerator").AddComponent<EffectGenerator>();
        generator.crownTemplate = Resources.Load<SceneObject>(Crown);
        generator.infectTemplate = Resources.Load<SceneObject>(Infect);
        generator.numTemplate = Resources.Load<SceneObject>(Num);
        generator.leaderNumTemplate = Resources.Load<SceneObject>(LeaderNum);
        return generator;
    }

    static Material ParticleMaterial() => new(new Shader(Shader.ParticleName, RenderQueue.Transparent), "Effect particles");

    static ParticleSystem Particles(SceneObject host, int max)
    {
        var p = host.AddComponent<ParticleSystem>();
        p.MaxParticles = max;
        p.Material = ParticleMaterial();
        return p;
    }

    // A short white-hot glow and a ring of sparks thrown up and out, at the body's hips.
    static SceneObject BuildInfect()
    {
        var root = new SceneObject("Infect");
        var glow = Particles(new SceneObject("Glow", root.Transform), 2);
        glow.Looping = false;
        glow.Duration = 0.3f;
        glow.EmissionRate = 0;
        glow.Bursts = [new ParticleBurst(0f, 1)];
        glow.StartLifetime = 0.5f;
        glow.StartSpeed = 0f;
        glow.StartSize = 2.6f;
        glow.SizeOverLife = 1f;
        glow.ColorOverLifeStart = new Color(1.6f, 1.6f, 1.6f, 0.9f);
        glow.ColorOverLifeEnd = Color.White.WithAlpha(0f);

        var sparks = Particles(new SceneObject("Sparks", root.Transform), 16);
        sparks.Looping = false;
        sparks.Duration = 0.6f;
        sparks.EmissionRate = 0;
        sparks.Bursts = [new ParticleBurst(0f, 12)];
        sparks.StartLifetime = new FloatRange(0.4f, 0.7f);
        sparks.StartSpeed = new FloatRange(3f, 5.5f);
        sparks.StartSize = new FloatRange(0.35f, 0.6f);
        sparks.ShapeAngle = 65f;
        sparks.ShapeRadius = 0.4f;
        sparks.GravityModifier = 0.6f;
        sparks.SimulationSpace = SimulationSpace.World;
        sparks.ColorOverLifeStart = Color.White;
        sparks.ColorOverLifeEnd = Color.White.WithAlpha(0f);
        return root;
    }

    // A number that rises and fades over a second; the text is tinted in the crowd colour.
    static SceneObject BuildNumber(string name, string text, float height, float seconds)
    {
        var root = new SceneObject(name);
        var label = new SceneObject("Text", root.Transform).AddComponent<WorldText>();
        label.Text = text;
        label.Height = height;
        label.Offset = new Vector3(0, 3.2f, 0);
        var rise = label.SceneObject.AddComponent<RiseAndFade>();
        rise.seconds = seconds;
        rise.rise = 2.4f;
        return root;
    }

    // A golden crown floating just over the head (below the hud point, where the label sits), turning slowly;
    // about as wide as the shoulders, so it marks the leader without hiding it.
    static SceneObject BuildCrown()
    {
        var root = new SceneObject("Crown");
        var spin = new SceneObject("Spin", root.Transform);
        spin.Transform.LocalPosition = new Vector3(0, -0.38f, 0);
        spin.Transform.LocalScale = new Vector3(0.34f);
        spin.AddComponent<Spin>().degreesPerSecond = 90f;
        BodyTemplates.Part("Band", spin.Transform, BodyMeshes.Prism, Vector3.Zero, new Vector3(1.5f, 0.45f, 1.5f), Gold);
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5f;
            var at = new Vector3(MathF.Sin(a) * 0.62f, 0.45f, MathF.Cos(a) * 0.62f);
            BodyTemplates.Part("Point" + i, spin.Transform, BodyMeshes.Cone, at, new Vector3(0.36f, 0.55f, 0.36f), Gold);
            BodyTemplates.Part("Jewel" + i, spin.Transform, BodyMeshes.Head, new Vector3(at.X * 1.2f, 0.22f, at.Z * 1.2f), new Vector3(0.18f), i % 2 == 0 ? new Color(0.9f, 0.1f, 0.2f) : new Color(0.2f, 0.45f, 0.95f));
        }
        return root;
    }

    // Streaks left behind in the world while the leader runs boosted.
    static SceneObject BuildSpeedTrail()
    {
        var root = new SceneObject("SpeedTrail");
        var trail = Particles(new SceneObject("Trail", root.Transform), 96);
        trail.EmissionRate = 70f;
        trail.StartLifetime = new FloatRange(0.35f, 0.6f);
        trail.StartSpeed = new FloatRange(0.2f, 0.8f);
        trail.StartSize = new FloatRange(0.5f, 0.9f);
        trail.ShapeRadius = 1.1f;
        trail.ShapeAngle = 20f;
        trail.SimulationSpace = SimulationSpace.World;
        trail.StartColor = new Color(0.55f, 0.95f, 1f, 0.9f);
        trail.ColorOverLifeEnd = Color.White.WithAlpha(0f);
        trail.SizeOverLife = -0.9f;
        trail.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var ring = new SceneObject("Ring", root.Transform);
        BodyTemplates.Part("Disc", ring.Transform, BodyMeshes.Prism, new Vector3(0, 0.03f, 0), new Vector3(3.4f, 0.04f, 3.4f), new Color(0.45f, 0.9f, 1f, 0.35f));
        return root;
    }

    // A glow under the leader and a ring of motes turning at the pull radius (no wide see-through disc: blending
    // a quarter of the screen costs a software renderer dearly).
    static SceneObject BuildMagnet()
    {
        var root = new SceneObject("Magnet");
        var violet = new Color(0.75f, 0.45f, 1f);
        BodyTemplates.Part("Core", root.Transform, BodyMeshes.Prism, new Vector3(0, 0.03f, 0), new Vector3(5f, 0.03f, 5f), violet.WithAlpha(0.3f));
        var spin = new SceneObject("Motes", root.Transform);
        spin.AddComponent<Spin>().degreesPerSecond = -120f;
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12f;
            BodyTemplates.Part("Mote" + i, spin.Transform, BodyMeshes.Head, new Vector3(MathF.Sin(a) * 11.5f, 0.8f, MathF.Cos(a) * 11.5f), new Vector3(0.55f), violet);
        }
        var pull = Particles(new SceneObject("Pull", root.Transform), 64);
        pull.EmissionRate = 30f;
        pull.StartLifetime = 1f;
        pull.StartSpeed = new FloatRange(0.5f, 1.5f);
        pull.StartSize = new FloatRange(0.4f, 0.7f);
        pull.ShapeRadius = 11f;
        pull.ShapeAngle = 10f;
        pull.SimulationSpace = SimulationSpace.World;
        pull.StartColor = violet.WithAlpha(0.8f);
        pull.ColorOverLifeEnd = Color.White.WithAlpha(0f);
        return root;
    }

    // Confetti thrown up around the player's leader when the camera pulls back for a grown crowd.
    static SceneObject BuildGrowth()
    {
        var root = new SceneObject("Growth");
        root.AddComponent<GrowthEffect>();
        var burst = Particles(new SceneObject("Confetti", root.Transform), 48);
        burst.PlayOnAwake = false;
        burst.Looping = false;
        burst.Duration = 0.8f;
        burst.EmissionRate = 0;
        burst.Bursts = [new ParticleBurst(0f, 40)];
        burst.StartLifetime = new FloatRange(0.6f, 1.1f);
        burst.StartSpeed = new FloatRange(7f, 12f);
        burst.StartSize = new FloatRange(0.5f, 0.9f);
        burst.ShapeAngle = 35f;
        burst.ShapeRadius = 2f;
        burst.GravityModifier = 1.2f;
        burst.SimulationSpace = SimulationSpace.World;
        burst.StartColor = Gold;
        burst.ColorOverLifeEnd = new Color(1f, 0.5f, 0.8f, 0f);
        return root;
    }
}
