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

    // Lighting is per vertex (the meshes are low-poly with face normals); shadow and fog are per pixel.
    public const string LitVertex = "#version 330\n" + InstanceInputs + """

        uniform mat4 viewProj;
        uniform mat4 lightViewProj;
        uniform float normalOffset;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform float ambient;
        out vec3 fragWorld;
        out vec3 fragAmbient;
        out vec3 fragDirect;
        out float fragAlpha;
        out vec4 fragLight;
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
            fragWorld = world.xyz;
            fragAmbient = albedo.rgb * (mix(groundColor, skyColor, n.y * 0.5 + 0.5) * ambient + vec3(instanceRow0.w));
            fragDirect = albedo.rgb * lightColor * ndl;
            fragAlpha = albedo.a;
            // Offsetting along the normal keeps lit faces out of their own shadow without a large depth bias.
            fragLight = lightViewProj * vec4(world.xyz + n * normalOffset, 1.0);
            gl_Position = viewProj * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragAmbient;
        in vec3 fragDirect;
        in float fragAlpha;
        in vec4 fragLight;
        out vec4 finalColor;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int shadowsOn;
        uniform sampler2D shadowMap;
        uniform vec2 shadowTexel;
        uniform float shadowStrength;

        // Four depth taps blended bilinearly: soft 2x2 edges for the price of four fetches.
        float shadowFactor()
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            vec2 t = p.xy / shadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * shadowTexel;
            float z = p.z - 0.0006;
            float a = z > texture(shadowMap, base).r ? 0.0 : 1.0;
            float b = z > texture(shadowMap, base + vec2(shadowTexel.x, 0.0)).r ? 0.0 : 1.0;
            float c = z > texture(shadowMap, base + vec2(0.0, shadowTexel.y)).r ? 0.0 : 1.0;
            float d = z > texture(shadowMap, base + shadowTexel).r ? 0.0 : 1.0;
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        void main()
        {
            float shadow = (shadowsOn == 1 && dot(fragDirect, fragDirect) > 0.0) ? mix(1.0, shadowFactor(), shadowStrength) : 1.0;
            vec3 lit = fragAmbient + fragDirect * shadow;
            float fog = clamp((length(fragWorld - cameraPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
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

    // Drawn over the scene picture through raylib's default vertex shader.
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform float aberration;
        uniform float hueShift;
        uniform float saturation;
        uniform float contrast;
        uniform vec3 colorFilter;
        uniform float exposure;
        vec3 hueRotate(vec3 c, float a)
        {
            const vec3 k = vec3(0.57735);
            float ca = cos(a);
            return c * ca + cross(k, c) * sin(a) + k * dot(k, c) * (1.0 - ca);
        }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec2 d = uv - vec2(0.5);
            // Stronger toward the edges, like a lens.
            vec2 offset = d * dot(d, d) * aberration * 0.06;
            vec3 c;
            c.r = texture(texture0, uv - offset).r;
            c.g = texture(texture0, uv).g;
            c.b = texture(texture0, uv + offset).b;
            c = clamp((c * exposure - 0.5) * contrast + 0.5, 0.0, 1.0) * colorFilter;
            if (hueShift != 0.0) c = clamp(hueRotate(c, hueShift), 0.0, 1.0);
            float grey = dot(c, vec3(0.299, 0.587, 0.114));
            c = clamp(mix(vec3(grey), c, saturation), 0.0, 1.0);
            finalColor = vec4(c, 1.0);
        }
        """;
}
