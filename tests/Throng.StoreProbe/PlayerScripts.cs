using System.Numerics;
using Throng.Game.Data;

namespace Throng.StoreProbe;

/// <summary>Player-store scripts run by the probe.</summary>
public static class PlayerScripts
{
    /// <summary>The local time the "player-all" script runs at.</summary>
    public static readonly DateTime ScriptNow = new(2026, 3, 14, 23, 59, 30, 123, DateTimeKind.Local);

    public static bool Run(string command, string[] args)
    {
        switch (command)
        {
            case "player-all":
                WriteEveryKey();
                return true;
            case "burst":
                Burst();
                return true;
            case "awards":
                Awards();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Gives every persistent key a value other than its default.</summary>
    static void WriteEveryKey()
    {
        var p = PlayerData.Instance;
        p.Now = () => ScriptNow;
        p.SetGoldNum(250, false);
        p.SetPlayerLevel(7);
        p.SavePlayerExp(33);
        p.SetPeopleNumber(88);
        p.SetKillNum(6);
        p.SetPlayerName("Probe Runner");
        p.AddSpeedTimes(2);
        p.AddMagneticTimes(3);
        p.AddAddPeopleTimes(4);
        p.AddWheelNum();
        p.RecordWheelTime();
        p.SetLoadingAdStatus(100);
        p.SetAdTimes(5);
        p.SetPlayGameTimes(6);
        p.SetGetGoldTimes(7);
        p.SetGoldClickTimes(8);
        p.SetInstallTime();
        p.SetLoginTime();
        p.SetContinueLogin(9);
        p.AddCheckTimes();
        p.SetCheck(1);
        p.AddSkinColloectNum(3);
        p.SetBuySkinHasList([1, 3, 7]);
        p.SetSkinIdx(3);
        p.AddYesterdayAplicationTime(123.5f, true);
    }

    /// <summary>Coins of one <see cref="Award"/>.</summary>
    public const int AwardCoins = 20;

    /// <summary>One match's credits as the end-of-match screen makes them: experience, coins and records together.</summary>
    public static void Award(PlayerData p)
    {
        using (p.Transaction())
        {
            p.SetPlayerExp(7);
            p.SetGoldNum(AwardCoins, false);
            p.SetPeopleNumber(p.GetGoldNum() / AwardCoins);
            p.SetKillNum(p.GetGoldNum() / AwardCoins);
        }
    }

    /// <summary>Forever: one award, then its count once it is stored.</summary>
    static void Awards()
    {
        var p = PlayerData.Instance;
        for (var i = 1; ; i++)
        {
            Award(p);
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }

    /// <summary>
    /// Forever: one coin more, and a table save carrying the same count; prints the count once both are done.
    /// </summary>
    static void Burst()
    {
        var p = PlayerData.Instance;
        var table = new LevelConfig();
        table.dataMaps.Add(new LevelValue { id = 1 });
        for (var i = 1; ; i++)
        {
            p.SetGoldNum(1, Vector3.One);
            table.dataMaps[0].exp = i;
            table.Save2Json();
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
