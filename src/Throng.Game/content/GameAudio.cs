using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Game.Content;

/// <summary>Puts sound into the game: the synthesized clips, the sound service on a persistent object, the M key and the contact sound.</summary>
public static class GameAudio
{
    public static void Install(Runtime runtime)
    {
        GameSounds.Register(runtime);
        runtime.Scenes.SceneLoaded += (scene, mode) =>
        {
            if (scene.Name != GameBootstrap.FirstScene || SceneObject.FindObjectOfType<SoundManager>() is not null) return;
            var host = new SceneObject("SoundManager");
            SceneObject.DontDestroyOnLoad(host);
            host.AddComponent<SoundManager>();
            host.AddComponent<SoundHotkeys>();
            runtime.GetService<GameProviders>().ContactSound = new ContactSound();
        };
    }
}
