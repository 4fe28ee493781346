namespace Throng.Engine.Audio;

/// <summary>Plays note patterns at a tempo into a buffer; instruments are tones whose frequencies the note sets.</summary>
public sealed class Sequencer(float stepSeconds, IReadOnlyList<Tone> instruments)
{
    public float StepSeconds => stepSeconds;

    public static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Mixes the notes in; a note running past the end wraps to the start, so a loop stays seamless.</summary>
    public void Render(SynthBuffer into, IEnumerable<Note> notes)
    {
        foreach (var n in notes)
        {
            var tone = instruments[n.Instrument];
            var ratio = tone.To / tone.From;
            var f = Frequency(n.Pitch);
            var voiced = tone with { From = f, To = f * ratio };
            var start = n.Step * stepSeconds;
            into.Add(voiced, start, n.Steps * stepSeconds, wrap: true);
        }
    }
}
