namespace Spindrome.Engine.Raylib.Ui;

/// <summary>GLSL of the UI's shaders. What a quad is rides in its vertices' z (the UI is flat, so z is free; rlgl keeps
/// it as given, where it would normalize a normal): kind * 16384 + a parameter in pixels. Kinds: 0 a plain rounded shape
/// with its texture coordinates running -1..1 across it (the parameter its corner radius), 1 a sprite or glyph from the
/// distance atlas, 2 a glyph with a rim (the parameter the rim's width), 3 the outline of a rounded shape with a rim on
/// both sides (the parameter its corner radius * 16 + the outline's half width, coordinates as for kind 0, running
/// past -1..1 where the quad reaches beyond the shape).</summary>
internal static class UiShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec2 fragShape;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            float kind = floor(vertexPosition.z / 16384.0);
            fragShape = vec2(kind, vertexPosition.z - kind * 16384.0);
            gl_Position = mvp * vec4(vertexPosition.xy, -0.5, 1.0);
        }
        """;

    // Shapes and atlas reads are two programs: a software rasterizer runs both sides of a branch, so one shader for both
    // would read the atlas under every pixel of a panel, and the panels (backdrops, bars, buttons) are most of the UI's
    // pixels. The renderer switches program only where the kind of quad changes.

    /// <summary>Kinds 0 and 3, worked out from the quad's -1..1 coordinates alone.</summary>
    public const string ShapeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec2 fragShape;
        out vec4 finalColor;
        uniform vec3 outlineColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            bool ring = fragShape.x > 2.5;
            float radius = ring ? floor(fragShape.y / 16.0) : fragShape.y;
            float ringHalf = fragShape.y - radius * 16.0;
            // The half size in pixels from how fast the -1..1 coordinates change across the screen.
            vec2 halfPx = 1.0 / max(vec2(length(vec2(dFdx(uv.x), dFdy(uv.x))), length(vec2(dFdx(uv.y), dFdy(uv.y)))), vec2(1e-6));
            float r = min(radius, min(halfPx.x, halfPx.y));
            vec2 q = abs(uv * halfPx) - (halfPx - vec2(r));
            float panel = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float d = ring ? abs(panel) - ringHalf : panel;
            float fill = fragColor.a * clamp(0.5 - d, 0.0, 1.0);
            // A ring's rim sits under it on both sides, dark and a little see-through, fading over its outer pixel.
            float rim = ring ? fragColor.a * 0.8 * clamp(0.5 - (d - max(1.5, ringHalf * 0.7)), 0.0, 1.0) : 0.0;
            float a = fill + rim * (1.0 - fill);
            if (a <= 0.002) discard;
            finalColor = vec4((fragColor.rgb * fill + outlineColor * rim * (1.0 - fill)) / a, a);
        }
        """;

    /// <summary>Kinds 1 and 2, from the distance stored in the atlas.</summary>
    public const string AtlasFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec2 fragShape;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 atlasSize;
        uniform float spread;
        uniform vec3 outlineColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            // The stored distance in atlas pixels, then in screen pixels.
            float atlasPerPx = max(length(fwidth(uv * atlasSize)) * 0.7071, 1e-4);
            float d = (0.5 - texture(texture0, uv).r) * 2.0 * spread / atlasPerPx;
            float fill = fragColor.a * clamp(0.5 - d, 0.0, 1.0);
            // The rim sits under the fill, dark and a little see-through, fading over its outer pixel.
            float rim = fragShape.x > 1.5 ? fragColor.a * 0.8 * clamp(0.5 - (d - fragShape.y), 0.0, 1.0) : 0.0;
            float a = fill + rim * (1.0 - fill);
            if (a <= 0.002) discard;
            finalColor = vec4((fragColor.rgb * fill + outlineColor * rim * (1.0 - fill)) / a, a);
        }
        """;
}
