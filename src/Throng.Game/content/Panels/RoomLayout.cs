using System.Numerics;
using Throng.Engine.UI;

namespace Throng.Game.Content.Panels;

/// <summary>
/// Arranges the room card for the window: side by side choices and three seats to a row where the card fits
/// its width; in a portrait window a taller card with the choices one above the other and two seats to a row.
/// </summary>
public sealed class RoomLayout : Behaviour, ILateUpdatable
{
    public static readonly Vector2 Wide = new(900, 560), Tall = new(680, 900);
    /// <summary>The tall card's height while it shows the room rather than the choices.</summary>
    public const float TallRoom = 790;
    public const float Margin = 16;

    public RectTransform? card, host, join, seats;
    /// <summary>The room's group; shown, it sets the tall card's height.</summary>
    public SceneObject? room;
    /// <summary>Lines that take the card's width less its margins.</summary>
    public RectTransform[] lines = [];
    bool? tall;
    bool inRoom;

    public bool IsTall => tall == true;

    public void LateUpdate()
    {
        if (card?.Parent is not { } parent || parent.Rect.Size.X <= 0) return;
        var want = parent.Rect.Size.X < Wide.X + 2 * Margin;
        var showing = room is { ActiveSelf: true };
        if (tall == want && inRoom == showing) return;
        tall = want;
        inRoom = showing;
        var size = want ? Tall : Wide;
        card.SizeDelta = want && showing ? size with { Y = TallRoom } : size;
        var column = new Vector2(want ? size.X - 60 : 410, 300);
        Top(host, column, want ? new Vector2(0, -100) : new Vector2(-215, -100));
        Top(join, column, want ? new Vector2(0, -416) : new Vector2(215, -100));
        foreach (var line in lines) line.SizeDelta = line.SizeDelta with { X = size.X - 60 };
        // Cells of 270 or 300 with 15 between: three to a row across 840, two across 620.
        if (seats is not null) seats.SizeDelta = want ? new Vector2(620, 318) : new Vector2(840, 186);
        if (seats?.GetComponent<GridLayoutGroup>() is { } grid) grid.CellSize = new Vector2(want ? 300 : 270, 54);
    }

    static void Top(RectTransform? rt, Vector2 size, Vector2 position) => rt?.Place(new Vector2(0.5f, 1), size, position, new Vector2(0.5f, 1));
}
