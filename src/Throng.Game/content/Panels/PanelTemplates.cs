/*
 * Registers a factory for each panel and supplies the pieces those factories share. Register ties
 * panel names to build methods, some here and some in the other template classes; each builder
 * here calls Root, adds its content, fills the panel component's fields and returns the root
 * object. Card, Music and AdBadge add a backdrop with a card, a music track or ad reporting to a
 * tree under construction. The class keeps no state, so a builder depends only on its constants
 * and on the palette, sprites and sounds it names.
 */
using System.Numerics;
using Throng.Engine.UI;
using Throng.Game.Data;
using Throng.Game.UI;
using static Throng.Game.Content.UiKit;
using P = Throng.Game.Content.UiPalette;
using S = Throng.Game.Content.UiSprites;

namespace Throng.Game.Content.Panels;

/// <summary>
/// The panel templates, registered under "Prefab/{name}" and built on first use. Layouts anchor to the screen's
/// edges and centre so the same template serves landscape, portrait and fullscreen windows.
/// </summary>
public static class PanelTemplates
{
    /// <summary>
    /// Passes methods, not their results, so no panel is built during this call. A new panel needs
    /// a line here, or its name has no template.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        // The key comes from the enum member's own name, so renaming a PanelName member also
        // changes the path under which its template is found.
        void Add(PanelName name, Func<SceneObject> build) => runtime.Resources.RegisterTemplate(PathE.Prefab(name.ToString()), build);
        Add(PanelName.Alert, Alert);
        Add(PanelName.Tips, Tips);
        Add(PanelName.LoadingPanel, Loading);
        Add(PanelName.HomePanel, HomeTemplate.Build);
        Add(PanelName.GamePanel, MatchTemplates.Game);
        Add(PanelName.KillPanel, MatchTemplates.Kill);
        Add(PanelName.EndPanel, MatchTemplates.End);
        Add(PanelName.LevelUpPanel, LevelUp);
        Add(PanelName.NewSkinPanel, NewSkin);
        Add(PanelName.CollectTipPanel, CollectTip);
        Add(PanelName.SkinShopPanel, ShopTemplates.SkinShop);
        Add(PanelName.CollectPanel, ShopTemplates.Collect);
        // Gets the same local function, so the reward panels are registered under the same path
        // rule without knowing the runtime.
        RewardTemplates.Register(Add);
        Add(PanelName.SettingPanel, SettingTemplate.Build);
        Add(PanelName.RoomPanel, RoomTemplate.Build);
    }

    /// <summary>A stretched panel root with a canvas group (fades) and the panel component.</summary>
    public static (RectTransform Root, T Panel) Root<T>(PanelName name) where T : BasePanel, new()
    {
        // The object has the panel's name and fills its parent, so everything placed on it is
        // anchored to the edges of that area.
        var rt = RectTransform.Create(name.ToString()).Stretch();
        rt.SceneObject.AddComponent<CanvasGroup>();
        var panel = rt.SceneObject.AddComponent<T>();
        // Set only after AddComponent has returned, so code that runs while the component is being
        // added cannot rely on the name yet.
        panel.panel_name = name;
        return (rt, panel);
    }

    /// <summary>Reports a rewarded-ad button to the network each time it becomes available.</summary>
    public static void AdBadge(Button button, string placement)
    {
        var listener = button.SceneObject.AddComponent<Throng.Game.Services.AdEventListener>();
        listener.key = placement;
        listener.adBtn = button;
    }

    /// <summary>The music track a screen starts each time it opens (the one already playing carries on).</summary>
    public static void Music(RectTransform root, string track)
    {
        var tool = root.SceneObject.AddComponent<Throng.Game.Match.AudioTool>();
        // The clip is looked up when the template is built, not when the music starts.
        tool.clip = Resources.Load<Throng.Engine.Audio.AudioClip>(track);
        // Ties playback to the object being enabled, so a panel that is hidden and shown again
        // asks for its track again.
        tool.playEvent = Throng.Game.Match.AudioTool.PlayEvent.Enable;
        tool.audioType = Throng.Game.Match.AudioTool.AudioType.Music;
        tool.loop = true;
    }

    /// <summary>A centred card on a dimmed backdrop that swallows clicks.</summary>
    public static RectTransform Card(RectTransform root, Vector2 size, Color? shade = null)
    {
        Box(root, "Shade", shade ?? P.Shade, null).RectTransform.Stretch();
        // Opaque, so notices stacked over each other do not show through.
        var card = Box(root, "Card", P.Panel.WithAlpha(1f)).RectTransform;
        card.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
        return card;
    }

    /// <summary>
    /// Builds the layer for short messages and the mute sign. One message item is made here, left
    /// inactive and handed to the panel as obj_item.
    /// </summary>
    static SceneObject Alert()
    {
        var (root, panel) = Root<UIAlertPanel>(PanelName.Alert);
        root.SceneObject.AddComponent<Canvas>();
        // Messages stack upwards from just above the centre.
        var list = Node(root, "Items");
        // The pivot is on the lower edge, at 62% of the height, so the list extends upwards from
        // there; together with LowerCenter this keeps the messages resting on that line.
        list.Place(new Vector2(0.5f, 0.62f), new Vector2(640, 300), Vector2.Zero, new Vector2(0.5f, 0f));
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildAlignment = TextAnchor.LowerCenter;
        var item = Box(list, "Item", new Color(0.08f, 0.1f, 0.2f, 0.92f), S.Pill);
        item.RaycastTarget = false;
        item.RectTransform.SizeDelta = new Vector2(560, 64);
        var text = Label(item.RectTransform, "Text", "", P.Body, P.Gold);
        text.RectTransform.Stretch();
        var alert = item.SceneObject.AddComponent<UIAlertItem>();
        alert.text_item = text;
        alert.img_bg = item;
        // The same colour as the item's background but with alpha 0, so a change between the two
        // alters only the opacity. Keep the red, green and blue parts equal in both places.
        alert.color_from = new Color(0.08f, 0.1f, 0.2f, 0f);
        item.SceneObject.SetActive(false);
        panel.obj_item = alert;
        // Bottom right, over every screen while the sound is off.
        var corner = Node(root, "MuteCorner").Stretch();
        var muted = Box(corner, "obj_mute", new Color(0.08f, 0.1f, 0.2f, 0.88f), S.Pill);
        muted.RaycastTarget = false;
        muted.RectTransform.Place(new Vector2(1, 0), new Vector2(190, 44), new Vector2(-14, 14), new Vector2(1, 0));
        Icon(muted.RectTransform, "Icon", S.Speaker, P.TextDim, 28).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(28, 28), new Vector2(14, 0), new Vector2(0, 0.5f));
        var slash = Box(muted.RectTransform, "Slash", P.Danger, null);
        slash.RaycastTarget = false;
        // The x of 28 is the middle of the speaker icon (14 + 28 / 2), and the centred pivot makes
        // the bar turn about that point. At 45 degrees its length of 34 covers about 24 units each
        // way, inside the icon's 28.
        slash.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(34, 4), new Vector2(28, 0), new Vector2(0.5f, 0.5f));
        slash.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        Label(muted.RectTransform, "Caption", "Muted (M)", P.Small, P.Text, TextAnchor.MiddleLeft).RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(52, 0), new Vector2(-10, 0));
        corner.SceneObject.AddComponent<MuteBadge>().shown = muted.SceneObject;
        muted.SceneObject.SetActive(false);
        // The panel itself never takes clicks: only its messages are drawn.
        root.SceneObject.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        return root.SceneObject;
    }

    /// <summary>
    /// Builds the question box with two sets of answers: Confirm and Cancel side by side, or a
    /// single OK in the middle. The sets overlap and none is hidden here, so which buttons are seen
    /// is up to the panel.
    /// </summary>
    static SceneObject Tips()
    {
        var (root, panel) = Root<UITips>(PanelName.Tips);
        root.SceneObject.AddComponent<Canvas>();
        var card = Card(root, new Vector2(620, 340));
        panel.text_tips = Label(card, "Question", "", P.Body, P.Text);
        panel.text_tips.Wrap = true;
        // The lower border at 40% of the card's 340 is 136, which keeps a long question above the
        // buttons, whose tops are at 40 + 80 = 120.
        panel.text_tips.RectTransform.Span(new Vector2(0, 0.4f), Vector2.One, new Vector2(40, 0), new Vector2(-40, -30));
        panel.btn_sure = MakeButton(card, "btn_sure", "Confirm", P.Play, new Vector2(220, 80));
        // Offsets of 130 either way with a width of 220 leave a gap of 40 between the two buttons.
        panel.btn_sure.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(220, 80), new Vector2(130, 40), new Vector2(0.5f, 0));
        panel.btn_cancle = MakeButton(card, "btn_cancle", "Cancel", P.Danger, new Vector2(220, 80));
        panel.btn_cancle.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(220, 80), new Vector2(-130, 40), new Vector2(0.5f, 0));
        panel.btn_ok = MakeButton(card, "btn_ok", "OK", P.Sky, new Vector2(240, 80));
        panel.btn_ok.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(240, 80), new Vector2(0, 40), new Vector2(0.5f, 0));
        return root.SceneObject;
    }

    /// <summary>
    /// Builds the loading screen from back to front: the background first, then the crowd, and the
    /// texts and bar last so that nothing covers them.
    /// </summary>
    static SceneObject Loading()
    {
        var (root, panel) = Root<LoadingPanel>(PanelName.LoadingPanel);
        Music(root, GameSounds.HomeMusic);
        var bg = Box(root, "Background", P.Night, null);
        bg.RectTransform.Stretch();
        // A loose crowd of figures behind the title.
        var crowd = Node(root, "Crowd");
        crowd.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 220), new Vector2(0, 30));
        Color[] colours = [P.Pink, P.Sky, P.Gold, P.Play, P.Violet, P.Danger];
        for (var i = 0; i < 13; i++)
        {
            // Remainders give a spread that looks random but is the same on every run: for i from
            // 0 to 4 the sizes are 70, 98, 126, 84 and 112, and then they repeat.
            var size = 70f + (i * 37 % 5) * 14f;
            // Thirteen figures 80 apart run from -480 to 480, with figure 6 in the exact middle.
            var x = -480f + i * 80f;
            var icon = Icon(crowd, "Figure" + i, S.People, colours[i % colours.Length].WithAlpha(0.32f), size);
            // The height offset also comes from a remainder: 0 to 6, less 3, times 12, so it stays
            // within -36 to 36. Figure 0 is at -36 and figure 1 at 12.
            icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2(x, (i * 53 % 7 - 3) * 12f));
        }
        // The invariant form keeps the title's capitals the same under every system language; a
        // Turkish culture, for example, would turn i into a dotted capital.
        var title = Label(root, "Title", GameInfo.Title.ToUpperInvariant(), 120, P.Gold);
        title.RectTransform.Place(new Vector2(0.5f, 0.6f), new Vector2(1000, 160), Vector2.Zero);
        var tagline = Label(root, "Tagline", "Gather the biggest crowd in town", P.Body, P.TextDim);
        tagline.RectTransform.Place(new Vector2(0.5f, 0.6f), new Vector2(1000, 50), new Vector2(0, -100));
        panel.slider = Bar(root, "slider", new Color(1, 1, 1, 0.12f), P.Gold, new Vector2(620, 30));
        // The bar, the percentage and the loading text share the anchor at 20% of the height and
        // lie 44 apart, so they keep their spacing in any window; move all three together.
        panel.slider.RectTransform().Place(new Vector2(0.5f, 0.2f), new Vector2(620, 30), Vector2.Zero);
        panel.text_percent = Label(root, "Percent", "0%", P.Small, P.TextDim);
        panel.text_percent.RectTransform.Place(new Vector2(0.5f, 0.2f), new Vector2(300, 40), new Vector2(0, -44));
        var hint = Label(root, "Loading", "Loading the city…", P.Small, P.TextDim);
        hint.RectTransform.Place(new Vector2(0.5f, 0.2f), new Vector2(600, 40), new Vector2(0, 44));
        return root.SceneObject;
    }

    /// <summary>
    /// Builds the level-up notice: the star with the level number, the title, and a line telling
    /// how the starting crowd grows.
    /// </summary>
    static SceneObject LevelUp()
    {
        var (root, panel) = Root<LevelUpPanel>(PanelName.LevelUpPanel);
        root.SceneObject.AddComponent<Canvas>();
        var card = Card(root, new Vector2(560, 460));
        var star = Icon(card, "Star", S.Star, P.Gold, 170);
        star.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(170, 170), new Vector2(0, -30), new Vector2(0.5f, 1));
        // A child of the star and stretched over it, so the number stays centred on the star
        // wherever that is moved.
        panel.text_level = Label(star.RectTransform, "text_level", "2", 64, P.Night);
        panel.text_level.RectTransform.Stretch();
        Label(card, "Title", "LEVEL UP!", P.Large, P.Gold).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(500, 60), new Vector2(0, -20));
        var people = Node(card, "People");
        people.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 50), new Vector2(0, -80));
        Icon(people, "Icon", S.People, P.Sky, 44).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(44, 44), new Vector2(-90, 0));
        panel.text_peoplenum = Label(people, "text_peoplenum", "+1", P.Body, P.Text, TextAnchor.MiddleLeft);
        // The number starts at -50 and the note at 10, so it has 60 units before it meets the
        // note, although its own box is 200 wide.
        panel.text_peoplenum.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 50), new Vector2(-50, 0), new Vector2(0, 0.5f));
        Label(people, "Note", "start crowd", P.Small, P.TextDim, TextAnchor.MiddleLeft).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 50), new Vector2(10, 0), new Vector2(0, 0.5f));
        panel.btn_close = MakeButton(card, "btn_close", "Great!", P.Play, new Vector2(260, 84));
        panel.btn_close.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(260, 84), new Vector2(0, 36), new Vector2(0.5f, 0));
        return root.SceneObject;
    }

    static SceneObject NewSkin()
    {
        var (root, panel) = Root<NewSkinPanel>(PanelName.NewSkinPanel);
        var card = Card(root, new Vector2(560, 460));
        Label(card, "Title", "NEW SKIN UNLOCKED", P.Large, P.Gold).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(520, 60), new Vector2(0, -40), new Vector2(0.5f, 1));
        // Made before the skin icon and centred on the same point, so it lies behind it and shows
        // 30 units beyond the icon's box on each side.
        Icon(card, "Glow", S.Circle, P.Violet.WithAlpha(0.5f), 220).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(220, 220), new Vector2(0, 10));
        panel.img_icon = Icon(card, "img_icon", S.Shirt, Color.White, 160);
        panel.img_icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 160), new Vector2(0, 10));
        // The caption speaks of wearing the skin, but the panel receives this as its btn_close
        // button.
        panel.btn_close = MakeButton(card, "btn_close", "Wear it", P.Play, new Vector2(260, 84));
        panel.btn_close.RectTransform().Place(new Vector2(0.5f, 0), new Vector2(260, 84), new Vector2(0, 36), new Vector2(0.5f, 0));
        return root.SceneObject;
    }

    /// <summary>A pill low on the screen, clear of the crowd: the skin's icon and the pieces collected; it lets clicks through.</summary>
    static SceneObject CollectTip()
    {
        var (root, panel) = Root<CollectTipPanel>(PanelName.CollectTipPanel);
        var pill = Box(root, "Pill", P.Panel);
        // The root's canvas group is left as it is, so the pill and its text are taken out of hit
        // tests one by one; a new box added here would need the same.
        pill.RaycastTarget = false;
        pill.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(440, 76), new Vector2(0, 72), new Vector2(0.5f, 0));
        panel.icon = Icon(pill.RectTransform, "icon", S.Shirt, Color.White, 60);
        panel.icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(24, 0), new Vector2(0, 0.5f));
        panel.tip = Label(pill.RectTransform, "tip", "", 30, P.Gold, TextAnchor.MiddleLeft);
        panel.tip.RaycastTarget = false;
        // Starts at 100, which is 16 past the icon's right edge at 24 + 60 = 84.
        panel.tip.RectTransform.Span(Vector2.Zero, Vector2.One, new Vector2(100, 0), new Vector2(-20, 0));
        return root.SceneObject;
    }
}
