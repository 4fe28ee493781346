namespace Throng.Game.UI;

/// <summary>Shows its badge while all sound is muted, so a player who pressed M sees why the game is silent.</summary>
public sealed class MuteBadge : Behaviour, IUpdatable
{
    public SceneObject? shown;

    public void Update()
    {
        var mute = Match.SoundSettings.Mute;
        if (shown is not null && shown.ActiveSelf != mute) shown.SetActive(mute);
    }
}
