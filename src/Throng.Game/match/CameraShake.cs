using System.Numerics;
using Throng.Engine.Rendering;

namespace Throng.Game.Match;

/// <summary>
/// A short shake of the main camera: after all per-frame updates the camera is pushed a little off its place, and
/// put back before the next frame's updates, so the camera's own control never sees the offset.
/// </summary>
public sealed class CameraShake : IRuntimeService
{
    /// <summary>Offset in world units of the shortest tick; longer shakes grow up to <see cref="MaxAmplitude"/>.</summary>
    public const float MinAmplitude = 0.06f, MaxAmplitude = 0.35f;
    /// <summary>The shortest visible shake, in seconds.</summary>
    public const float MinSeconds = 0.08f;

    Transform? shaken;
    Vector3 applied;
    float remaining, length, amplitude;
    uint noise = 0x2545F491u;

    public bool IsShaking => remaining > 0f;

    public void Attach(Runtime runtime)
    {
        runtime.AddSystem(FramePhase.EarlyUpdate, Restore);
        runtime.AddSystem(FramePhase.PostLateUpdate, () => Apply(runtime.FrameTime.UnscaledDeltaTime));
    }

    /// <summary>Starts a shake that lasts about as long as the vibration and is stronger the longer it is.</summary>
    public void Shake(float seconds)
    {
        if (seconds <= 0f) return;
        var s = MathF.Max(seconds, MinSeconds);
        var a = Math.Clamp(MinAmplitude + seconds * 0.6f, MinAmplitude, MaxAmplitude);
        // A new shake never shortens or weakens one in progress.
        if (s > remaining) { remaining = s; length = s; }
        amplitude = MathF.Max(a, remaining > 0 ? amplitude : 0f);
    }

    public void Stop() => remaining = 0f;

    void Restore()
    {
        if (shaken is { } t && !t.SceneObject.IsDestroyed) t.Position -= applied;
        shaken = null;
        applied = Vector3.Zero;
    }

    void Apply(float dt)
    {
        if (remaining <= 0f || Camera.Main is not { } camera) return;
        var fade = remaining / MathF.Max(length, 1e-4f);
        applied = new Vector3(Noise(), Noise() * 0.6f, Noise()) * amplitude * fade;
        shaken = camera.Transform;
        shaken.Position += applied;
        remaining -= dt;
        if (remaining <= 0f) amplitude = 0f;
    }

    float Noise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise & 0xFFFF) / 32767.5f - 1f;
    }
}
