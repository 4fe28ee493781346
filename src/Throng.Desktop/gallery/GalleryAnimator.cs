/*
 * Drives the gallery's moving widgets from unscaled time, so they keep running whatever the game's
 * time scale. GalleryScreen fills in the nullable properties while it builds, and Update skips
 * those left null.
 */
using System.Numerics;
using Throng.Engine;
using Throng.Engine.UI;

namespace Throng.Desktop.Ui;

/// <summary>Keeps the gallery moving: the wheel turns, the cooldown and the progress bar run, the alert fades.</summary>
public sealed class GalleryAnimator : Behaviour, IUpdatable
{
    float spinSpeed = 20f;

    public RectTransform? Wheel { get; set; }
    public Image? Cooldown { get; set; }
    public Text? CooldownLabel { get; set; }
    public Image? Progress { get; set; }
    public Text? ProgressLabel { get; set; }
    public CanvasGroup? Alert { get; set; }

    public void Spin() => spinSpeed = 720f;

    public void Update()
    {
        var t = Time.UnscaledSeconds;
        var dt = Time.UnscaledDeltaTime;
        if (Wheel is { } w)
        {
            w.Transform.LocalEulerAngles = new Vector3(0, 0, w.Transform.LocalEulerAngles.Z - spinSpeed * dt);
            // Halves the speed each second at whatever frame rate, down to 20 degrees per second;
            // a spin from 720 takes about 5.2 seconds to settle.
            spinSpeed = MathF.Max(20f, spinSpeed * MathF.Pow(0.5f, dt));
        }
        if (Cooldown is { } c)
        {
            // Counts 90 down at triple speed, restarting every 30 seconds. At t = 5, 75 remain:
            // the label reads 01:15 and the fill is 0.55.
            var remaining = 90f - (t * 3f % 90f);
            c.FillAmount = remaining / 90f * 0.6f + 0.05f;
            if (CooldownLabel is { } l) l.Value = $"{(int)remaining / 60:D2}:{(int)remaining % 60:D2}";
        }
        if (Progress is { } p)
        {
            p.FillAmount = 0.65f + 0.3f * MathF.Sin(t * 0.8f);
            if (ProgressLabel is { } pl) pl.Value = $"{p.FillAmount * 100:0}%";
        }
        if (Alert is { } a) a.Alpha = 0.6f + 0.4f * MathF.Cos(t * 1.5f);
    }
}
