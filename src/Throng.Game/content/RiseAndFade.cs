using System.Numerics;
using Throng.Engine.Rendering;

namespace Throng.Game.Content;

/// <summary>Lifts a world text and fades it out over its seconds, from the start each time it is shown.</summary>
public sealed class RiseAndFade : Behaviour, IUpdatable
{
    public float seconds = 1f;
    public float rise = 2f;
    WorldText? text;
    Vector3 baseOffset;
    float age;
    float alpha = 1f;

    protected override void Awake()
    {
        text = GetComponent<WorldText>();
        if (text is not null) baseOffset = text.Offset;
    }

    protected override void OnEnable()
    {
        age = 0f;
        if (text is null) return;
        text.Offset = baseOffset;
        text.Color = text.Color with { A = 1f };
        alpha = 1f;
    }

    public void Update()
    {
        if (text is null || age > seconds) return;
        age += Time.DeltaTime;
        var t = Math.Clamp(age / seconds, 0f, 1f);
        // Up quickly, then hang and fade in the last third.
        var ease = 1f - (1f - t) * (1f - t);
        text.Offset = baseOffset + new Vector3(0, rise * ease, 0);
        var a = t < 0.66f ? 1f : 1f - (t - 0.66f) / 0.34f;
        text.Color = text.Color with { A = a };
        alpha = a;
        if (age > seconds) text.Color = text.Color with { A = 0f };
    }

    public float Alpha => alpha;
}
