using Throng.Engine.Input;
using Throng.Engine.Sdk;
using Throng.Game.Match;

namespace Throng.Game.Services;

/// <summary>
/// The desktop's vibration class: a connected gamepad rumbles; without one the camera gives a short shake scaled
/// to the duration. A pattern alternates waits and vibrations (milliseconds, starting with a wait) and repeats
/// from element <c>loop</c> while that is a valid index, until cancelled.
/// </summary>
public sealed class MiscHelp(Runtime runtime) : INativeClass
{
    long[] pattern = [];
    int next, repeatFrom = -1;
    double resumeAt;
    Action? step;

    RumbleDevice? Rumble => runtime.TryGetService<RumbleDevice>(out var r) && r.Available ? r : null;

    public void CallStatic(string method, params object[] args)
    {
        switch (method)
        {
            case "Vibrator":
                Vibrate((long)args[0]);
                break;
            case "ContinueVibrator":
                StartPattern((long[])args[0], (int)args[1]);
                break;
            case "CancelVibrator":
                Cancel();
                break;
            default:
                throw new MissingMethodException(SDK.Misc.ClassName, method);
        }
    }

    void Vibrate(long milliseconds)
    {
        var seconds = milliseconds / 1000f;
        if (Rumble is { } rumble) rumble.Rumble(seconds, 0.6f);
        else runtime.GetService<CameraShake>().Shake(seconds);
    }

    void StartPattern(long[] durations, int loop)
    {
        pattern = durations;
        repeatFrom = loop >= 0 && loop < durations.Length ? loop : -1;
        next = 0;
        resumeAt = runtime.FrameTime.UnscaledSeconds;
        if (step is null)
        {
            step = Step;
            runtime.AddSystem(FramePhase.PostUpdate, step);
        }
    }

    void Step()
    {
        if (next >= pattern.Length || runtime.FrameTime.UnscaledSeconds < resumeAt) return;
        var ms = pattern[next];
        // Even elements wait, odd ones vibrate.
        if (next % 2 == 1) Vibrate(ms);
        resumeAt = runtime.FrameTime.UnscaledSeconds + ms / 1000.0;
        next++;
        if (next >= pattern.Length && repeatFrom >= 0) next = repeatFrom;
    }

    void Cancel()
    {
        pattern = [];
        next = 0;
        Rumble?.Stop();
        runtime.GetService<CameraShake>().Stop();
    }
}
