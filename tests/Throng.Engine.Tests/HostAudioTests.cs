/*
 * Checks the route from AudioSource through AudioService to a backend without needing a sound
 * device. One test swaps in a backend that records its calls and compares the exact sequence, one
 * runs the silent mode, where frame ticks decide when a clip has ended, and one loads a clip by
 * its registered path. Each test creates its Runtime first, because scene objects and resource
 * lookups are used without passing it along.
 */
using Throng.Engine.Audio;

namespace Throng.Engine.Tests;

public class HostAudioTests
{
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = [];
        readonly HashSet<int> playing = [];
        int next;

        public int Play(AudioClip clip, float volume, bool loop)
        {
            Calls.Add($"play {clip.Name} {volume:0.##} {(loop ? "loop" : "once")}");
            // Voices count up from 1 and are not reused, so "stop 2" in the record refers to the
            // second Play call.
            playing.Add(++next);
            return next;
        }

        public void Stop(int voice)
        {
            Calls.Add($"stop {voice}");
            playing.Remove(voice);
        }

        public bool IsPlaying(int voice) => playing.Contains(voice);
        public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume:0.##}");
        public void Update() { }
    }

    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void Play_replaces_one_shots_overlap_and_stop_silences_all()
    {
        using var rt = new Runtime();
        var backend = new RecordingBackend();
        rt.GetService<AudioService>().UseBackend(backend);
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = Clip("music", 1);
        source.Loop = true;
        source.Volume = 0.5f;

        source.Play();
        source.Play();
        source.PlayOneShot(Clip("kill", 0.2f), 0.5f);
        source.PlayOneShot(null);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        // The second Play stops voice 1 before it starts voice 2. The one-shot overlaps as voice 3
        // at 0.5 × 0.5 = 0.25, the null clip leaves no entry, and Stop ends both remaining voices.
        Assert.Equal(["play music 0.5 loop", "stop 1", "play music 0.5 loop", "play kill 0.25 once", "stop 2", "stop 3"], backend.Calls);
    }

    [Fact]
    public void Silent_play_logs_once_and_keeps_time()
    {
        using var log = new LogCapture();
        using var rt = new Runtime();
        rt.GetService<AudioService>().UseSilence("headless run");
        Assert.Single(log.Entries, e => e.Message == "No audio device (headless run): sounds play silently.");

        var once = new SceneObject("a").AddComponent<AudioSource>();
        once.Clip = Clip("blip", 0.5f);
        var looped = new SceneObject("b").AddComponent<AudioSource>();
        looped.Clip = Clip("hum", 0.5f);
        looped.Loop = true;
        once.Play();
        looped.Play();
        // Ten ticks of 0.1 s make about one second, twice the clip length, so the single play has
        // run out while the loop goes on.
        for (var i = 0; i < 10; i++) rt.Tick(0.1f);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        looped.SceneObject.SetActive(false);
        Assert.False(looped.IsPlaying);

        var missing = new SceneObject("c").AddComponent<AudioSource>();
        // This source has no clip, so Play must neither throw nor count as playing.
        missing.Play();
        Assert.False(missing.IsPlaying);
    }

    [Fact]
    public void Clips_registered_by_path_load_as_resources()
    {
        using var rt = new Runtime();
        var clip = AudioClip.Register("Sounds/kill", Clip("kill", 0.1f));
        Assert.Same(clip, Resources.Load<AudioClip>("Sounds/kill"));
        Assert.Null(Resources.Load<AudioClip>("Sounds/none"));
    }
}
