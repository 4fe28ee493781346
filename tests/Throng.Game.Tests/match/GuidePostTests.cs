using System.Numerics;
using Throng.Engine.Rendering;
using Throng.Engine.Settings;
using Throng.Engine.UI;
using Throng.Game.Foundation;
using Throng.Game.Match;

namespace Throng.Game.Tests.Match;

[Collection(SerialCollection.Name)]
public class GuidePostTests
{
    static readonly Vector4 View = new(0, 0, 32, 18);
    static readonly Vector4 Whole = new(0, 1, 0, 1);

    // Competitor positions in the player's ground frame (x right, y height of the hud point, z away from the
    // viewer): where the label sits in the viewport and where its arrow points (null keeps the old direction).
    public static TheoryData<Vector3, Vector2, float?> OffScreen => new()
    {
        { new Vector3(0, 3, 100), new Vector2(0.5f, 1f), 90f },          // straight ahead beyond the top: top edge, arrow up
        { new Vector3(0, 3, -100), new Vector2(0.5f, 0f), -90f },        // behind: bottom edge, arrow down
        { new Vector3(-100, 3, 0), new Vector2(0f, 0.5f), 180f },        // far left: left edge, arrow left
        { new Vector3(100, 3, 0), new Vector2(1f, 0.5f), 0f },           // far right: right edge, arrow right
        { new Vector3(10, 3, 10), new Vector2(25f / 32f, 1f), 45f },     // ahead and right, within the box's band: arrow angled
        { new Vector3(-40, 3, 40), new Vector2(7f / 32f, 1f), 180f },    // ahead and far left, beside the box: arrow left
        { new Vector3(4, 30, 100), new Vector2(0.5112f, 1f), null },     // hud high above the box's band: arrow keeps its way
    };

    [Theory]
    [MemberData(nameof(OffScreen))]
    public void An_off_screen_label_sits_on_the_radar_border_toward_its_competitor(Vector3 h, Vector2 expected, float? arrow)
    {
        var u = GuidePost.BorderPoint(View, Whole, h);
        Assert.Equal(expected.X, u.X, 3);
        Assert.Equal(expected.Y, u.Y, 3);
        var a = GuidePost.ArrowAngle(View, h);
        if (arrow is null) Assert.Null(a);
        else Assert.Equal(arrow.Value, a!.Value, 1);
    }

