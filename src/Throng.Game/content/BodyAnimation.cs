namespace Throng.Game.Content;

/// <summary>
/// Named body states ("idle", "walk", "run") played as a procedural limb swing: arms and legs turn about their
/// shoulder and hip pivots, opposite limbs in opposite phase, faster and wider from idle to run. States change
/// with a short cross-fade of the swing amplitude.
/// </summary>
public sealed class BodyAnimation : Behaviour, IUpdatable
{
    public const string Idle = "idle";
    public const string Walk = "walk";
    public const string Run = "run";

    public Transform? leftArm, rightArm, leftLeg, rightLeg;
    public float phase;
    string state = Idle;
    float amplitude;
    float fadeFrom;
    float fadeTime;
    float fadeLeft;

    public string State => state;
    /// <summary>Current swing amplitude in degrees.</summary>
    public float Amplitude => amplitude;
    public float speed = 1f;

    /// <summary>Swing amplitude (degrees) and cycles per second of a state; unknown states hold still.</summary>
    public static (float Degrees, float Frequency) Swing(string name) => name switch
    {
        Idle => (4f, 0.5f),
        Walk => (32f, 1.6f),
        Run => (55f, 2.6f),
        _ => (0f, 0f),
    };

    public static bool Has(string name) => name is Idle or Walk or Run;

    protected override void Awake() => FindLimbs();

    public void FindLimbs()
    {
        var t = Transform;
        leftArm ??= t.FindDeep("LeftArm");
        rightArm ??= t.FindDeep("RightArm");
        leftLeg ??= t.FindDeep("LeftLeg");
        rightLeg ??= t.FindDeep("RightLeg");
    }

    public void Play(string name) => CrossFade(name, 0f);

    public void CrossFade(string name, float seconds)
    {
        if (!Has(name)) return;
        state = name;
        fadeFrom = amplitude;
        fadeTime = MathF.Max(0f, seconds);
        fadeLeft = fadeTime;
        if (fadeTime == 0f) amplitude = Swing(name).Degrees;
    }

    public void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        var (target, frequency) = Swing(state);
        if (fadeLeft > 0f)
        {
            fadeLeft = MathF.Max(0f, fadeLeft - dt);
            amplitude = fadeFrom + (target - fadeFrom) * (1f - fadeLeft / fadeTime);
        }
        else amplitude = target;
        phase = (phase + dt * frequency * speed) % 1f;
        var a = MathF.Sin(phase * 2f * MathF.PI) * amplitude;
        Pose(leftArm, a);
        Pose(rightArm, -a);
        Pose(leftLeg, -a);
        Pose(rightLeg, a);
    }

    static void Pose(Transform? limb, float degrees)
    {
        if (limb is null) return;
        limb.LocalRotation = MathUtil.FromEuler(degrees, 0f, 0f);
    }
}
