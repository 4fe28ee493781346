/*
 * Lays a 44-byte header and then the clip's float samples, in stored order, into one array sized
 * beforehand.
 */
using Throng.Engine.Audio;

namespace Throng.Desktop;

/// <summary>A clip as a 16-bit PCM WAV file in memory, the form the stream loader reads.</summary>
static class Wav
{
    public static byte[] Encode(AudioClip clip)
    {
        var data = clip.Samples.Length * 2;
        var bytes = new byte[44 + data];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        // Counts what follows this field: 44 header bytes less the first 8.
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.Channels);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        // Without the clamp, a sample beyond full scale could wrap in the cast; 1.5 gives 32767,
        // -1 gives -32767.
        foreach (var v in clip.Samples) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f));
        return bytes;
    }
}
