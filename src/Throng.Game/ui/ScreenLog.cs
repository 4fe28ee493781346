using Throng.Game.Data;

namespace Throng.Game.UI;

/// <summary>
/// What the screens did in one run, for the run report: every panel shown by name with the game time it was
/// shown at, and the experience and coins credited to the player per match with the totals after it.
/// </summary>
public sealed class ScreenLog : IRuntimeService
{
    public sealed class MatchCredit
    {
        public int match;
        /// <summary>The player's final rank, and whether its leader lasted to the end of the match.</summary>
        public int rank;
        public bool finished;
        public int exp;
        public int coins;
        public int levelAfter;
        public int expAfter;
        public int coinsAfter;
        /// <summary>The skin the player's crowd wore in the match.</summary>
        public int skin;
    }

    /// <summary>A skin bought in the shop, with its price and the game time.</summary>
    public sealed record Purchase(int skin, int price, double time);

    readonly List<(PanelName Panel, double Time)> visits = [];
    readonly List<MatchCredit> credits = [];
    readonly List<(PanelName Panel, int Coins)> rewards = [];
    readonly List<Purchase> purchases = [];
    Runtime? runtime;
    MatchCredit? current;
    (int Level, int Exp, int Coins)? start;

    public IReadOnlyList<(PanelName Panel, double Time)> Visits => visits;
    public IReadOnlyList<MatchCredit> Credits => credits;
    /// <summary>Coins credited by the screens outside matches (wheel prizes, check-in, free coins), in order.</summary>
    public IReadOnlyList<(PanelName Panel, int Coins)> Rewards => rewards;
    public IReadOnlyList<Purchase> Purchases => purchases;

    public void Bought(int skin, int price) => purchases.Add(new Purchase(skin, price, Math.Round(runtime is null ? 0 : SessionLedger.SecondsOf(runtime), 3)));

    public void Attach(Runtime runtime) => this.runtime = runtime;

    public void Visited(PanelName panel)
    {
        NoteStart();
        visits.Add((panel, runtime is null ? 0 : SessionLedger.SecondsOf(runtime)));
    }

    /// <summary>The player's level, experience and coins before the first match of the run.</summary>
    public void NoteStart()
    {
        var data = PlayerData.Instance;
        start ??= (data.GetPlayerLevel(), data.GetPlayerExp(), data.GetGoldNum());
    }

    /// <summary>Experience and coins credited for the match being played or just ended.</summary>
    public void Credit(int exp, int coins)
    {
        NoteStart();
        current ??= new MatchCredit { match = credits.Count + 1 };
        current.exp += exp;
        current.coins += coins;
    }

    /// <summary>Coins a screen credited outside a match.</summary>
    public void Reward(PanelName panel, int coins)
    {
        NoteStart();
        rewards.Add((panel, coins));
    }

    /// <summary>The match's credits are complete (the player left the end or elimination screen).</summary>
    public void MatchClosed(int rank, bool finished)
    {
        NoteStart();
        var data = PlayerData.Instance;
        var record = current ?? new MatchCredit { match = credits.Count + 1 };
        record.rank = rank;
        record.finished = finished;
        record.levelAfter = data.GetPlayerLevel();
        record.expAfter = data.GetPlayerExp();
        record.coinsAfter = data.GetGoldNum();
        record.skin = Match.PlayerManager.Instance.LocalPlayer.resID;
        credits.Add(record);
        current = null;
    }

    public object Report() => new
    {
        visited = visits.Select(v => new { panel = v.Panel.ToString(), time = Math.Round(v.Time, 3) }).ToArray(),
        start = start is { } s ? new { level = s.Level, exp = s.Exp, coins = s.Coins } : null,
        matches = credits.Select(c => new { c.match, c.rank, c.finished, c.exp, c.coins, c.levelAfter, c.expAfter, c.coinsAfter, c.skin }).ToArray(),
        purchases = purchases.ToArray(),
        rewards = rewards.Select(r => new { panel = r.Panel.ToString(), coins = r.Coins }).ToArray(),
        coinsEnd = PlayerData.Instance.GetGoldNum(),
        checkedInToday = PlayerData.Instance.IsCheck(),
        homeWheelLabel = UIPanelManager.Instance?.allpanels.OfType<HomePanel>().FirstOrDefault()?.text_wheel?.Value,
    };
}
