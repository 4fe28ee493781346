namespace Throng.Game.Content;

/// <summary>
/// Named body states ("idle", "walk", "run") played as a procedural limb swing: arms and legs turn about their
/// shoulder and hip pivots, opposite limbs in opposite phase, faster and wider from idle to run. States change
/// with a short cross-fade of the swing amplitude.
/// </summary>
public sealed class BodyAnimation : Behaviour, ISlotted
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

    // The figure that draws this body: it takes the swing instead of the limbs being turned on the CPU.
    Throng.Engine.Rendering.FigureRenderer? figure;

    protected override void Awake()
    {
        FindLimbs();
        figure = GetComponent<Throng.Engine.Rendering.FigureRenderer>();
    }

    // Enabled bodies are advanced together by one driver, thousands per frame, instead of one update call each.
    int ISlotted.Slot { get; set; } = -1;

    protected override void OnEnable() => BodyAnimationDriver.Of(Runtime.Current).Add(this);

    protected override void OnDisable()
    {
        if (Runtime.CurrentOrNull is { IsDisposed: false } rt) BodyAnimationDriver.Of(rt).Remove(this);
    }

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

    /// <summary>
    /// One frame of the swing; the limbs are posed only when something draws them (a headless run never does),
    /// so nothing may depend on the limb rotations themselves. With the frame's view taken beforehand it touches
    /// only this body, so bodies may tick in parallel.
    /// </summary>
    internal void Tick(float dt, in View view)
    {
        Advance(dt);
        if (figure is { Draws: true } f)
        {
            f.Phase = phase;
            f.Amplitude = amplitude;
        }
        else if (view.Draws && view.Sees(Transform.Position)) Pose();
    }

    /// <summary>
    /// The main camera's world-to-clip matrix, taken once per frame for every body's view test: a body may be on
    /// screen when it is inside the frustum widened by a margin, so a body entering the view is posed before it
    /// shows (the camera may still move after Update). Without a main camera every body counts as in view.
    /// </summary>
    internal readonly struct View
    {
        public readonly bool Draws;
        readonly bool haveCamera;
        readonly System.Numerics.Matrix4x4 worldToClip;

        View(bool draws, bool haveCamera, System.Numerics.Matrix4x4 worldToClip)
        {
            Draws = draws;
            this.haveCamera = haveCamera;
            this.worldToClip = worldToClip;
        }

        /// <summary>The runtime's view now; the driver takes it once per frame. Headless, nothing draws.</summary>
        public static View Of(Runtime rt)
        {
            if (rt.Headless) return default;
            var cam = Throng.Engine.Rendering.Camera.Main;
            return new View(true, cam is not null, cam?.WorldToClipMatrix ?? default);
        }

        public bool Sees(System.Numerics.Vector3 position)
        {
            if (!haveCamera) return true;
            var clip = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(position, 1f), worldToClip);
            const float Margin = 1.3f;
            var w = clip.W;
            if (w <= -2f) return false;
            var reach = MathF.Abs(w) * Margin + 2f;
            return MathF.Abs(clip.X) <= reach && MathF.Abs(clip.Y) <= reach;
        }
    }

    /// <summary>Advances the swing and poses the limbs.</summary>
    public void Step(float dt)
    {
        Advance(dt);
        Pose();
    }

    /// <summary>Advances the cross-fade and the swing phase.</summary>
    public void Advance(float dt)
    {
        var target = targetDegrees;
        if (fadeLeft > 0f)
        {
            fadeLeft = MathF.Max(0f, fadeLeft - dt);
            amplitude = fadeFrom + (target - fadeFrom) * (1f - fadeLeft / fadeTime);
        }
        else amplitude = target;
        phase = (phase + dt * frequency * speed) % 1f;
    }

    /// <summary>Turns the limbs to the current phase and amplitude.</summary>
    public void Pose()
    {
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
