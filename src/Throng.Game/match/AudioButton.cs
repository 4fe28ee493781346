using Throng.Engine.Audio;
using Throng.Engine.UI;

namespace Throng.Game.Match;

/// <summary>A button that also plays its own audio source on every click while it is active and interactable.</summary>
public sealed class AudioButton : Behaviour
{
    public AudioSource? audioSource;

    protected override void Start()
    {
        audioSource ??= GetComponent<AudioSource>();
        GetComponent<Button>()?.OnClick.AddListener(() =>
        {
            if (IsActiveAndEnabled && GetComponent<Button>() is { } b && b.IsInteractable()) audioSource?.Play();
        });
    }
}
