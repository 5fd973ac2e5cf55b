// A plain Raylib-cs program that draws, every frame, the work of one frame the game wrote down
// (SPINDROME_CAPTURE_FRAME=N:PATH): the same meshes and instances, one directional light with a shadow
// map, linear fog, the sky as a gradient, the particles and the UI's rectangles and texts. It is the
// yardstick of scripts/frame-ratio.sh: written the way the raylib examples are, with nothing clever.
//
//   dotnet run -c Release -- CAPTURE.json [--frames N] [--stats OUT.json] [--screenshot OUT.png] [--font FILE]
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Raylib_cs;

// The block is unsafe because raylib's shader location tables and material maps are raw pointers,
// and the shadow sampler's slot is passed as the address of a local.
unsafe
{
    string? capturePath = null, statsPath = null, shotPath = null, fontPath = null;
    int frames = 600;
    // An option takes its value by moving i on to the next argument. Anything that is not a known
    // option becomes the capture path, and the last such argument wins.
    for (int i = 0; i < args.Length; i++)
    {
        switch (args[i])
        {
            case "--frames": frames = int.Parse(args[++i]); break;
            case "--stats": statsPath = args[++i]; break;
            case "--screenshot": shotPath = args[++i]; break;
            case "--font": fontPath = args[++i]; break;
            default: capturePath = args[i]; break;
        }
    }
    if (capturePath is null) { Console.Error.WriteLine("usage: PlainScene CAPTURE.json [--frames N] [--stats OUT] [--screenshot PNG] [--font TTF]"); return 2; }

    // Everything the frames need is copied out of the JSON into arrays, tuples and GPU meshes
    // before the loop starts, so no parsing falls into a timed frame.
    using var doc = JsonDocument.Parse(File.ReadAllBytes(capturePath));
    var root = doc.RootElement;
    int width = root.GetProperty("width").GetInt32(), height = root.GetProperty("height").GetInt32();

    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(width, height, "plain scene");
    // Zero turns off raylib's own frame limiter. EndDrawing lies inside the timed stretch, so a
    // wait there would be counted as work; the loop does its own pacing after the time is taken.
    Raylib.SetTargetFPS(0);

    // ---- the scene's values
    var cam = root.GetProperty("camera");
    var camera = new Camera3D(V3(cam.GetProperty("position")), V3(cam.GetProperty("target")), V3(cam.GetProperty("up")),
        cam.GetProperty("fovY").GetSingle(), CameraProjection.Perspective);
    float near = cam.GetProperty("near").GetSingle(), far = cam.GetProperty("far").GetSingle();
    var light = root.GetProperty("light");
    var lightDir = Vector3.Normalize(V3(light.GetProperty("direction")));
    var lightColor = V3(light.GetProperty("color"));
    bool shadows = light.GetProperty("shadows").GetBoolean();
    float shadowStrength = light.GetProperty("shadowStrength").GetSingle();
    int shadowSize = light.GetProperty("shadowMapSize").GetInt32();
    float shadowExtent = light.GetProperty("shadowExtent").GetSingle();
    // The lit shader has a single ambient uniform, so the sky and ground colours are averaged: a
    // channel of 0.6 above and 0.2 below becomes 0.4 everywhere.
    var ambient = (V3(root.GetProperty("ambientSky")) + V3(root.GetProperty("ambientGround"))) * 0.5f;
    var fogColor = V3(root.GetProperty("fogColor"));
    var fogRange = new Vector2(root.GetProperty("fogStart").GetSingle(), root.GetProperty("fogEnd").GetSingle());
    var skyTop = ToColor(V3(root.GetProperty("skyTop")), 1f);
    var skyHorizon = ToColor(V3(root.GetProperty("skyHorizon")), 1f);

    // ---- meshes
    var meshes = new List<(float[] P, float[] N, byte[] C, int[] I)>();
    foreach (var m in root.GetProperty("meshes").EnumerateArray())
        meshes.Add((Floats(m.GetProperty("positions")), Floats(m.GetProperty("normals")), Bytes(m.GetProperty("colors")), Ints(m.GetProperty("indices"))));
    // GPU meshes by source mesh and number of indices drawn. A shadow group may use only the first
    // part of a mesh's index list: 300 indices in the main pass and 120 in the shadow pass give
    // two uploads, of 100 and 40 triangles.
    var uploaded = new Dictionary<(int Mesh, int Count), Mesh>();
    Mesh MeshOf(int id, int indexCount)
    {
        if (uploaded.TryGetValue((id, indexCount), out var done)) return done;
        var (p, n, c, idx) = meshes[id];
        // Both counts must be set before the Alloc calls, which size their buffers from them:
        // three floats make a vertex and three indices a triangle.
        var mesh = new Mesh { VertexCount = p.Length / 3, TriangleCount = indexCount / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var verts = mesh.VerticesAs<float>(); var norms = mesh.NormalsAs<float>(); var cols = mesh.ColorsAs<byte>(); var inds = mesh.IndicesAs<ushort>();
        p.CopyTo(verts);
        if (n.Length == p.Length) n.CopyTo(norms); else norms.Fill(0f);
        // Colours are used only when there are four bytes for each vertex. Otherwise the mesh is
        // filled with white, which leaves the instance's colour unchanged when the shader
        // multiplies the two.
        if (c.Length == mesh.VertexCount * 4) c.CopyTo(cols); else cols.Fill(255);
        // raylib's index buffers are 16-bit, so an index must not exceed 65535 to survive the
        // cast.
        for (int i = 0; i < indexCount; i++) inds[i] = (ushort)idx[i];
        // The upload writes the vertex array and buffer ids into the struct, and the dictionary
        // keeps a copy of that struct, so the mesh must be stored after this call and not before.
        Raylib.UploadMesh(ref mesh, false);
        uploaded[(id, indexCount)] = mesh;
        return mesh;
    }

    var main = new List<(int Mesh, bool Transparent, Matrix4x4[] M, Color[] C)>();
    foreach (var g in root.GetProperty("main").EnumerateArray())
    {
        var inst = g.GetProperty("instances").EnumerateArray().ToArray();
        // Mat fills the matrix row by row, and the transpose turns that into raylib's layout,
        // which keeps the translation in the fourth column: elements 12, 13 and 14 of the capture
        // end up there. Without it, instances would be placed and turned wrongly.
        main.Add((g.GetProperty("mesh").GetInt32(), g.GetProperty("transparent").GetBoolean(),
            inst.Select(x => Matrix4x4.Transpose(Mat(x.GetProperty("m")))).ToArray(),
            inst.Select(x => { var c = Floats(x.GetProperty("c")); return ToColor(new Vector3(c[0], c[1], c[2]), c[3]); }).ToArray()));
    }
    var casters = new List<(int Mesh, int Count, Matrix4x4[] M)>();
    foreach (var g in root.GetProperty("shadow").EnumerateArray())
        casters.Add((g.GetProperty("mesh").GetInt32(), g.GetProperty("indexCount").GetInt32(),
            g.GetProperty("instances").EnumerateArray().Select(x => Matrix4x4.Transpose(Mat(x.GetProperty("m")))).ToArray()));
    var particles = root.GetProperty("particles").EnumerateArray()
        .Select(x => (P: V3(x.GetProperty("p")), Size: x.GetProperty("size").GetSingle(), C: Floats(x.GetProperty("c")))).ToArray();
    var trails = root.GetProperty("trailQuads").EnumerateArray().Select(Floats).ToArray();
    var images = root.GetProperty("images").EnumerateArray().Select(x => (
        R: new Rectangle(x.GetProperty("x").GetSingle(), x.GetProperty("y").GetSingle(), x.GetProperty("w").GetSingle(), x.GetProperty("h").GetSingle()),
        Radius: x.GetProperty("radius").GetSingle(), Sprite: x.GetProperty("sprite").GetString()!, C: Floats(x.GetProperty("c")))).ToArray();
    var texts = root.GetProperty("texts").EnumerateArray().Select(x => (
        Text: x.GetProperty("text").GetString()!, P: new Vector2(x.GetProperty("x").GetSingle(), x.GetProperty("y").GetSingle()),
        Size: x.GetProperty("size").GetSingle(), C: Floats(x.GetProperty("c")))).ToArray();
    // All meshes are uploaded here, for two reasons: no upload slows a measured frame, and the
    // loop indexes the dictionary directly, which throws for a pair that was not prepared.
    foreach (var (m, count, _) in casters) MeshOf(m, count);
    foreach (var g in main) MeshOf(g.Mesh, meshes[g.Mesh].I.Length);

    // ---- shaders: per-pixel diffuse light, one shadow-map tap, linear fog; a depth-only shader for the shadow pass
    const string litFs = """
        #version 330
        in vec3 fragPosition; in vec3 fragNormal; in vec4 fragColor; in vec4 fragLight;
        uniform vec4 colDiffuse; uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambient;
        uniform vec3 viewPos; uniform vec3 fogColor; uniform vec2 fogRange; uniform sampler2D shadowMap; uniform float shadowStrength;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            float lit = 1.0;
            if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0 && p.z - 0.002 > texture(shadowMap, p.xy).r) lit = 1.0 - shadowStrength;
            vec4 base = fragColor * colDiffuse;
            vec3 c = base.rgb * (ambient + lightColor * ndl * lit);
            float f = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, f), base.a);
        }
        """;
    // For single draws: raylib sets mvp, matModel and matNormal on each DrawMesh. The outputs must
    // keep the names litFs reads, as both lit vertex shaders share it. There, fragLight is divided
    // by w and moved from -1..1 to 0..1, so a light-space x of 0.5 reads the map at 0.75. With a
    // bias of 0.002, a depth of 0.402 is shadowed by a stored 0.399 but not by 0.401.
    const string litVs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal; uniform mat4 lightVP;
        out vec3 fragPosition; out vec3 fragNormal; out vec4 fragColor; out vec4 fragLight;
        void main() {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz; fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor; fragLight = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
    // Instance matrices sit at locations 6..9, clear of raylib's vertex attributes (0..5), in both instanced shaders:
    // raylib leaves them enabled on a mesh's vertex array after an instanced draw.
    const string litInstancedVs = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor; layout(location = 6) in mat4 instanceTransform;
        uniform mat4 mvp; uniform mat4 lightVP;
        out vec3 fragPosition; out vec3 fragNormal; out vec4 fragColor; out vec4 fragLight;
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz; fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            fragColor = vertexColor; fragLight = lightVP * world;
            gl_Position = mvp * world;
        }
        """;
    const string depthVs = "#version 330\nin vec3 vertexPosition; uniform mat4 mvp; void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }";
    const string depthInstancedVs = "#version 330\nin vec3 vertexPosition; layout(location = 6) in mat4 instanceTransform; uniform mat4 mvp; void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }";
    // The colour written here goes nowhere, as the shadow framebuffer has only a depth attachment;
    // the pass exists for the depth values.
    const string depthFs = "#version 330\nout vec4 c; void main() { c = vec4(1.0); }";

    var lit = Raylib.LoadShaderFromMemory(litVs, litFs);
    var litInst = Raylib.LoadShaderFromMemory(litInstancedVs, litFs);
    // DrawMeshInstanced takes the attribute location of the instance matrix from the MatrixModel
    // slot. The instanced shader has no matModel uniform for raylib to find by itself, so the slot
    // must be pointed at the attribute; a mat4 takes that location and the three after it.
    litInst.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(litInst, "instanceTransform");
    var depth = Raylib.LoadShaderFromMemory(depthVs, depthFs);
    var depthInst = Raylib.LoadShaderFromMemory(depthInstancedVs, depthFs);
    depthInst.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInst, "instanceTransform");
    // Each shader gets a material of its own with its own maps, so a tint set for single draws
    // does not change the one used for instanced draws.
    var litMat = Raylib.LoadMaterialDefault(); litMat.Shader = lit;
    var litInstMat = Raylib.LoadMaterialDefault(); litInstMat.Shader = litInst;
    var depthMat = Raylib.LoadMaterialDefault(); depthMat.Shader = depth;
    var depthInstMat = Raylib.LoadMaterialDefault(); depthInstMat.Shader = depthInst;
    // These uniforms hold for the whole run because light, fog and camera do not move. The light's
    // matrix is missing here: it is read from raylib inside the shadow pass and set in the loop.
    foreach (var s in new[] { lit, litInst })
    {
        Set(s, "lightDir", lightDir); Set(s, "lightColor", lightColor); Set(s, "ambient", ambient); Set(s, "fogColor", fogColor);
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "fogRange"), fogRange, ShaderUniformDataType.Vec2);
        // The shader has no switch for shadows. A strength of 0 makes the shadowed factor 1.0 - 0
        // = 1, so the map's contents then make no difference.
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "shadowStrength"), shadows ? shadowStrength : 0f, ShaderUniformDataType.Float);
        Set(s, "viewPos", camera.Position);
    }

    // ---- the shadow map: a depth texture on its own framebuffer, as in raylib's shadow-map example
    uint fbo = Rlgl.LoadFramebuffer();
    // The false asks for a texture instead of a render buffer, because the lit shader has to
    // sample the depth afterwards.
    uint depthTex = Rlgl.LoadTextureDepth(shadowSize, shadowSize, false);
    Rlgl.FramebufferAttach(fbo, depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
    // The render texture is put together by hand so that BeginTextureMode can use it. Its colour
    // texture has id 0 and is there for its width and height, from which raylib sets the viewport.
    var shadowTarget = new RenderTexture2D { Id = fbo, Texture = new Texture2D { Id = 0, Width = shadowSize, Height = shadowSize }, Depth = new Texture2D { Id = depthTex, Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = (PixelFormat)19 } };
    // A capture may leave out the centre and the up vector; the camera's target and the Y axis
    // then take their place. The up vector must not be parallel to the light's direction, or the
    // view cannot be built.
    var shadowCenter = light.TryGetProperty("shadowCenter", out var sc) ? V3(sc) : camera.Target;
    var shadowUp = light.TryGetProperty("shadowUp", out var su) ? V3(su) : Vector3.UnitY;
    // For an orthographic camera the fovY argument is the full height of the view in world units,
    // hence the doubling: an extent of 10 covers 20 units, 10 to each side of the centre. The map
    // is square, so the width is the same.
    var lightCam = new Camera3D(shadowCenter - lightDir * 60f, shadowCenter, shadowUp, shadowExtent * 2f, CameraProjection.Orthographic);

    Font font = fontPath != null ? Raylib.LoadFontEx(fontPath, 96, null, 0) : Raylib.GetFontDefault();
    Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    // The dot is white, fading to transparent, so that each particle's tint alone decides its
    // colour.
    var dotImage = Raylib.GenImageGradientRadial(64, 64, 0.35f, Color.White, new Color(255, 255, 255, 0));
    var dot = Raylib.LoadTextureFromImage(dotImage);
    Raylib.UnloadImage(dotImage);

    var frameMs = new List<double>(frames);
    int drawCalls = 0;
    var warmCpuStart = TimeSpan.Zero;
    int warmFrames = 0;
    for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
    {
        // The first 120 frames count as warm-up. Processor time is read as frame 121 begins, and
        // warmFrames counts from that same frame, so 600 frames leave 480 to average over.
        if (frame == 121) warmCpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        if (frame > 120) warmFrames++;
        long start = Stopwatch.GetTimestamp();
        drawCalls = 0;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadows)
        {
            Raylib.BeginTextureMode(shadowTarget);
            // This also clears the depth to its farthest value, so places no caster covers read as
            // lit.
            Raylib.ClearBackground(Color.White);
            Raylib.BeginMode3D(lightCam);
            // The matrices must be read between BeginMode3D and EndMode3D, which puts the earlier
            // ones back. In raylib's layout vectors stand on the right, so the projection comes
            // first and the view second.
            lightVP = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
            foreach (var (m, count, items) in casters)
            {
                var mesh = uploaded[(m, count)];
                if (items.Length == 1) Raylib.DrawMesh(mesh, depthMat, items[0]);
                else Raylib.DrawMeshInstanced(mesh, depthInstMat, items, items.Length);
                drawCalls++;
            }
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToColor(fogColor, 1f));
        // The gradient fills the upper half only; below it the fog colour of the clear remains. It
        // is drawn before the 3D pass so that the scene covers it.
        Raylib.DrawRectangleGradientV(0, 0, width, height / 2, skyTop, skyHorizon);
        // BeginMode3D builds its projection from these planes, so they have to be set before it.
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera);
        // The shadow map stays bound on slot 10 for the whole pass, as in raylib's shadow-map example.
        int slot = 10;
        foreach (var s in new[] { lit, litInst })
        {
            Raylib.SetShaderValueMatrix(s, Raylib.GetShaderLocation(s, "lightVP"), lightVP);
            // Rlgl.SetUniform writes to the shader in use, so each one is enabled first. The value
            // is the number of the texture slot, not the texture's id.
            Rlgl.EnableShader(s.Id);
            Rlgl.SetUniform(Raylib.GetShaderLocation(s, "shadowMap"), &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(depthTex);
        // Slot 0 is made active again so that later texture binds do not replace the shadow map on
        // its slot.
        Rlgl.ActiveTextureSlot(0);
        // Groups are drawn in the order of the capture, so a transparent group has to come after
        // whatever should show through it.
        foreach (var (m, transparent, items, colors) in main)
        {
            var mesh = uploaded[(m, meshes[m].I.Length)];
            if (transparent) Raylib.BeginBlendMode(BlendMode.Alpha);
            // The instanced shader takes one colour for the whole draw, so a group is instanced
            // only if all its colours are equal. Forty instances of one colour cost one draw call;
            // if a single one differs, they cost forty. Setting PLAIN_NO_INSTANCING to any value
            // forces separate draws.
            if (Environment.GetEnvironmentVariable("PLAIN_NO_INSTANCING") is null && items.Length > 1 && colors.All(c => c.Equals(colors[0])))
            {
                litInstMat.Maps[0].Color = colors[0];
                Raylib.DrawMeshInstanced(mesh, litInstMat, items, items.Length);
                drawCalls++;
            }
            else
                for (int k = 0; k < items.Length; k++)
                {
                    // Map 0 is the diffuse map, whose colour raylib passes to the shader as
                    // colDiffuse.
                    litMat.Maps[0].Color = colors[k];
                    Raylib.DrawMesh(mesh, litMat, items[k]);
                    drawCalls++;
                }
            if (transparent) Raylib.EndBlendMode();
        }
        foreach (var (p, size, c) in particles) Raylib.DrawBillboard(camera, dot, p, size, ToColor(new Vector3(c[0], c[1], c[2]), c[3]));
        if (trails.Length > 0)
        {
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 128);
            // Each quad is twelve floats, x, y and z for four corners in order, so the last corner
            // is read from elements 9 to 11.
            foreach (var q in trails)
                for (int k = 0; k < 4; k++) Rlgl.Vertex3f(q[k * 3], q[k * 3 + 1], q[k * 3 + 2]);
            Rlgl.End();
        }
        Raylib.EndMode3D();

        foreach (var (r, radius, sprite, c) in images)
        {
            // Besides dropping what could not be seen, this keeps the shorter side at half a pixel
            // or more, so the division for the corner radius is never by zero.
            if (r.Width < 0.5f || r.Height < 0.5f || c[3] <= 0.002f) continue;
            var colour = ToColor(new Vector3(c[0], c[1], c[2]), c[3]);
            // raylib wants roundness as a share of half the shorter side: a radius of 10 on an 80
            // by 40 rectangle gives 20 / 40 = 0.5, and a radius of 30 would give 1.5 and is cut to
            // 1. Sprites other than "rect" are drawn as the largest circle centred in their box.
            if (sprite == "rect" && radius > 0) Raylib.DrawRectangleRounded(r, Math.Min(1f, 2f * radius / Math.Min(r.Width, r.Height)), 8, colour);
            else if (sprite == "rect") Raylib.DrawRectangleRec(r, colour);
            else Raylib.DrawCircleV(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), Math.Min(r.Width, r.Height) / 2, colour);
        }
        foreach (var (text, p, size, c) in texts)
            if (size >= 1f && c[3] > 0.002f) Raylib.DrawTextEx(font, text, p, size, 0f, ToColor(new Vector3(c[0], c[1], c[2]), c[3]));
        if (frame == frames && shotPath != null)
        {
            // Rectangles and texts may still wait in raylib's batch, so it is flushed before the
            // pixels are read. This has to happen before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(shot, shotPath);
            Raylib.UnloadImage(shot);
        }
        Raylib.EndDrawing();
        frameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        // The game runs at 60 frames a second; so does this, so both leave the machine the same breaks.
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < 1.0 / 60)
            if (1.0 / 60 - Stopwatch.GetElapsedTime(start).TotalSeconds > 0.002) Thread.Sleep(1); else Thread.SpinWait(64);
    }
    // Taken before the window closes, so tearing it down is not counted. It covers all threads of
    // the process, and is 0 when the run ended within the warm-up.
    double cpuMs = warmFrames > 0 ? (Process.GetCurrentProcess().TotalProcessorTime - warmCpuStart).TotalMilliseconds / warmFrames : 0;
    Raylib.CloseWindow();

    // A short run gives up at most half its frames: 600 leave 480, while 100 leave 50. The times
    // are sorted for the percentiles below.
    var warm = frameMs.Skip(Math.Min(120, frameMs.Count / 2)).OrderBy(x => x).ToArray();
    // Nearest-rank percentile: of 480 times, p = 0.99 gives the ceiling of 475.2, which is 476,
    // and so index 475. The clamp keeps the index inside the array, and an empty run reports 0.
    double Pct(double p) => warm.Length == 0 ? 0 : warm[Math.Clamp((int)Math.Ceiling(p * warm.Length) - 1, 0, warm.Length - 1)];
    // drawCalls is reset every frame, so it holds the last frame's count of mesh draws, without
    // particles, trails and UI. Triangles are per mesh times instances, 300 indices drawn four
    // times being 400, and are summed as long to avoid overflow.
    var stats = new Dictionary<string, object>
    {
        ["frames"] = frameMs.Count, ["frameMsMedianWarm"] = Math.Round(Pct(0.5), 3), ["frameMsP99Warm"] = Math.Round(Pct(0.99), 3),
        ["cpuMsPerWarmFrame"] = Math.Round(cpuMs, 3),
        ["drawCalls"] = drawCalls, ["shadowDrawCalls"] = casters.Count,
        ["triangles"] = main.Sum(g => (long)meshes[g.Mesh].I.Length / 3 * g.M.Length),
        ["shadowTriangles"] = casters.Sum(g => (long)g.Count / 3 * g.M.Length),
    };
    var json = JsonSerializer.Serialize(stats, new JsonSerializerOptions { WriteIndented = true });
    if (statsPath != null) File.WriteAllText(statsPath, json); else Console.WriteLine(json);
    return 0;
}

static Vector3 V3(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
static float[] Floats(JsonElement e) { var a = new float[e.GetArrayLength()]; int i = 0; foreach (var x in e.EnumerateArray()) a[i++] = x.GetSingle(); return a; }
static int[] Ints(JsonElement e) { var a = new int[e.GetArrayLength()]; int i = 0; foreach (var x in e.EnumerateArray()) a[i++] = x.GetInt32(); return a; }
// Values are expected in 0..255; the cast keeps only the low eight bits of anything else.
static byte[] Bytes(JsonElement e) { var a = new byte[e.GetArrayLength()]; int i = 0; foreach (var x in e.EnumerateArray()) a[i++] = (byte)x.GetInt32(); return a; }
static Matrix4x4 Mat(JsonElement e) { var f = Floats(e); return new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]); }
// Adding 0.5 rounds to the nearest step, since the cast cuts off the fraction: 0.5 becomes 128.
// Values outside 0..1 are clamped, so 1.2 gives 255 and -0.1 gives 0.
static Color ToColor(Vector3 c, float a) => new((byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255), (byte)Math.Clamp(a * 255f + 0.5f, 0, 255));
static void Set(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);
