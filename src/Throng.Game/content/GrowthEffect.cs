using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Game.Match;

namespace Throng.Game.Content;

/// <summary>
/// The crowd-growth effect of the match controller: its "Effect" state throws confetti around the player's
/// leader; asking again while it plays does not restart it.
/// </summary>
public sealed class GrowthEffect : Behaviour
{
    ParticleSystem? burst;

    protected override void Awake() => burst = GetComponentInChildren<ParticleSystem>(includeInactive: true);

    public void Play(string state)
    {
        if (state != "Effect" || burst is null || burst.IsPlaying) return;
        if (CameraControl.Instance?.target is { } target) burst.Transform.Position = target.Position + new Vector3(0, 0.5f, 0);
        burst.Play();
    }
}
