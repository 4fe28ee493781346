/*
 * Draws the replay's overlay in screen pixels through Raylib, on top of a picture the caller has
 * already drawn. Draw must run between the caller's BeginDrawing and EndDrawing, while
 * DrawPreparing opens and closes a frame of its own. The font is loaded once in the constructor,
 * so the window must be open by then, and Dispose has to come before it closes. The sorted list
 * and the clock text are kept between frames for reuse.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Throng.Game.Match;
using Throng.Game.Replay;
using RColor = Raylib_cs.Color;

namespace Throng.Desktop.Replay;

/// <summary>The replay's screen: what is playing and how far, the controls, the live ranking, and the check at the end.</summary>
sealed class ReplayHud : IDisposable
{
    const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    static readonly RColor Panel = new(12, 16, 24, 190);
    static readonly RColor Ink = new(240, 242, 236, 255);
    static readonly RColor Dim = new(170, 180, 190, 255);
    static readonly RColor Accent = new(255, 200, 60, 255);
    readonly Font font;
    /// <summary>
    /// True only for a font loaded from the file; Raylib's default font belongs to the library and
    /// must not be unloaded here.
    /// </summary>
    readonly bool ownFont;
    readonly List<Role> ranking = [];
    string clockText = "";
    /// <summary>
    /// -1 can never equal a clamped second, so the first Draw builds the text.
    /// </summary>
    int clockSecond = -1;
    int clockLength = -1;

    public ReplayHud()
    {
        if (File.Exists(FontPath))
        {
            // The 95 printable ASCII characters, 32 to 126; a name's other characters have no
            // glyph of their own in this font.
            var codepoints = Enumerable.Range(32, 95).ToArray();
            font = Raylib.LoadFontEx(FontPath, 48, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            ownFont = true;
        }
        else font = Raylib.GetFontDefault();
    }

    public void DrawPreparing(ReplayFile replay)
    {
        // This frame stays on screen while the caller steps through the earlier matches without
        // drawing.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(20, 22, 28, 255));
        Text($"Preparing the replay of match {replay.SessionMatch} (seed {replay.Seed})...", 40, 40, 28, Ink);
        Raylib.EndDrawing();
    }

    public void Draw(ReplayFile replay, ReplayPlayer player, double fightSeconds, bool paused, string speed, int follow, int width, int height)
    {
        // Top left: what is playing.
        Raylib.DrawRectangleRounded(new Rectangle(16, 16, 430, 92), 0.2f, 6, Panel);
        Text("REPLAY", 32, 26, 30, Accent);
        Text($"match {replay.SessionMatch}  seed {replay.Seed}", 160, 32, 22, Dim);
        // Before the fight the seconds can be negative; the clamp shows them as 0:00.
        var second = (int)Math.Clamp(fightSeconds, 0, 999);
        // The match's length is the replayed tuning's, which need not be the shipped one.
        var length = (int)Math.Round(Throng.Game.Match.GameScene.Current?.time ?? 0);
        // The string is rebuilt only when a shown number changes: 75 s of 120 gives "1:15 / 2:00".
        if (second != clockSecond || length != clockLength)
        {
            clockSecond = second;
            clockLength = length;
            clockText = string.Create(CultureInfo.InvariantCulture, $"{second / 60}:{second % 60:00} / {length / 60}:{length % 60:00}");
        }
        Text(clockText, 32, 66, 28, Ink);
        Text(paused ? "PAUSED" : speed, 250, 66, 28, paused ? Accent : Ink);

        // Right: the crowds by size, the followed one marked.
        var roles = PlayerManager.Instance.Roles;
        ranking.Clear();
        // Sorting a copy keeps the order of Roles, which follow indexes.
        ranking.AddRange(roles);
        // Largest first; the sort is not stable, so equal scores may come in either order.
        ranking.Sort(static (a, b) => b.Score.CompareTo(a.Score));
        var x = width - 280;
        Raylib.DrawRectangleRounded(new Rectangle(x, 16, 264, 24 + 30 * ranking.Count), 0.08f, 6, Panel);
        for (var i = 0; i < ranking.Count; i++)
        {
            var r = ranking[i];
            var y = 28 + 30 * i;
            var colour = r.control is { } c ? new RColor((byte)(c.color.X * 255), (byte)(c.color.Y * 255), (byte)(c.color.Z * 255), (byte)255) : Dim;
            Raylib.DrawCircle(x + 22, y + 11, 8, colour);
            // A negative follow marks the player; an index past the end marks nobody.
            var followed = follow < 0 ? r.isSelf : follow < roles.Count && ReferenceEquals(roles[follow], r);
            Text(r.state == RoleState.Dead ? r.name + " (out)" : r.name, x + 40, y, 22, followed ? Accent : r.isSelf ? Ink : Dim);
            Text(r.Score.ToString(CultureInfo.InvariantCulture), x + 210, y, 22, followed ? Accent : Ink);
        }

        // Bottom: the controls.
        const string controls = "Space  pause      -  /  +  speed x1/4 .. x8      Tab  camera on the next crowd      Esc  leave";
        // Size and spacing must match those Text draws with, or the panel won't fit its line.
        var size = Raylib.MeasureTextEx(font, controls, 22, 1);
        var bx = (width - size.X) / 2 - 20;
        Raylib.DrawRectangleRounded(new Rectangle(bx, height - 58, size.X + 40, 42), 0.4f, 6, Panel);
        Text(controls, bx + 20, height - 49, 22, Ink);

        if (player.Verdict is { } v)
        {
            // Leaves 40 pixels each side in a narrow window: 800 wide gives 720.
            var w = Math.Min(width - 80, 900);
            var box = new Rectangle((width - w) / 2f, height / 2f - 70, w, 120);
            Raylib.DrawRectangleRounded(box, 0.15f, 6, v.Reproduced ? new RColor(20, 90, 50, 230) : new RColor(120, 30, 30, 230));
            Text(v.Reproduced ? "Replay reproduced the match" : "Replay did NOT reproduce the match", box.X + 24, box.Y + 16, 30, Ink);
            Text(v.Reproduced ? "ranking and final positions equal the recorded ones" : Shorten(v.Message, 80), box.X + 24, box.Y + 62, 20, Ink);
        }
    }

    /// <summary>
    /// The dots count towards max: at 80, a longer text keeps 77 characters. Needs max of at least
    /// 3.
    /// </summary>
    static string Shorten(string s, int max) => s.Length <= max ? s : s[..(max - 3)] + "...";

    void Text(string text, float x, float y, float size, RColor colour) =>
        Raylib.DrawTextEx(font, text, new Vector2(x, y), size, 1, colour);

    public void Dispose()
    {
        if (ownFont) Raylib.UnloadFont(font);
    }
}
