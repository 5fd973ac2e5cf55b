namespace Spindrome.Engine.Raylib.Rendering;

/// <summary>GLSL 330 sources of the renderer's shaders. Matrices arrive in column form (the host transposes its row-vector matrices).</summary>
internal static class Shaders
{
    // Instance rows are the rows of a row-vector model matrix, so mat4(rows) is its column form.
    private const string InstanceInputs = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 10) in vec4 instanceRow0;
        layout(location = 11) in vec4 instanceRow1;
        layout(location = 12) in vec4 instanceRow2;
        layout(location = 13) in vec4 instanceRow3;
        layout(location = 14) in vec4 instanceColor;
        """;

    // Everything but the shadow lookup is per vertex. Light, colour and the shadow's normal offset are flat (taken from
    // a triangle's last corner, which the mesh builder gives the face's normal), so corners can be shared between faces.
    // Only what depends on the position alone is interpolated: the shadow-map coordinate and the view depth, which is
    // linear across a triangle (a distance is not, and the ground's triangles are large), so fog and the shadows' fade
    // need just a clamp per pixel.
    public const string LitVertex = "#version 330\n" + InstanceInputs + """

        uniform mat4 viewProj;
        uniform mat4 lightViewProj;
        uniform float normalOffset;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform float ambient;
        uniform vec3 cameraPos;
        uniform vec3 cameraForward;
        flat out vec3 fragAmbient;
        flat out vec3 fragDirect;
        flat out float fragAlpha;
        flat out vec3 fragShadowOffset;
        out vec4 fragShadow;
        void main()
        {
            // The first row's w (always 0 in an affine matrix) carries the emission.
            mat4 model = mat4(vec4(instanceRow0.xyz, 0.0), instanceRow1, instanceRow2, instanceRow3);
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Inverse-transpose of scale-then-rotate: divide by the squared axis scales.
            vec3 s2 = vec3(dot(instanceRow0.xyz, instanceRow0.xyz), dot(instanceRow1.xyz, instanceRow1.xyz), dot(instanceRow2.xyz, instanceRow2.xyz));
            vec3 n = normalize(mat3(model) * (vertexNormal / max(s2, vec3(1e-8))));
            vec4 albedo = vertexColor * instanceColor;
            float ndl = max(dot(n, -lightDir), 0.0);
            fragAmbient = albedo.rgb * (mix(groundColor, skyColor, n.y * 0.5 + 0.5) * ambient + vec3(instanceRow0.w));
            fragDirect = albedo.rgb * lightColor * ndl;
            fragAlpha = albedo.a;
            // The light's projection is orthographic (w = 1). Offsetting along the normal keeps lit faces out of their
            // own shadow without a large depth bias; it is linear, so it rides flat beside the interpolated position.
            fragShadow = vec4((lightViewProj * world).xyz * 0.5 + 0.5, dot(world.xyz - cameraPos, cameraForward));
            fragShadowOffset = mat3(lightViewProj) * (n * normalOffset) * 0.5;
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>The lit fragment shader, with or without the shadow lookup.</summary>
    public static string LitFragment(bool shadows) => "#version 330\n" + (shadows ? "#define SHADOWS\n" : "") + """
        flat in vec3 fragAmbient;
        flat in vec3 fragDirect;
        flat in float fragAlpha;
        flat in vec3 fragShadowOffset;
        in vec4 fragShadow;
        out vec4 finalColor;
        uniform vec3 fogColor;
        uniform float shadowStrength;
        // Fog start and 1 / its length; where the shadows end and 1 / their fade.
        uniform vec4 ranges;
        uniform sampler2DShadow shadowMap;

        void main()
        {
            vec3 lit = fragAmbient + fragDirect;
        #ifdef SHADOWS
            // One hardware-compared, bilinearly filtered tap; none beyond the shadow distance or on faces the sun misses.
            float fade = clamp((ranges.z - fragShadow.w) * ranges.w, 0.0, 1.0);
            if (fade > 0.0 && fragDirect != vec3(0.0))
                lit -= fragDirect * (shadowStrength * fade * (1.0 - texture(shadowMap, fragShadow.xyz + fragShadowOffset)));
        #endif
            float fog = clamp((fragShadow.w - ranges.x) * ranges.y, 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog * (2.0 - fog)), fragAlpha);
        }
        """;

    public const string DepthVertex = "#version 330\n" + InstanceInputs + """

        uniform mat4 lightViewProj;
        void main()
        {
            mat4 model = mat4(vec4(instanceRow0.xyz, 0.0), instanceRow1, instanceRow2, instanceRow3);
            gl_Position = lightViewProj * (model * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    // Drawn over the scene picture through raylib's default vertex shader: the anti-aliasing and the effects in one
    // pass. The anti-aliasing finds an edge from the luma of the four diagonal neighbours and blends along it, keeping
    // the blend only when it stays within the neighbourhood's range (the well-known fast approximate method); it works
    // in the scene picture's own texels, so a picture rendered small is smoothed before it is scaled up, and it reads
    // that picture 1:1. Each pass is compiled with only the parts it uses: a software rasterizer runs every branch, a
    // uniform's too, so an unused part would cost its full price on every pixel.
    /// <summary>The post pass's fragment shader with the smoothing, the effects (grade and aberration) or both.</summary>
    public static string PostFragment(bool smooth, bool grade) => "#version 330\n" + (smooth ? "#define SMOOTH\n" : "") + (grade ? "#define GRADE\n" : "") + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float aberration;
        uniform float hueShift;
        uniform float saturation;
        uniform float contrast;
        uniform vec3 colorFilter;
        uniform float exposure;
        uniform float shade;
        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        vec3 hueRotate(vec3 c, float a)
        {
            const vec3 k = vec3(0.57735);
            float ca = cos(a);
            return c * ca + cross(k, c) * sin(a) + k * dot(k, c) * (1.0 - ca);
        }
        // The edge is found from the texel under the pixel and its neighbours, read whole (unfiltered: cheaper).
        vec3 at(ivec2 p, ivec2 size) { return texelFetch(texture0, clamp(p, ivec2(0), size - 1), 0).rgb; }
        vec3 smoothed(vec2 uv, ivec2 p, ivec2 size, vec3 m)
        {
            float nw = dot(at(p + ivec2(-1, -1), size), toLuma);
            float ne = dot(at(p + ivec2(1, -1), size), toLuma);
            float sw = dot(at(p + ivec2(-1, 1), size), toLuma);
            float se = dot(at(p + ivec2(1, 1), size), toLuma);
            float lm = dot(m, toLuma);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = dot(b, toLuma);
            // Flat areas keep their pixel, and a blend that leaves the neighbourhood's range falls back to the shorter one.
            return hi - lo < max(0.0625, hi * 0.125) ? m : (lb < lo || lb > hi) ? a : b;
        }
        void main()
        {
            vec2 uv = fragTexCoord;
        #ifdef SMOOTH
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = clamp(ivec2(uv * vec2(size)), ivec2(0), size - 1);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            vec3 c = smoothed(uv, p, size, m);
        #else
            vec3 m = texture(texture0, uv).rgb;
            vec3 c = m;
        #endif
        #ifdef GRADE
            if (aberration > 0.0)
            {
                // Stronger toward the edges, like a lens; the smoothing's correction rides on the shifted channels.
                vec2 d = uv - vec2(0.5);
                vec2 offset = d * dot(d, d) * aberration * 0.06;
                c.r += texture(texture0, uv - offset).r - m.r;
                c.b += texture(texture0, uv + offset).b - m.b;
            }
            c = clamp((c * exposure - 0.5) * contrast + 0.5, 0.0, 1.0) * colorFilter;
            if (hueShift != 0.0) c = clamp(hueRotate(c, hueShift), 0.0, 1.0);
            float grey = dot(c, toLuma);
            c = clamp(mix(vec3(grey), c, saturation), 0.0, 1.0);
        #endif
            finalColor = vec4(c * shade, 1.0);
        }
        """;

    /// <summary>The picture copied (scaled up) to the window, darkened by <c>shade</c> (1 keeps it as it is).</summary>
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform float shade;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb * shade, 1.0); }
        """;
}
