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
    // Swing of the current state, looked up when the state changes rather than every frame.
    float targetDegrees = Swing(Idle).Degrees, frequency = Swing(Idle).Frequency;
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
        (targetDegrees, frequency) = Swing(name);
        fadeFrom = amplitude;
        fadeTime = MathF.Max(0f, seconds);
        fadeLeft = fadeTime;
        if (fadeTime == 0f) amplitude = Swing(name).Degrees;
    }

    public void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        var target = targetDegrees;
        if (fadeLeft > 0f)
        {
            fadeLeft = MathF.Max(0f, fadeLeft - dt);
            amplitude = fadeFrom + (target - fadeFrom) * (1f - fadeLeft / fadeTime);
        }
        else amplitude = target;
        phase = (phase + dt * frequency * speed) % 1f;
        var a = MathF.Sin(phase * 2f * MathF.PI) * amplitude;
        // A turn about local x by a degrees, and its inverse for the opposite limbs: one sine and cosine per body.
        var (sin, cos) = MathF.SinCos(a * (MathF.PI / 360f));
        var forward = new System.Numerics.Quaternion(sin, 0f, 0f, cos);
        var back = new System.Numerics.Quaternion(-sin, 0f, 0f, cos);
        if (leftArm is not null) leftArm.LocalRotation = forward;
        if (rightArm is not null) rightArm.LocalRotation = back;
        if (leftLeg is not null) leftLeg.LocalRotation = back;
        if (rightLeg is not null) rightLeg.LocalRotation = forward;
    }
}
