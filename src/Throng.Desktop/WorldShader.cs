using Throng.Engine.Rendering;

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

/// <summary>
/// GLSL 330 sources of the figure shader: one baked mesh per figure with per-vertex colour and limb slot, per
/// instance the figure-to-world rows and the swing (phase, amplitude). A limb vertex turns about its limb's axis
/// through its pivot by sign × sin(2π·phase) × amplitude degrees, as FigureShape.Pose does on the CPU; a rod's
/// vertex then moves across its limb as the camera sees it. Lit and fogged as the world shader.
/// </summary>
static class FigureShader
{
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 figPosition;
        layout(location = 1) in vec3 figNormal;
        layout(location = 2) in vec4 figColor;
        layout(location = 3) in float figLimb;
        layout(location = 4) in vec4 instRow0;
        layout(location = 5) in vec4 instRow1;
        layout(location = 6) in vec4 instRow2;
        layout(location = 7) in vec4 instPose;
        layout(location = 8) in float figSide;
        uniform mat4 viewProjection;
        uniform vec3 cameraPosition;
        uniform vec3 limbPivot[5];
        uniform vec3 limbAxis[5];
        uniform float limbSign[5];
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragDistance;
        void main()
        {
            int limb = int(figLimb + 0.5);
            float angle = radians(sin(6.2831853 * instPose.x) * instPose.y * limbSign[limb]);
            float c = cos(angle);
            float s = sin(angle);
            vec3 k = limbAxis[limb];
            vec3 p = figPosition - limbPivot[limb];
            p = p * c + cross(k, p) * s + k * dot(k, p) * (1.0 - c) + limbPivot[limb];
            vec3 n = figNormal * c + cross(k, figNormal) * s + k * dot(k, figNormal) * (1.0 - c);
            vec4 local = vec4(p, 1.0);
            vec3 world = vec3(dot(instRow0, local), dot(instRow1, local), dot(instRow2, local));
            vec3 normal = vec3(dot(instRow0.xyz, n), dot(instRow1.xyz, n), dot(instRow2.xyz, n));
            if (figSide != 0.0)
            {
                // A rod: the normal is its centre line (times the figure's scale); spread across it as the
                // camera sees it, and face the camera.
                vec3 across = cross(normal, cameraPosition - world);
                world += across * (figSide * length(normal) * inversesqrt(max(dot(across, across), 1e-12)));
                normal = cross(across, normal);
            }
            fragNormal = normal;
            fragColor = figColor;
            gl_Position = viewProjection * vec4(world, 1.0);
            fragDistance = gl_Position.w;
        }
        """;

    /// <summary>The simple level's boxes share their corners: the normal is taken flat from each triangle's last vertex.</summary>
    public static string Flat(string source) => source.Replace("out vec3 fragNormal;", "flat out vec3 fragNormal;").Replace("in vec3 fragNormal;", "flat in vec3 fragNormal;");

    public static readonly string Fragment = $$"""
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        in float fragDistance;
        {{WorldShader.ShadeFunction}}
        void main()
        {
            finalColor = vec4(shade(fragColor.rgb, fragNormal, fragDistance), fragColor.a);
        }
        """;
}

/// <summary>
/// GLSL 330 sources of a figure's card: a quad facing the camera at the figure's feet, spanning the card's
/// extent (figure units times the figure's scale) along the camera's right and up. The fragment paints the first
/// of the shape's placed boxes it falls in (FigureCard.PaintAt on the CPU), lit as a top face in the band at a
/// box's top and as a face towards the camera below it; outside every box it is see-through.
/// </summary>
static class CardShader
{
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec4 spot;
        uniform mat4 viewProjection;
        uniform vec3 cardRight;
        uniform vec3 cardUp;
        uniform vec4 cardExtent;
        uniform vec3 cameraPosition;
        uniform float cardLean;
        out vec2 cardPoint;
        out float fragDistance;
        void main()
        {
            vec2 corner = vec2(float(gl_VertexID & 1), float((gl_VertexID >> 1) & 1));
            cardPoint = mix(cardExtent.xz, cardExtent.yw, corner);
            vec3 world = spot.xyz + (cardRight * cardPoint.x + cardUp * cardPoint.y) * spot.w;
            // Along the line of sight, which leaves it where it is on screen: as near as the upright figure is
            // at that height, and a little nearer, so the card hides the tops of its figure's rods as a torso does.
            world += normalize(cameraPosition - world) * ((cardPoint.y * cardLean + 0.3) * spot.w);
            gl_Position = viewProjection * vec4(world, 1.0);
            fragDistance = gl_Position.w;
        }
        """;

    public static readonly string Fragment = $$"""
        #version 330
        in vec2 cardPoint;
        in float fragDistance;
        uniform vec4 partRect[8];
        uniform float partTop[8];
        uniform vec4 partColor[8];
        uniform vec3 cardFront;
        {{WorldShader.ShadeFunction}}
        void main()
        {
            // Backwards, so the first box that holds the point is the one left.
            vec4 color = vec4(0.0);
            float top = 0.0;
            for (int i = 7; i >= 0; i--)
            {
                vec4 r = partRect[i];
                if (cardPoint.x >= r.x && cardPoint.x <= r.y && cardPoint.y >= r.z && cardPoint.y <= r.w)
                {
                    color = partColor[i];
                    top = cardPoint.y > partTop[i] ? 1.0 : 0.0;
                }
            }
            if (color.a <= 0.0) discard;
            vec3 normal = mix(cardFront, vec3(0.0, 1.0, 0.0), top);
            finalColor = vec4(shade(color.rgb, normal, fragDistance), 1.0);
        }
        """;
}

/// <summary>
/// GLSL 330 sources of the blob shadow: a quad laid flat under each figure at its feet, its size from the figure's
/// scale, dark in the middle and fading with the square of the distance to nothing at the rim.
/// </summary>
static class BlobShadowShader
{
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec4 spot;
        uniform mat4 viewProjection;
        uniform float radius;
        out vec2 discPoint;
        void main()
        {
            discPoint = vec2(float(gl_VertexID & 1), float((gl_VertexID >> 1) & 1)) * 2.0 - 1.0;
            vec3 world = spot.xyz + vec3(discPoint.x * radius * spot.w, 0.1, discPoint.y * radius * spot.w);
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 discPoint;
        uniform float strength;
        out vec4 finalColor;
        void main()
        {
            float d = dot(discPoint, discPoint);
            if (d >= 1.0) discard;
            finalColor = vec4(0.0, 0.0, 0.0, strength * (1.0 - d));
        }
        """;
}
