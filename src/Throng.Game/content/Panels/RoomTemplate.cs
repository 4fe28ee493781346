/*
 * Builds the room screen as one card with two groups, the choices and the room, and fills in the
 * RoomPanel and RoomLayout components that work with it. Build makes the root, card and layout;
 * Choice and Room then add one group each and store their parts in both components. The room group
 * is left inactive, so the choices show first. The sizes here are the wide arrangement, and
 * RoomLayout sets its own copies of several in its first LateUpdate with a parent of positive
 * width, so those must be changed in both places.
 */
using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.UI;
using static Throng.Game.Content.UiKit;
using P = Throng.Game.Content.UiPalette;
using S = Throng.Game.Content.UiSprites;

namespace Throng.Game.Content.Panels;

/// <summary>
/// The room screen: a card the size of the modes screen's, over it, holding the two choices (host, join) and
/// the room (address, players, Start and Leave). In a narrow or short window the whole card shrinks to fit.
/// </summary>
static class RoomTemplate
{
    public static SceneObject Build()
    {
        var (root, panel) = PanelTemplates.Root<RoomPanel>(PanelName.RoomPanel);
        var card = PanelTemplates.Card(root, RoomLayout.Wide);
        var layout = card.SceneObject.AddComponent<RoomLayout>();
        layout.card = card;
        card.SceneObject.AddComponent<FitInside>();
        panel.text_title = Label(card, "text_title", RoomPanel.Title, P.Large, P.Gold);
        panel.text_title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(700, 60), new Vector2(0, -24), new Vector2(0.5f, 1));
        Choice(card, panel, layout);
        Room(card, panel, layout);
        // Has to follow Choice and Room, which make these three labels. RoomLayout sets only their
        // widths, 840 in the wide card and 620 in the tall one, and keeps their heights.
        layout.lines = [panel.text_problem!.RectTransform, panel.text_hint!.RectTransform, panel.text_status!.RectTransform];
        return root.SceneObject;
    }

    static void Choice(RectTransform card, RoomPanel panel, RoomLayout layout)
    {
        var group = Node(card, "obj_choice").Stretch();
        panel.obj_choice = group.SceneObject;

        var host = Column(group, "Host", -1);
        layout.host = host;
        Label(host, "Caption", "Host a room", P.Body, P.Gold).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(380, 44), new Vector2(0, -16), new Vector2(0.5f, 1));
        Hint(host, "Friends on your network join you here.", -62);
        Label(host, "PortCaption", "Port", P.Body, P.Text, TextAnchor.MiddleLeft).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(90, 56), new Vector2(-130, -128), new Vector2(0.5f, 1));
        // The 7777 is a placeholder, so the field's own text stays empty until something is typed.
        // Five characters are enough for the highest port, 65535.
        panel.input_port = Field(host, "input_port", 200, new Vector2(40, -128), "7777", 5);
        panel.input_port.ContentType = InputContentType.IntegerNumber;
        panel.btn_host = MakeButton(host, "btn_host", "Host", P.Play, new Vector2(240, 76));
        panel.btn_host.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(240, 76), new Vector2(0, 20), new Vector2(0.5f, 0));

        var join = Column(group, "Join", 1);
        layout.join = join;
        Label(join, "Caption", "Join a room", P.Body, P.Gold).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(380, 44), new Vector2(0, -16), new Vector2(0.5f, 1));
        Hint(join, "Type the address your host gives you.", -62);
        panel.input_address = Field(join, "input_address", 360, new Vector2(0, -128), "HOST:PORT", 64);
        panel.btn_join = MakeButton(join, "btn_join", "Join", P.Sky, new Vector2(240, 76));
        panel.btn_join.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(240, 76), new Vector2(0, 20), new Vector2(0.5f, 0));

        panel.text_problem = Label(group, "text_problem", "", P.Small, P.Pink);
        // In the wide card the wrapped text has the strip from 100 to 156 above the bottom edge,
        // between Back, which ends at 96, and the columns, which end at 160.
        panel.text_problem.Wrap = true;
        // Two lines' room for a long refusal in a narrow card, between the choices and Back.
        panel.text_problem.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(840, 56), new Vector2(0, 100), new Vector2(0.5f, 0));
        panel.btn_back = MakeButton(group, "btn_back", "Back", P.Danger, new Vector2(220, 72));
        panel.btn_back.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(220, 72), new Vector2(0, 24), new Vector2(0.5f, 0));
    }

    static void Room(RectTransform card, RoomPanel panel, RoomLayout layout)
    {
        var group = Node(card, "obj_room").Stretch();
        panel.obj_room = group.SceneObject;
        // RoomLayout reads this object's ActiveSelf to choose the tall card's height, 790 for the
        // room and 900 for the choices, so the group itself must be what is switched, not its
        // children.
        layout.room = group.SceneObject;
        panel.text_hint = Label(group, "text_hint", "", P.Small, P.TextDim);
        panel.text_hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(840, 34), new Vector2(0, -88), new Vector2(0.5f, 1));
        var pill = Box(group, "AddressPill", new Color(1, 1, 1, 0.08f), S.Pill);
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(560, 62), new Vector2(0, -124), new Vector2(0.5f, 1));
        panel.text_address = Label(pill.RectTransform, "text_address", "", P.Large, P.Gold);
        // A long address shrinks to fit the 520 units between the pill's margins, down to size 20
        // at the least; a short one is drawn at P.Large.
        panel.text_address.BestFit = true;
        panel.text_address.MinSize = 20;
        panel.text_address.MaxSize = P.Large;
        panel.text_address.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(20, 0), new Vector2(-20, 0));
        panel.text_status = Label(group, "text_status", "", P.Body, P.Text);
        panel.text_status.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(840, 40), new Vector2(0, -198), new Vector2(0.5f, 1));

        // Nine seats, three to a row; the robots' are dimmed.
        var seats = Node(group, "Players");
        seats.Place(new Vector2(0.5f, 1), new Vector2(840, 186), new Vector2(0, -248), new Vector2(0.5f, 1));
        layout.seats = seats;
        // Three columns take 3 × 270 + 2 × 15 = 840 and three rows 3 × 54 + 2 × 12 = 186, exactly
        // the node's size, so a wider cell or gap would no longer fit three to a row. In the tall
        // card RoomLayout uses 300 wide cells: 2 × 300 + 15 = 615 of 620, with five rows making
        // 318.
        var grid = seats.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(270, 54);
        grid.CellSpacing = new Vector2(15, 12);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        // Index i means the same seat in all three arrays, which the panel receives once they are
        // filled. Seat 0 is the one with the crown and the gold icon.
        var rows = new SceneObject[9];
        var names = new Text[9];
        var groups = new CanvasGroup[9];
        for (var i = 0; i < rows.Length; i++)
        {
            var seat = Box(seats, "Player" + i, P.PanelLight, S.Pill);
            seat.RaycastTarget = false;
            seat.RectTransform.SizeDelta = grid.CellSize;
            var icon = Icon(seat.RectTransform, "Icon", i == 0 ? S.Crown : S.People, i == 0 ? P.Gold : P.Sky, 34);
            icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(34, 34), new Vector2(14, 0), new Vector2(0, 0.5f));
            names[i] = Label(seat.RectTransform, "text_name", "", P.Small, P.Text, TextAnchor.MiddleLeft);
            names[i].RaycastTarget = false;
            names[i].RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(58, 0), new Vector2(-12, 0));
            rows[i] = seat.SceneObject;
            // A group on the seat lets its box, icon and name fade together through one alpha.
            groups[i] = seat.SceneObject.AddComponent<CanvasGroup>();
        }
        panel.obj_players = rows;
        panel.text_players = names;
        panel.group_players = groups;

        panel.btn_leave = MakeButton(group, "btn_leave", "Leave", P.Danger, new Vector2(220, 76));
        // Leave takes its offset from RoomPanel's constant, while Start's 130 is written below.
        // Both buttons are 220 wide, so changing either offset needs a check against the other.
        panel.btn_leave.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(220, 76), new Vector2(RoomPanel.LeaveBesideStart, 24), new Vector2(0.5f, 0));
        panel.btn_start = MakeButton(group, "btn_start", "Start", P.Play, new Vector2(220, 76));
        panel.btn_start.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(220, 76), new Vector2(130, 24), new Vector2(0.5f, 0));
        group.SceneObject.SetActive(false);
    }

    /// <summary>One of the two choices, a lighter box on the left (side −1) or the right (side 1); a portrait window stacks them.</summary>
    static RectTransform Column(RectTransform group, string name, int side)
    {
        var box = Box(group, name, P.PanelLight);
        // With side -1 and 1 the boxes span -420 to -10 and 10 to 420, leaving 20 between them.
        box.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(410, 300), new Vector2(side * 215, -100), new Vector2(0.5f, 1));
        return box.RectTransform;
    }

    static void Hint(RectTransform column, string text, float y)
    {
        var hint = Label(column, "Hint", text, 20, P.TextDim);
        hint.Wrap = true;
        // Here y counts down from the column's top edge. At -62 the 56 tall box ends at -118, 10
        // above the input field at -128, so a longer text would run into the field.
        hint.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(370, 56), new Vector2(0, y), new Vector2(0.5f, 1));
    }

    /// <summary>A text field as the home screen's name field: a pill, the text inside its margins, a gold caret, and a dim placeholder while empty.</summary>
    static InputField Field(RectTransform parent, string name, float width, Vector2 offset, string placeholder, int limit)
    {
        var box = Box(parent, name, new Color(1, 1, 1, 0.1f), S.Pill);
        box.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(width, 56), offset, new Vector2(0.5f, 1));
        var text = Label(box.RectTransform, "Text", "", P.Body, P.Text, TextAnchor.MiddleLeft);
        text.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(18, 0), new Vector2(-18, 0));
        // Spans the same area as the text, so typing begins where the placeholder stood.
        var hint = Label(box.RectTransform, "Placeholder", placeholder, P.Body, P.TextDim.WithAlpha(0.5f), TextAnchor.MiddleLeft);
        hint.RaycastTarget = false;
        hint.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(18, 0), new Vector2(-18, 0));
        var input = box.SceneObject.AddComponent<InputField>();
        input.TextComponent = text;
        input.Placeholder = hint;
        input.CharacterLimit = limit;
        input.CaretColor = P.Gold;
        return input;
    }
}
