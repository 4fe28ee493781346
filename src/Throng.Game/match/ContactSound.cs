using Throng.Game.Foundation;

namespace Throng.Game.Match;

/// <summary>
/// The contact sound of the player's crowd: "Sounds/contagion" through the throttled one-shot, at most once per
/// 0.1 s. Pops that follow each other quickly climb in pitch, so a chain of people joining rises; a pause resets it.
/// </summary>
public sealed class ContactSound : IContactFeedback
{
    public const string Clip = "Sounds/contagion";
    public const float Interval = 0.1f;
    /// <summary>A pop within this many seconds of the last one takes the next step up.</summary>
    public const float ChainGap = 0.35f;
    /// <summary>Semitones of each step: a major pentatonic climb, which sounds bright wherever it stops.</summary>
    static readonly int[] Scale = [0, 2, 4, 7, 9, 12, 14, 16, 19];
    public static int MaxStep => Scale.Length - 1;

    float lastPop = float.NegativeInfinity;

    /// <summary>Steps of the current chain.</summary>
    public int Step { get; private set; }

    public static float PitchOf(int step) => MathF.Pow(2f, Scale[Math.Clamp(step, 0, MaxStep)] / 12f);

    public void OnContact()
    {
        var sound = SoundManager.instance;
        var now = Time.Seconds;
        if (now < sound.nextTime) return;
        Step = now - lastPop <= ChainGap ? Math.Min(Step + 1, MaxStep) : 0;
        lastPop = now;
        sound.PlayEffectOneShot(Clip, Interval, 1, false, PitchOf(Step));
    }
}
