using Throng.Engine.Audio;
using Throng.Game.Data;

namespace Throng.Game.Content;

/// <summary>
/// The game's sounds, synthesized at start-up and registered under their resource paths: the contagion pop,
/// the kill, the button click and two music loops (home and match). Rendering is deterministic and done once per
/// process, in the background; every runtime registers clips over the same samples.
/// </summary>
public static class GameSounds
{
    public const string Contagion = "Sounds/contagion", Kill = "Sounds/kill", Click = "audio/anniu";
    public static readonly string HomeMusic = PathE.Bgm("home"), FightMusic = PathE.Bgm("fight");
    public const int Rate = 44100;

    const float HomeStep = 60f / 100f / 4f, FightStep = 60f / 124f / 4f;
    const int LoopSteps = 128;

    /// <summary>Every sound: its path, its length in seconds and how it is made.</summary>
    static readonly (string Path, float Seconds, Lazy<float[]> Samples)[] Sounds =
    [
        (Contagion, ContagionSeconds, new(() => RenderContagion().ToSamples())),
        (Kill, KillSeconds, new(() => RenderKill().ToSamples())),
        (Click, ClickSeconds, new(() => RenderClick().ToSamples())),
        (HomeMusic, HomeStep * LoopSteps, new(() => RenderHome().ToSamples())),
        (FightMusic, FightStep * LoopSteps, new(() => RenderFight().ToSamples())),
    ];

    static int prewarmed;

    /// <summary>Every clip by its path; reading a clip's samples waits for its rendering.</summary>
    public static IEnumerable<(string Path, AudioClip Clip)> All()
    {
        foreach (var (path, seconds, samples) in Sounds)
            yield return (path, new AudioClip(path, samples, SynthBuffer.FramesFor(seconds, Rate), Rate));
    }

