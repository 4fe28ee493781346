/*
 * Draws robot names at random from a fixed table and, when a name is already taken, walks on to
 * the next free one instead of drawing again at once.
 */
using Throng.Game.Content;
using Throng.Game.Foundation;

namespace Throng.Game.Match;

/// <summary>Display names for robots, drawn from a fixed table; names within one draw are distinct.</summary>
public sealed class RandomName : SingleInstance<RandomName>
{
    /// <summary>
    /// Some names are listed twice, "Yedda" for one, so the length is not the number of names
    /// available.
    /// </summary>
    public readonly string[] allName =
    [
        "Nancy", "Hedda", "Basil", "Yedda", "Flora", "Joyce", "Corey", "Alice", "Grace", "Colin", "Yedda", "Nelly",
        "Mandy", "Elsie", "Sandy", "Sally", "Simon", "Mandy", "Sandy", "BenI", "Judith", "Mandel", "JoFox", "Wallis",
        "Jerome", "Marico", "Denise", "Ingrid", "Lilith", "Edison", "Hilary", "Daphne", "Martha", "Harlan", "Stacey",
        "Robert", "Maggie", "Hunter", "Abraham", "JayLew", "UlaTed", "Darnell", "FayBen", "BertI", "Bernard", "JoWatt",
        "MaxJoe", "UlaJob", "IrmaI", "Godfery", "Ophelia", "JimGus", "FayLaw", "DawnI", "Shirley", "NatRob", "LeeLee",
        "Heloise", "KentI", "Bernard", "Deborah", "AnnRoy", "Winfred", "AsaSam", "MagKit", "IanMax", "OtisI", "Tabitha",
        "AmyAly", "Clement", "Winfred", "JoElla", "Lindsay", "EdDick", "Natalie", "VicJob", "JoGray", "IvyVan",
        "Maurice", "Michell", "Bridget", "TedEve", "Jessica", "Zenobia", "Tiffany", "LeeEva", "LesLaw", "Pandora",
        "DonJim", "EdHume", "Herbert", "NoelRoy", "GregGuy", "EveFast", "TomNick", "JayRuth", "Jennifer", "AmyPenn",
        "GaryGus", "InaLucy", "Roderick", "KayMond", "ZeroEve",
    ];

    /// <summary>num distinct names; more than the table's distinct names is refused with an error and clamped.</summary>
    public string[] GetRandomName(int num)
    {
        // Repeats are left out of the limit, because the loop below could never end if asked for
        // more names than differ.
        var distinct = allName.Distinct().Count();
        if (num > distinct)
        {
            Log.Error($"RandomName: {num} names asked for, the table holds {distinct}");
            num = distinct;
        }
        var list = new List<string>(Math.Max(0, num));
        // A zero or negative num skips the loop and gives an empty array.
        while (list.Count < num)
        {
            var a = UniformRandom.Range(0, allName.Length);
            if (!list.Contains(allName[a]))
            {
                list.Add(allName[a]);
                continue;
            }
            // If index 0 comes up twice, the first draw takes "Nancy" and the second moves on to
            // "Hedda". The walk does not wrap round: when nothing free follows, it adds nothing
            // and the outer loop draws again.
            for (var b = a + 1; b < allName.Length; b++)
            {
                if (list.Contains(allName[b])) continue;
                list.Add(allName[b]);
                break;
            }
        }
        return [.. list];
    }
}