    // Wished positions on a loop of 1000 with a spacing of 100: where they end up.
    public static TheoryData<float[], float[]> Spreads => new()
    {
        { [100, 400, 700], [100, 400, 700] },                 // far enough apart: untouched
        { [500, 500, 500], [400, 500, 600] },                 // one spot: laid out evenly around it
        { [500, 520, 900], [460, 560, 900] },                 // a close pair moves apart about its mean
        { [980, 10, 500], [945, 1045, 500] },                 // a pair across the loop's start stays together
        { [300, 350, 400, 420], [217.5f, 317.5f, 417.5f, 517.5f] }, // a run merging into one cluster
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void Border_labels_spread_along_the_loop_as_little_as_they_can(float[] wish, float[] expected)
    {
        var placed = new float[wish.Length];
        GuidePost.Spread(wish, placed, 100, 1000);
        for (var i = 0; i < wish.Length; i++) Assert.Equal(expected[i], placed[i], 2);
    }

    [Fact]
    public void A_point_on_the_border_goes_round_it_and_back()
    {
        var rect = new Vector4(10, 110, 20, 70); // 100 wide, 50 tall: 300 round
        Assert.Equal(300f, GuidePost.Perimeter(rect));
        foreach (var (p, t) in new[] { (new Vector2(60, 20), 50f), (new Vector2(110, 45), 125f), (new Vector2(30, 70), 230f), (new Vector2(10, 30), 290f) })
        {
            Assert.Equal(t, GuidePost.PerimeterOf(rect, p), 3);
            Assert.Equal(p, GuidePost.FromPerimeter(rect, t));
        }
        Assert.Equal(new Vector2(60, 20), GuidePost.FromPerimeter(rect, 350));
    }

    [Fact]
    public void The_allowed_area_clamps_a_border_point()
    {
        var u = GuidePost.BorderPoint(View, new Vector4(0.05f, 0.95f, 0.08f, 0.8f), new Vector3(0, 3, 100));
        Assert.Equal(new Vector2(0.5f, 0.8f), u);
        Assert.Equal(new Vector2(0.05f, 0.5f), GuidePost.BorderPoint(View, new Vector4(0.05f, 0.95f, 0.08f, 0.8f), new Vector3(-100, 3, 0)));
    }

    [Fact]
    public void In_a_match_every_fighter_has_a_label_with_its_own_size_over_its_head_or_on_the_border()
    {
        using var rt = new Runtime();
        PlayerPrefs.Use(SettingsStore.OpenScratch());
        rt.GetService<CanvasSystem>().ScreenSize = new Vector2(1280, 720);
        rt.GetService<Display>().Resize(1280, 720);
        GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = 2, Autoplay = true, Matches = 1, Ads = Throng.Engine.Sdk.AdNetworkMode.Instant });
        for (var i = 0; i < 120 * 30 && GameScene.Current?.State != SceneState.Fight; i++) rt.Tick(1 / 30f);
        for (var i = 0; i < 20 * 30; i++) rt.Tick(1 / 30f);
        var post = Assert.IsType<GuidePost>(GameProviders.Current.GuidePosts);
        Assert.True(post.init);
        // The panel stepped the labels before the rest of the frame moved the crowds on: step them once more
        // for where everything stands now.
        post.Step();
        rt.GetService<CanvasSystem>().Layout();
        var pm = PlayerManager.Instance;
        Assert.Equal(pm.Roles.Count, post.roles.Count);
        var camera = Camera.Main!;
        var (on, off) = (0, 0);
        foreach (var (role, label) in post.roles)
        {
            Assert.Equal(role.state == RoleState.Fight, label.SceneObject.ActiveSelf);
            if (role.state != RoleState.Fight) continue;
            Assert.Equal(role.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), label.num!.Value);
            Assert.Equal(role.isSelf, label.obj_level!.ActiveSelf);
            var placed = label.Transform.Position;
            var at = new Vector2(placed.X, placed.Y);
            var head = camera.WorldToScreenPoint(role.Hud!.Position);
            var feet = camera.WorldToScreenPoint(role.control!.Transform.Position);
            var seen = camera.PixelRect.Contains(new Vector2(head.X, head.Y)) || camera.PixelRect.Contains(new Vector2(feet.X, feet.Y));
            Assert.Equal(seen, label.name!.SceneObject.ActiveInHierarchy);
            if (seen)
            {
                on++;
                Assert.True(Vector2.Distance(at, new Vector2(head.X, head.Y)) < 8f, $"{role.name}'s label at {at}, head at {head}");
                Assert.Equal(role.name, label.name.Value);
            }
            else
            {
                off++;
                // On the allowed area's border: at one of its four edges.
                var u = at / new Vector2(1280, 720);
                var edge = MathF.Min(MathF.Min(MathF.Abs(u.X - post.rang.X), MathF.Abs(u.X - post.rang.Y)), MathF.Min(MathF.Abs(u.Y - post.rang.Z), MathF.Abs(u.Y - post.rang.W)));
                Assert.True(edge < 0.01f || (u.Y >= post.rang.Z && u.Y <= post.rang.W && u.X >= post.rang.X && u.X <= post.rang.Y), $"{role.name} off screen at {u}");
            }
        }
        Assert.True(on >= 1 && off >= 1, $"{on} labels on screen, {off} off screen");
        // Labels on the border never cover one another.
        var border = post.roles.Where(r => r.Key.state == RoleState.Fight && !r.Value.name!.SceneObject.ActiveInHierarchy)
            .Select(r => r.Value.Transform.Position).ToList();
        for (var i = 0; i < border.Count; i++)
            for (var j = i + 1; j < border.Count; j++)
                Assert.False(MathF.Abs(border[i].X - border[j].X) < 96 && MathF.Abs(border[i].Y - border[j].Y) < 34, $"border labels at {border[i]} and {border[j]} overlap");
    }

    [Fact]
    public void In_later_matches_of_a_run_the_players_label_stays_over_its_new_body()
    {
        using var rt = new Runtime();
        PlayerPrefs.Use(SettingsStore.OpenScratch());
        rt.GetService<CanvasSystem>().ScreenSize = new Vector2(1280, 720);
        rt.GetService<Display>().Resize(1280, 720);
        GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = 5, Autoplay = true, Matches = 5, Ads = Throng.Engine.Sdk.AdNetworkMode.Instant });
        var (match, wasFighting, fightFrame) = (0, false, 0);
        var checkedFrames = new Dictionary<int, int> { [2] = 0, [5] = 0 };
        for (var i = 0; i < 900 * 30 && match <= 5; i++)
        {
            rt.Tick(1 / 30f);
            var fighting = GameScene.Current?.State == SceneState.Fight;
            if (fighting && !wasFighting) (match, fightFrame) = (match + 1, 0);
            wasFighting = fighting;
            // The labels are first placed in the fight's second frame.
            if (fighting && ++fightFrame < 2) continue;
            if (!fighting || !checkedFrames.ContainsKey(match)) continue;
            var local = PlayerManager.Instance.LocalPlayer;
            if (local.state != RoleState.Fight || local.control is not { } control) continue;
            if (GameProviders.Current.GuidePosts is not GuidePost post || !post.roles.TryGetValue(local, out var label)) continue;
            rt.GetService<CanvasSystem>().Layout();
            var camera = Camera.Main!;
            // The head point of the body in play now, looked up afresh rather than through the role.
            var head = camera.WorldToScreenPoint(control.Transform.FindDeep("hud")!.Position);
            if (head.Z <= 0 || !camera.PixelRect.Contains(new Vector2(head.X, head.Y))) continue;
            var placed = label.Transform.Position;
            var gap = Vector2.Distance(new Vector2(placed.X, placed.Y), new Vector2(head.X, head.Y));
            Assert.True(label.SceneObject.ActiveInHierarchy && gap <= 40f, $"match {match}, frame {i}: label {gap:F0} px from the leader's head, shown {label.SceneObject.ActiveInHierarchy}");
            checkedFrames[match]++;
        }
        Assert.True(checkedFrames[2] > 300 && checkedFrames[5] > 300, $"frames checked: match 2 {checkedFrames[2]}, match 5 {checkedFrames[5]}");
    }

    // A leader at the origin facing +z (yaw 0) and the player somewhere on the ground: does it head for the player?
    [Theory]
    [InlineData(0f, 30f, true)]     // straight ahead, in range
    [InlineData(15f, 30f, true)]    // about 27 degrees off: within the cone
    [InlineData(30f, 30f, false)]   // 45 degrees off
    [InlineData(0f, -30f, false)]   // behind it
    [InlineData(0f, 45f, false)]    // ahead but beyond the radius
    public void A_leader_heads_for_the_player_only_within_the_radius_and_the_cone(float x, float z, bool expected) =>
        Assert.Equal(expected, GuidePost.HeadsFor(Vector3.Zero, Vector3.UnitZ, new Vector3(x, 0, z), 40f, 35f));

    [Fact]
    public void A_bigger_crowd_heading_for_the_player_raises_the_warning_on_its_label_and_a_smaller_one_does_not()
    {
        using var rt = new Runtime();
        PlayerPrefs.Use(SettingsStore.OpenScratch());
        rt.GetService<CanvasSystem>().ScreenSize = new Vector2(1280, 720);
        rt.GetService<Display>().Resize(1280, 720);
        GameBootstrap.Start(rt, new GameOptions { Headless = true, Seed = 2, Autoplay = true, Matches = 1, Ads = Throng.Engine.Sdk.AdNetworkMode.Instant });
        for (var i = 0; i < 120 * 30 && GameScene.Current?.State != SceneState.Fight; i++) rt.Tick(1 / 30f);
        rt.Tick(1 / 30f);
        var post = Assert.IsType<GuidePost>(GameProviders.Current.GuidePosts);
        var pm = PlayerManager.Instance;
        var me = pm.LocalPlayer.control!;
        var (big, small) = (pm.Roles[1], pm.Roles[2]);
        big.control!.AddMenber(me.Ability + 5, "run");
        var p = me.Transform.Position;
        // Both stand 30 units beyond the player, turned toward it (yaw 180 faces -z).
        big.control.SetPositionAndRotation(p + new Vector3(0, 0, 30), new Vector3(0, 180, 0));
        small.control!.SetPositionAndRotation(p + new Vector3(0, 0, 30), new Vector3(0, 180, 0));
        // The other one keeps only its leader, so the player's crowd is the bigger.
        small.control.Destroy();
        me.AddMenber(3, "run");
        post.Step();
        var (bigLabel, smallLabel) = (post.roles[big], post.roles[small]);
        Assert.True(bigLabel.obj_danger!.ActiveSelf);
        Assert.Equal(Throng.Game.Content.UiPalette.Danger, bigLabel.img_forward!.Color);
        Assert.False(smallLabel.obj_danger!.ActiveSelf);
        Assert.False(post.roles[pm.LocalPlayer].obj_danger!.ActiveSelf);

        // Turned away, the bigger crowd is no threat: the warning goes and the arrow takes its colour back.
        big.control.SetPositionAndRotation(p + new Vector3(0, 0, 30), Vector3.Zero);
        post.Step();
        Assert.False(bigLabel.obj_danger.ActiveSelf);
        Assert.Equal(bigLabel.arrowColor, bigLabel.img_forward.Color);
    }

    [Fact]
    public void Destroy_before_init_or_twice_does_nothing()
    {
        var post = new GuidePost();
        post.Destroy();
        Assert.False(post.init);
        post.init = true;
        post.Destroy();
        post.Destroy();
        Assert.False(post.init);
    }
}
