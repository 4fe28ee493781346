/*
 * Holds the shader text that WorldRenderer compiles. The light and fog code is a separate piece,
 * spliced into the fragment shader so that other shaders can shade alike. Its constants are
 * written into the text with the invariant culture, because a decimal comma would not be valid
 * GLSL.
 */
using Throng.Engine.Rendering;

namespace Throng.Desktop;

/// <summary>GLSL 330 sources of the world shader: instanced transforms, one colour per draw, texture × colour, soft sun light.</summary>
static class WorldShader
{
    /// <summary>
    /// fragDistance is the clip-space w, which under a perspective projection is the depth along
    /// the view axis. The normal may change length here; shade normalises it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 texST;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out float fragDistance;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragTexCoord = vertexTexCoord * texST.xy + texST.zw;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * world;
            fragDistance = gl_Position.w;
        }
        """;

    /// <summary>
    /// The spliced text declares finalColor and shade, so it must stand before main. Light and fog
    /// change only the colour; alpha passes through for blending.
    /// </summary>
    public static string Fragment => $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in float fragDistance;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        {{ShadeFunction}}
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            finalColor = vec4(shade(albedo.rgb, fragNormal, fragDistance), albedo.a);
        }
        """;

    /// <summary>The sun's light and the distance fog that the world and the figures share.</summary>
    public static readonly string ShadeFunction = string.Create(System.Globalization.CultureInfo.InvariantCulture, $$"""
        uniform vec3 sunDirection;
        uniform vec4 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        vec3 shade(vec3 albedo, vec3 normal, float distance)
        {
            vec3 n = normalize(normal);
            float light = {{WorldLight.Ambient:0.0###}} + {{WorldLight.Direct:0.0###}} * max(dot(n, -sunDirection), 0.0) + {{WorldLight.Sky:0.0###}} * n.y;
            float fog = 1.0 - exp(-fogDensity * distance);
            return mix(albedo * light, fogColor.rgb, clamp(fog, 0.0, {{WorldLight.MaxFog:0.0###}}));
        }
        """);
}
