namespace Throng.Desktop;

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
