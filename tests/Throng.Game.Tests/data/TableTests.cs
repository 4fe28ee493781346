/*
 * Checks the lookup tables, first with rows built in memory and then with the tables shipped with
 * the game. The first test fixes the rules for duplicates, misses and returned lists; the second
 * reaches the shipped data through ConfigControl or LoadArchiveJson and checks the properties that
 * game code can rely on.
 */
using Throng.Game.Data;

namespace Throng.Game.Tests.Data;

public class TableTests
{
    [Fact]
    public void Lookups_return_the_first_match_or_warn_and_lists_are_copies()
    {
        using var log = new LogCapture();
        // Two rows share id 1, so the lookup must settle on the first, with exp 5. A miss gives
        // null and a warning that names the id.
        var levels = new LevelConfig { dataMaps = [new() { id = 1, exp = 5 }, new() { id = 1, exp = 6 }, new() { id = 2, exp = 7 }] };
        Assert.Equal(5, levels.GetValueById(1)!.exp);
        Assert.Null(levels.GetValueById(3));
        Assert.True(log.Contains("没有找到id =3 的识别配置 ", LogLevel.Warning));
        // The list is a copy but the rows are shared. After the removal and the reversal the copy
        // reads 7, 6 while the table still reads 5, 6, 7, and all[0] is the very row object at
        // dataMaps[2].
        var all = levels.GetAllValue();
        all.RemoveAt(0);
        all.Reverse();
        Assert.Equal([5, 6, 7], levels.dataMaps.Select(r => r.exp));
        Assert.Same(levels.dataMaps[2], all[0]);
        Assert.Empty(new LevelConfig().GetAllValue());

        var skins = new SkinConfig { dataMaps = [new() { resid = 4, use = 1 }, new() { resid = 4, use = 2 }] };
        Assert.Equal(1, skins.GetValueByResId(4)!.use);
        Assert.Null(skins.GetValueByResId(5));
        Assert.True(log.Contains("没有找到id =5 的识别配置 ", LogLevel.Warning));

        var award = new SettlementConfig { dataMaps = [new() { id = 1, exp = 20, gold = 20 }] };
        Assert.Equal(20, award.GetValueById(1)!.gold);
        Assert.Null(award.GetValueById(2));

        var texts = new LanguageConfig { dataMaps = [new() { id = "a", value = "A" }] };
        Assert.Equal("A", texts.GetTextById("a"));
        // A missing text gives the word "null", not a null reference, so callers get a string
        // either way.
        Assert.Equal("null", texts.GetTextById("b"));
        Assert.True(log.Contains("没有找到id =b 的语言配置 ", LogLevel.Warning));
    }

    [Fact]
    public void Shipped_tables_cover_levels_skins_names_and_load_without_copies()
    {
        using var world = new DataWorld(shippedResources: true);
        var control = ConfigControl.instance;
        var levels = control.LevelConf.GetAllValue();
        Assert.True(levels.Count >= 50);
        // Level ids must run from 1 without gaps or reordering.
        Assert.Equal(Enumerable.Range(1, levels.Count), levels.Select(l => l.id));
        // Pairs each level with the next: the experience needed may stay level or rise, but not
        // fall, and it starts above zero.
        Assert.All(levels.Zip(levels.Skip(1)), p => Assert.True(p.Second.exp >= p.First.exp && p.First.exp > 0));
        Assert.Same(control.LevelConf, control.LevelConf);

        var skins = control.SkinConf.GetAllValue();
        Assert.True(skins.Count >= 12);
        Assert.Equal(skins.Count, skins.Select(s => s.resid).Distinct().Count());
        Assert.Equal((int)SkinUnlockType.Free, control.SkinConf.GetValueByResId(1)!.unlock);
        // Each unlock type must occur in the table, and no row may use a number outside the enum.
        Assert.Equal(Enum.GetValues<SkinUnlockType>().Select(t => (int)t).Order(), skins.Select(s => s.unlock).Distinct().Order());
        Assert.All(skins.Where(s => s.unlock == (int)SkinUnlockType.Collect), s => Assert.Contains("{0}", s.tips));

        var names = control.NameConf.GetAllName();
        // Five of the 103 names are repeats, and the list must keep them.
        Assert.Equal(103, names.Count);
        Assert.Equal(98, names.Distinct().Count());
        Assert.Equal("Nancy", names[0]);

        // Reading shipped tables must not write copies to the data folder, so the directory is
        // either absent or holds no files.
        Assert.False(Directory.Exists(Path.Combine(world.DataDir, "Config", "Json")) &&
                     Directory.EnumerateFiles(Path.Combine(world.DataDir, "Config", "Json")).Any());
        Assert.Equal(20, SettlementConfig.LoadArchiveJson().GetValueById(1)!.exp);
        Assert.Equal("Purchase success", LanguageConfig.LoadArchiveJson().GetTextById("purchase_success"));
    }
}
