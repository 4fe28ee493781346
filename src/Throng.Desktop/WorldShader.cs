namespace Throng.Desktop;

/// <summary>GLSL 330 sources of the world shader: instanced transforms, one colour per draw, texture × colour, soft sun light.</summary>
static class WorldShader
{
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

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in float fragDistance;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec4 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float light = 0.55 + 0.45 * max(dot(n, -sunDirection), 0.0) + 0.1 * n.y;
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 lit = albedo.rgb * light;
            float fog = 1.0 - exp(-fogDensity * fragDistance);
            finalColor = vec4(mix(lit, fogColor.rgb, clamp(fog, 0.0, 0.6)), albedo.a);
        }
        """;
}
