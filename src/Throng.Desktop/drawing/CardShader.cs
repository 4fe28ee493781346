namespace Throng.Desktop;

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
