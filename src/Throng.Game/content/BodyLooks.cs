/*
 * Maps a body id to the fixed proportions, colours, hat and shirt mark that BodyTemplates builds a
 * body from. For tests the two special ids first, then turns the id into an index into the skin
 * table, and wraps whatever is left over into that table, so it returns a look for every int. The
 * looks are built once and shared between callers.
 */
namespace Throng.Game.Content;

/// <summary>Body ids and the look of each body.</summary>
public static class BodyLooks
{
    public const int FirstSkin = 1;
    /// <summary>
    /// Must equal the number of rows in Skins: a larger value lets For index past the end, a
    /// smaller one leaves the last rows unreachable.
    /// </summary>
    public const int SkinCount = 14;
    /// <summary>
    /// This id and PieceId lie outside the skin range 1 to 14; For checks them first, so a skin
    /// with either number would be hidden.
    /// </summary>
    public const int NeutralId = 100;
    public const int PieceId = 101;

    /// <summary>
    /// Static fields initialise in textual order, so these tones must stay above the looks that
    /// copy them.
    /// </summary>
    static readonly Color Fair = new(0.98f, 0.82f, 0.68f);
    static readonly Color Tan = new(0.85f, 0.64f, 0.46f);
    static readonly Color Brown = new(0.55f, 0.38f, 0.26f);
    static readonly Color Dark = new(0.36f, 0.24f, 0.17f);

    /// <summary>
    /// Row order sets the id: inserting a row shifts the look of each id after it.
    /// </summary>
    static readonly BodyLook[] Skins =
    [
        new("Runner",   1.00f, 1.00f, 1.00f, Fair,  new(0.15f, 0.18f, 0.30f), HatKind.Cap,     new(0.95f, 0.95f, 0.95f)),
        new("Wizard",   1.05f, 0.95f, 1.00f, Tan,   new(0.25f, 0.15f, 0.40f), HatKind.Cone,    new(0.35f, 0.20f, 0.70f)),
        new("Gent",     1.10f, 0.95f, 0.95f, Fair,  new(0.10f, 0.10f, 0.10f), HatKind.TopHat,  new(0.08f, 0.08f, 0.10f)),
        new("King",     1.00f, 1.15f, 1.05f, Brown, new(0.45f, 0.10f, 0.12f), HatKind.Crown,   new(1.00f, 0.80f, 0.15f)),
        new("Builder",  0.95f, 1.20f, 1.00f, Tan,   new(0.20f, 0.30f, 0.55f), HatKind.Helmet,  new(1.00f, 0.75f, 0.05f)),
        new("Dancer",   1.08f, 0.85f, 0.95f, Dark,  new(0.85f, 0.85f, 0.88f), HatKind.Bun,     new(0.12f, 0.08f, 0.05f)),
        new("Robot",    1.00f, 1.10f, 1.10f, new(0.70f, 0.74f, 0.78f), new(0.40f, 0.42f, 0.46f), HatKind.Antenna, new(0.95f, 0.20f, 0.20f)),
        new("Kid",      0.80f, 0.95f, 1.20f, Fair,  new(0.30f, 0.55f, 0.85f), HatKind.Cap,     new(0.95f, 0.35f, 0.20f)) { Mark = ShirtMark.Band },
        new("Giant",    1.20f, 1.25f, 0.90f, Brown, new(0.25f, 0.22f, 0.18f), HatKind.None,    Color.Black),
        new("Elf",      0.92f, 0.85f, 1.05f, Fair,  new(0.15f, 0.45f, 0.20f), HatKind.Cone,    new(0.10f, 0.60f, 0.25f)) { Mark = ShirtMark.Band },
        new("Knight",   1.05f, 1.10f, 1.00f, Tan,   new(0.35f, 0.35f, 0.38f), HatKind.Helmet,  new(0.75f, 0.78f, 0.82f)) { Mark = ShirtMark.Band },
        new("Chef",     1.00f, 1.10f, 1.00f, Dark,  new(0.20f, 0.20f, 0.22f), HatKind.Helmet,  new(0.97f, 0.97f, 0.97f)) { Mark = ShirtMark.Stripe },
        new("Sailor",   0.98f, 1.00f, 1.00f, Tan,   new(0.95f, 0.95f, 0.97f), HatKind.Cap,     new(0.10f, 0.20f, 0.45f)) { Mark = ShirtMark.Stripe },
        new("Queen",    1.02f, 0.92f, 1.00f, Fair,  new(0.55f, 0.10f, 0.45f), HatKind.Cone,    new(0.85f, 0.85f, 0.92f)) { Mark = ShirtMark.Stripe },
    ];

    static readonly BodyLook Neutral = new("Pedestrian", 0.95f, 0.95f, 1.00f, Tan, new(0.35f, 0.33f, 0.30f), HatKind.None, Color.Black);
    static readonly BodyLook Piece = new("Piece", 1.00f, 1.00f, 1.00f, new(1.00f, 0.85f, 0.30f), new(1.00f, 0.70f, 0.10f), HatKind.Crown, new(1.00f, 0.95f, 0.55f));

    /// <summary>The ids of the skins, in table order.</summary>
    public static IEnumerable<int> SkinIds => Enumerable.Range(FirstSkin, SkinCount);

    /// <summary>The look of a body id; an unknown id gets a skin look chosen from it so it still draws.</summary>
    public static BodyLook For(int id)
    {
        if (id == NeutralId) return Neutral;
        if (id == PieceId) return Piece;
        var i = id - FirstSkin;
        // The unsigned cast rejects negatives too: id 0 gives -1, which becomes a huge number. Id
        // 14 gives 13, the last row.
        if ((uint)i < SkinCount) return Skins[i];
        // Wraps the id itself, not i: 15 gives row 1, Wizard, and 0 gives row 0, Runner.
        return Skins[(int)((uint)id % SkinCount)];
    }
}
