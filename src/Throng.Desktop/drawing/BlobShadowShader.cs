namespace Throng.Desktop;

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
