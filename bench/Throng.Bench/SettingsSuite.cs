using System.Diagnostics;
using Throng.Engine;
using Throng.Engine.Settings;
using Throng.Game.Data;

namespace Throng.Bench;

/// <summary>
/// Settings store on disk: a durable set (one synced WAL commit) and a read, plus a coin change through the
/// player store. Screens read values on every refresh, so reads must stay far below a frame.
/// </summary>
public sealed class SettingsSuite : ISuite
{
    const double SetTargetMs = 10;
    const double GetTargetUs = 50;

    public string Name => "settings";

    public bool Run(TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"throng-bench-{Guid.NewGuid():N}");
        try
        {
            using var runtime = new Runtime();
            PlayerPrefs.Use(SettingsStore.Open(dir));
            var store = PlayerPrefs.Store;
            for (var i = 0; i < 20; i++) store.SetInt("warm", i);

            const int sets = 300;
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < sets; i++) store.SetInt("key_playergoldnum", i);
            var setMs = watch.Elapsed.TotalMilliseconds / sets;

            const int gets = 20000;
            var sum = 0L;
            watch.Restart();
            for (var i = 0; i < gets; i++) sum += store.GetInt("key_playergoldnum");
            var getUs = watch.Elapsed.TotalMicroseconds / gets;

            var player = PlayerData.Instance;
            watch.Restart();
            for (var i = 0; i < sets; i++) player.SetGoldNum(1, false);
            var coinMs = watch.Elapsed.TotalMilliseconds / sets;

            output.WriteLine($"durable set      {setMs,8:F3} ms   target {SetTargetMs} ms   ratio {setMs / SetTargetMs:F2}");
            output.WriteLine($"get              {getUs,8:F2} us   target {GetTargetUs} us   ratio {getUs / GetTargetUs:F2}   (checksum {sum})");
            output.WriteLine($"coin change      {coinMs,8:F3} ms   (read + durable set + bus message)");
            return setMs <= SetTargetMs && getUs <= GetTargetUs;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
