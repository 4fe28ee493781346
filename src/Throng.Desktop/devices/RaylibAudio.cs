/*
 * Maps integer voice ids to sounds playing through raylib, along two paths. Play sends a looping
 * clip to PlayStream, which keeps one music stream per clip, and any other clip through Upload and
 * FreeAlias to a sound slot of its own. Both paths draw ids from the same counter, so Stop,
 * IsPlaying and SetVolume can look an id up in either table. Update has to run regularly: it
 * refills the streams and releases the slots of sounds that have ended.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Throng.Engine.Audio;

namespace Throng.Desktop;

/// <summary>
/// Plays engine clips on the sound device. Each clip is uploaded once; overlapping plays use sound aliases
/// (which share the clip's samples). Looping clips (the music) play as streams, which wrap without a gap.
/// </summary>
sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    sealed class Stream(Music music, nint data)
    {
        public readonly Music Music = music;
        /// <summary>The WAV bytes the stream reads from while it plays; freed with it.</summary>
        public readonly nint Data = data;
        /// <summary>
        /// The voice now playing this stream, or 0 for none; ids start at 1.
        /// </summary>
        public int Voice;
    }

    /// <summary>
    /// Keyed by clip instance, so two clips with equal samples still get separate streams.
    /// </summary>
    readonly Dictionary<AudioClip, Stream> streams = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Stream> streamVoices = [];

    /// <summary>
    /// Aliases and Busy run in parallel: Busy[i] tells whether a voice holds Aliases[i]. Slot 0 is
    /// Main itself.
    /// </summary>
    sealed class ClipSounds(Sound main)
    {
        public readonly Sound Main = main;
        public readonly List<Sound> Aliases = [];
        public readonly List<bool> Busy = [];
    }

    readonly Dictionary<AudioClip, ClipSounds> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, (ClipSounds Clip, int Alias, bool Loop)> voices = [];
    readonly List<int> finished = [];
    int next;

    public int Play(AudioClip clip, float volume, bool loop) => Play(clip, volume, loop, 1f);

    public int Play(AudioClip clip, float volume, bool loop, float pitch)
    {
        if (loop) return PlayStream(clip, volume, pitch);
        var sounds = Upload(clip);
        var alias = FreeAlias(sounds);
        var sound = sounds.Aliases[alias];
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
        var id = ++next;
        voices[id] = (sounds, alias, loop);
        return id;
    }

    /// <summary>A looping clip plays as one stream; starting it again restarts it under a new voice.</summary>
    int PlayStream(AudioClip clip, float volume, float pitch)
    {
        if (!streams.TryGetValue(clip, out var stream))
        {
            // The stream decodes from this memory as it plays, so it lives outside the managed heap until unloaded.
            var wav = Wav.Encode(clip);
            var data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(data, wav.Length));
            // The file type as a NUL-terminated C string, which tells the loader how to decode the
            // memory.
            var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var music = Raylib.LoadMusicStreamFromMemory(type, data, wav.Length);
            music.Looping = true;
            streams[clip] = stream = new Stream(music, (nint)data);
        }
        // Retires the earlier id, so a caller still holding it can no longer stop or change the
        // restarted stream.
        if (stream.Voice != 0) streamVoices.Remove(stream.Voice);
        Raylib.StopMusicStream(stream.Music);
        Raylib.SetMusicVolume(stream.Music, volume);
        Raylib.SetMusicPitch(stream.Music, pitch);
        Raylib.PlayMusicStream(stream.Music);
        stream.Voice = ++next;
        streamVoices[stream.Voice] = stream;
        return stream.Voice;
    }

    /// <summary>
    /// An id that has ended or was replaced is in neither table and is ignored.
    /// </summary>
    public void Stop(int voice)
    {
        if (streamVoices.Remove(voice, out var s))
        {
            Raylib.StopMusicStream(s.Music);
            s.Voice = 0;
            return;
        }
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Clip.Aliases[v.Alias]);
        v.Clip.Busy[v.Alias] = false;
    }

    /// <summary>
    /// A stream counts as playing until it is stopped or restarted; a sound also stops counting
    /// once the device has finished it, even before Update removes its voice.
    /// </summary>
    public bool IsPlaying(int voice) => streamVoices.ContainsKey(voice) || voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Clip.Aliases[v.Alias]));

    public void SetVolume(int voice, float volume)
    {
        if (streamVoices.TryGetValue(voice, out var s)) Raylib.SetMusicVolume(s.Music, volume);
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Clip.Aliases[v.Alias], volume);
    }

    public void Update()
    {
        foreach (var s in streamVoices.Values) Raylib.UpdateMusicStream(s.Music);
        foreach (var (id, v) in voices)
        {
            var sound = v.Clip.Aliases[v.Alias];
            if (Raylib.IsSoundPlaying(sound)) continue;
            if (v.Loop) Raylib.PlaySound(sound);
            else finished.Add(id);
        }
        // Ended voices are removed after the loop above, which leaves the table unchanged while it
        // is walked, and their slots become free for the next play.
        foreach (var id in finished)
        {
            var v = voices[id];
            v.Clip.Busy[v.Alias] = false;
            voices.Remove(id);
        }
        finished.Clear();
    }

    ClipSounds Upload(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var existing)) return existing;
        Sound sound;
        // The samples are pinned only for the load, which makes its own copy; 32-bit samples are
        // read as floats.
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var sounds = new ClipSounds(sound);
        clips[clip] = sounds;
        return sounds;
    }

    /// <summary>
    /// Returns the first idle slot, marked busy, or adds one. Three overlapping plays of a clip
    /// take slots 0, 1 and 2; once the first has ended and Update has run, a fourth reuses slot 0.
    /// </summary>
    static int FreeAlias(ClipSounds sounds)
    {
        for (var i = 0; i < sounds.Aliases.Count; i++)
        {
            if (sounds.Busy[i]) continue;
            sounds.Busy[i] = true;
            return i;
        }
        sounds.Aliases.Add(sounds.Aliases.Count == 0 ? sounds.Main : Raylib.LoadSoundAlias(sounds.Main));
        sounds.Busy.Add(true);
        return sounds.Aliases.Count - 1;
    }

    public void Dispose()
    {
        foreach (var sounds in clips.Values)
        {
            // Starts at 1 because slot 0 is Main, unloaded after the aliases that share its
            // samples.
            for (var i = 1; i < sounds.Aliases.Count; i++) Raylib.UnloadSoundAlias(sounds.Aliases[i]);
            Raylib.UnloadSound(sounds.Main);
        }
        clips.Clear();
        voices.Clear();
        foreach (var s in streams.Values)
        {
            // The stream goes before its bytes, since it reads from them until unloaded.
            Raylib.UnloadMusicStream(s.Music);
            NativeMemory.Free((void*)s.Data);
        }
        streams.Clear();
        streamVoices.Clear();
    }
}
