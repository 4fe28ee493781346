using System.Numerics;
using Raylib_cs;

namespace Throng.Desktop;

/// <summary>
/// Smooths the world's edges after it is drawn, instead of a multisampled window: the world goes into a texture the
/// size of the window, which is then copied to the screen through a shader that blends across the edges it finds
/// (a fast approximate anti-aliasing pass). A software renderer pays for four samples a pixel in every pass of the
/// frame; this costs it one pass over the picture. The screens are drawn afterwards, straight to the window, so text
/// stays sharp. Without the shader or the texture the world is drawn to the window as it is.
/// </summary>
sealed class EdgeSmoothing : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lm = luma(m);
            float nw = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float ne = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float sw = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float se = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            // Flat neighbourhoods, most of the picture, are left as they are.
            if (hi - lo < max(0.05, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            // The edge runs across the steepest change of brightness: sample along it.
            vec2 dir = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 inner = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 outer = inner * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(outer);
            // Reaching past the local range means the wide samples crossed another edge: keep the narrow ones.
            finalColor = vec4(lb < lo || lb > hi ? inner : outer, 1.0);
        }
        """;

    readonly Shader shader;
    readonly int texelLocation;
    RenderTexture2D target;
    bool drawing;

    public EdgeSmoothing(bool enabled)
    {
        if (!enabled) return;
        shader = Raylib.LoadShaderFromMemory(null, Fragment);
        Ready = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (Ready) texelLocation = Raylib.GetShaderLocation(shader, "texel");
        else Throng.Engine.Log.Warning("The edge-smoothing shader did not compile; the world is drawn without it.", "render");
    }

    /// <summary>
    /// Smoothing for the window just opened: as asked, else as <see cref="Wanted"/> decides for its GL renderer and
    /// the mode drawn; the choice goes to the log.
    /// </summary>
    public static EdgeSmoothing For(bool? asked, Throng.Game.MatchMode mode)
    {
        var renderer = GlRenderer.Name();
        var software = GlRenderer.IsSoftware(renderer);
        var on = Wanted(asked, software, mode);
        Throng.Engine.Log.Info($"GL renderer: {renderer ?? "unknown"}; edges smoothed: {(on ? "on" : "off")}{(asked is null ? $" (automatic, {(software ? "software renderer" : "graphics card")}, {mode} mode)" : "")}.", "render");
        return new EdgeSmoothing(on) { Renderer = renderer };
    }

    /// <summary>The GL renderer's name when made by <see cref="For"/>.</summary>
    public string? Renderer { get; private init; }

    /// <summary>
    /// Whether to smooth: as asked, else always on a graphics card; a software renderer affords the pass in a normal
    /// match (a few milliseconds of a 60 Hz frame) but not with the big-crowd and vast modes' thousands of bodies in view.
    /// </summary>
    public static bool Wanted(bool? asked, bool softwareRenderer, Throng.Game.MatchMode mode) =>
        asked ?? (!softwareRenderer || mode is not (Throng.Game.MatchMode.Mega or Throng.Game.MatchMode.Vast));

    /// <summary>Smoothing was asked for and its shader compiled; else <see cref="Begin"/> leaves the world going straight to the window.</summary>
    public bool Ready { get; }

    /// <summary>Sends the drawing that follows into the world texture, made or remade at the window's size.</summary>
    public void Begin(int width, int height)
    {
        if (!Ready || width <= 0 || height <= 0) return;
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(width, height);
            if (target.Id == 0) return;
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(target);
        drawing = true;
    }

    /// <summary>Ends the world's drawing and copies it, smoothed, to the window.</summary>
    public void End()
    {
        if (!drawing) return;
        drawing = false;
        Raylib.EndTextureMode();
        var size = new Vector2(target.Texture.Width, target.Texture.Height);
        var texel = new Vector2(1f / size.X, 1f / size.Y);
        Raylib.SetShaderValue(shader, texelLocation, texel, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        // Render textures are stored bottom up: a negative height flips the copy.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, size.X, -size.Y), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
        if (Ready) Raylib.UnloadShader(shader);
    }
}
