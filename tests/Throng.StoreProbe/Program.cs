using System.Globalization;
using Throng.Engine.Settings;

namespace Throng.StoreProbe;

/// <summary>
/// Usage: probe prefs DIR [i:KEY=N | f:KEY=X | s:KEY=TEXT | d:KEY]... — applies the edits to the settings
/// store in DIR, prints "ready" and waits on stdin (the test kills it).
/// probe session DIR N — plays one autoplayed session of the whole game on DIR (check-in, wheel, free coins, a
/// match, a purchase) and kills itself with SIGKILL before the N-th statement the settings store runs; with N = 0
/// it plays to the end and prints "state …" after every commit, then "statements K".
/// Other commands are in <see cref="PlayerScripts"/>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: probe COMMAND DIR [ARGS]");
            return 2;
        }
        if (args[0] == "session") return SessionScript.Run(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
        using var runtime = new Runtime();
        PlayerPrefs.Use(SettingsStore.Open(args[1]));
        switch (args[0])
        {
            case "analytics":
                AnalyticsScripts.Stream(args[1]);
                return 0;
            case "prefs":
                foreach (var edit in args.Skip(2)) ApplyEdit(edit);
                break;
            default:
                if (!PlayerScripts.Run(args[0], args.Skip(2).ToArray()))
                {
                    Console.Error.WriteLine($"unknown command {args[0]}");
                    return 2;
                }
                break;
        }
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        Console.In.ReadLine();
        return 0;
    }

    static void ApplyEdit(string edit)
    {
        // "s:name=a=b" splits into kind "s:", key "name" and value "a=b", because only the first
        // '=' separates. Without '=' the whole body is the key, as "d:" needs.
        var kind = edit[..2];
        var body = edit[2..];
        var eq = body.IndexOf('=');
        var key = eq < 0 ? body : body[..eq];
        var value = eq < 0 ? "" : body[(eq + 1)..];
        switch (kind)
        {
            case "i:": PlayerPrefs.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture)); break;
            case "f:": PlayerPrefs.SetFloat(key, float.Parse(value, CultureInfo.InvariantCulture)); break;
            case "s:": PlayerPrefs.SetString(key, value); break;
            case "d:": PlayerPrefs.DeleteKey(key); break;
            default: throw new ArgumentException($"bad edit {edit}");
        }
    }
}