    /// <summary>
    /// Registers the clips at once and renders them in the background (once per process), so start-up does not
    /// wait; a clip played before its rendering is done waits for it.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        foreach (var (path, clip) in All()) runtime.Resources.Register(path, clip);
        if (Interlocked.Exchange(ref prewarmed, 1) == 0)
            ThreadPool.QueueUserWorkItem(_ =>
            {
                foreach (var sound in Sounds) _ = sound.Samples.Value;
            });
    }

    // A soft, round pop: a sine that drops quickly in pitch over a faint click.
    const float ContagionSeconds = 0.14f, KillSeconds = 0.6f, ClickSeconds = 0.06f;

    static SynthBuffer RenderContagion() => new SynthBuffer(ContagionSeconds, Rate)
        .Add(new Tone(Waveform.Sine, 980, 520, 0.8f, Envelope.Pluck(0.09f)), 0, 0.12f)
        .Add(new Tone(Waveform.Triangle, 1960, 1240, 0.18f, Envelope.Pluck(0.05f)), 0, 0.08f)
        .Add(new Tone(Waveform.Noise, 1, 1, 0.12f, Envelope.Pluck(0.01f), LowPass: 4000), 0, 0.02f)
        .Normalize(0.7f);

    // A punchy hit: a falling thump, a noise burst, a low stab and a bright ring after it.
    static SynthBuffer RenderKill() => new SynthBuffer(KillSeconds, Rate)
        .Add(new Tone(Waveform.Sine, 190, 42, 1f, Envelope.Pluck(0.24f)), 0, 0.3f)
        .Add(new Tone(Waveform.Noise, 1, 1, 0.45f, Envelope.Pluck(0.11f), LowPass: 2600), 0, 0.16f)
        .Add(new Tone(Waveform.Square, 233, 116, 0.22f, Envelope.Pluck(0.14f), LowPass: 1400), 0, 0.18f)
        .Add(new Tone(Waveform.Sine, 880, 880, 0.3f, Envelope.Pluck(0.32f)), 0.06f, 0.5f)
        .Add(new Tone(Waveform.Sine, 1318.5f, 1318.5f, 0.2f, Envelope.Pluck(0.28f)), 0.06f, 0.5f)
        .Normalize(0.89f);

    // A light tick.
    static SynthBuffer RenderClick() => new SynthBuffer(ClickSeconds, Rate)
        .Add(new Tone(Waveform.Sine, 1600, 1150, 0.7f, Envelope.Pluck(0.028f)), 0, 0.05f)
        .Add(new Tone(Waveform.Noise, 1, 1, 0.1f, Envelope.Pluck(0.004f), LowPass: 6000), 0, 0.01f)
        .Normalize(0.5f);

    // Instruments of both loops: bass, chord pluck, bell lead, hat, kick.
    const int Bass = 0, Chord = 1, Lead = 2, Hat = 3, KickDrum = 4;

    static readonly Tone[] Band =
    [
        new(Waveform.Triangle, 1, 1, 0.5f, new Envelope(0.005f, 0.3f, 0.35f, 0.05f), LowPass: 700),
        new(Waveform.Square, 1, 1, 0.09f, Envelope.Pluck(0.22f), LowPass: 1500),
        new(Waveform.Sine, 1, 1, 0.26f, new Envelope(0.005f, 0.35f, 0.2f, 0.08f), Vibrato: 0.003f),
        new(Waveform.Noise, 1, 1, 0.07f, Envelope.Pluck(0.03f), LowPass: 9000),
        new(Waveform.Sine, 1, 0.3f, 0.6f, Envelope.Pluck(0.16f)),
    ];

    // Chord roots as MIDI notes with their triads (major or minor).
    static readonly (int Root, bool Minor)[] HomeChords = [(60, false), (67, false), (69, true), (65, false)];
    static readonly (int Root, bool Minor)[] FightChords = [(69, true), (65, false), (60, false), (67, false)];

    static int[] Triad(int root, bool minor) => [root, root + (minor ? 3 : 4), root + 7];

    // An easy-going loop: 100 beats a minute, eight bars, I V vi IV, a lazy bell melody.
    static SynthBuffer RenderHome()
    {
        const float step = HomeStep;
        var notes = new List<Note>();
        int[] melody = [76, -1, 79, -1, 81, -1, 79, 76, -1, -1, 74, -1, 76, -1, -1, -1];
        for (var bar = 0; bar < 8; bar++)
        {
            var (root, minor) = HomeChords[bar / 2 % 4];
            var at = bar * 16;
            var triad = Triad(root, minor);
            notes.Add(new Note(at, 6, root - 24, Bass));
            notes.Add(new Note(at + 8, 6, root - 17, Bass));
            foreach (var offbeat in new[] { 4, 12 })
                foreach (var n in triad) notes.Add(new Note(at + offbeat, 3, n, Chord));
            for (var s = 2; s < 16; s += 4) notes.Add(new Note(at + s, 1, 90, Hat));
            notes.Add(new Note(at, 2, 50, KickDrum));
            notes.Add(new Note(at + 8, 2, 50, KickDrum));
            if (bar % 2 == 1) continue;
            // The melody answers itself a step lower on the second half.
            var shift = bar % 4 == 0 ? 0 : -2;
            for (var s = 0; s < 16; s++)
                if (melody[s] > 0) notes.Add(new Note(at + s, 3, melody[s] + shift, Lead));
        }
        return RenderLoop(step, notes, 0.5f);
    }

    // The match: 124 beats a minute, driving eighths in the bass, kick on every beat, an arpeggio.
    static SynthBuffer RenderFight()
    {
        const float step = FightStep;
        var notes = new List<Note>();
        for (var bar = 0; bar < 8; bar++)
        {
            var (root, minor) = FightChords[bar / 2 % 4];
            var at = bar * 16;
            var triad = Triad(root, minor);
            for (var s = 0; s < 16; s += 2) notes.Add(new Note(at + s, 2, root - 24 + (s % 8 == 6 ? 12 : 0), Bass));
            for (var s = 0; s < 16; s += 4) notes.Add(new Note(at + s, 2, 48, KickDrum));
            for (var s = 2; s < 16; s += 4) notes.Add(new Note(at + s, 1, 92, Hat));
            foreach (var n in triad) notes.Add(new Note(at + 4, 2, n, Chord));
            foreach (var n in triad) notes.Add(new Note(at + 12, 2, n, Chord));
            // Arpeggio up and back over the triad, an octave up, on the second bar of each chord.
            if (bar % 2 == 0) continue;
            int[] arp = [0, 1, 2, 1, 0, 1, 2, 1];
            for (var i = 0; i < 8; i++) notes.Add(new Note(at + i * 2, 2, triad[arp[i]] + 12, Lead));
        }
        return RenderLoop(step, notes, 0.45f);
    }

    static SynthBuffer RenderLoop(float step, List<Note> notes, float peak)
    {
        var buffer = new SynthBuffer(step * LoopSteps, Rate);
        new Sequencer(step, Band).Render(buffer, notes);
        return buffer.Normalize(peak, loop: true);
    }
}
