/*
 * Maps integer voice ids to raylib sounds. Play uploads the clip if needed, claims a free slot in
 * its ClipSounds and records the voice; Stop, or Update once a one-shot has ended, hands the slot
 * back. Update has to be called regularly, since it alone restarts loops and frees finished slots.
 * Dispose must run while the audio device is still open.
 */
using Raylib_cs;
using Throng.Engine.Audio;

namespace Throng.Desktop;

/// <summary>
/// Plays engine clips on the sound device. Each clip is uploaded once; overlapping plays use sound aliases
/// (which share the clip's samples). Looping voices are restarted when they finish.
/// </summary>
sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Aliases and Busy run in parallel: index i in both is one playable slot, and slot 0 is Main
    /// itself.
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

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var sounds = Upload(clip);
        var alias = FreeAlias(sounds);
        var sound = sounds.Aliases[alias];
        // Set on every play, because a reused slot still has the volume of its last voice.
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
        // Ids start at 1 and count up, so a stale id does not reach a later voice.
        var id = ++next;
        voices[id] = (sounds, alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Clip.Aliases[v.Alias]);
        v.Clip.Busy[v.Alias] = false;
    }

    /// <summary>
    /// A looping voice counts as playing until stopped, even between its end and the restart in
    /// Update.
    /// </summary>
    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Clip.Aliases[v.Alias]));

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Clip.Aliases[v.Alias], volume);
    }

    public void Update()
    {
        foreach (var (id, v) in voices)
        {
            var sound = v.Clip.Aliases[v.Alias];
            if (Raylib.IsSoundPlaying(sound)) continue;
            if (v.Loop) Raylib.PlaySound(sound);
            else finished.Add(id);
        }
        // Removal waits until the loop above is over, so voices is not changed while it is
        // enumerated.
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
        // The samples stay pinned only for the load, which copies them into raylib's own buffer.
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

    static int FreeAlias(ClipSounds sounds)
    {
        for (var i = 0; i < sounds.Aliases.Count; i++)
        {
            if (sounds.Busy[i]) continue;
            sounds.Busy[i] = true;
            return i;
        }
        // The first play takes Main as slot 0; a second one overlapping it adds an alias as slot
        // 1.
        sounds.Aliases.Add(sounds.Aliases.Count == 0 ? sounds.Main : Raylib.LoadSoundAlias(sounds.Main));
        sounds.Busy.Add(true);
        return sounds.Aliases.Count - 1;
    }

    public void Dispose()
    {
        foreach (var sounds in clips.Values)
        {
            // Starts at 1 because slot 0 is Main, unloaded below once the aliases sharing its
            // samples are gone.
            for (var i = 1; i < sounds.Aliases.Count; i++) Raylib.UnloadSoundAlias(sounds.Aliases[i]);
            Raylib.UnloadSound(sounds.Main);
        }
        clips.Clear();
        voices.Clear();
    }
}
