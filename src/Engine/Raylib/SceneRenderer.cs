// Draws a RenderQueue with raylib: meshes uploaded once, the sun's shadow map, the lit pass in
// the camera's own left-handed matrices, then 3D text. Each pass binds its shader once and sends
// only the model matrix per draw (raylib's DrawMesh rebinds everything per call, which a software
// GL pays dearly for). raylib reads matrices column-vector style: System.Numerics ones are transposed.
using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;

namespace Engine;

sealed class GpuMesh
{
    public RMesh Mesh;
}

sealed class SceneRenderer : IDisposable
{
    const int ShadowSize = 1024;

    readonly FontCache fonts;
    readonly TextMeshes textMeshes;
    readonly List<GpuMesh> uploaded = new();
    readonly List<Engine.Mesh> uploadedOwners = new();
    RShader lit, depth, text;
    RenderTexture2D shadowTarget;
    // The 3D picture, kept between frames so only what changed is drawn again.
    RenderTexture2D sceneTarget;
    int targetW, targetH;
    readonly SceneDamage damage = new();
    const double WholeEvery = 2;
    double lastWhole;
    static readonly Func<TextItem, Bounds?> TextBounds = ti => ti.Text.Gpu is TextGpu g && g.HasMesh ? g.Local : null;
    Camera3D anyCamera = new() { Position = new Vector3(0, 0, -1), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 45, Projection = CameraProjection.Perspective };

    // Uniform locations, looked up once.
    int litViewProj, litModel, depthViewProj, depthModel, textViewProj, textModel, textSampler;
    int locColor, locGloss, locEmission, locAmbient, locViewPos, locSunDir, locSunColor, locShadowOn,
        locShadowStrength, locShadowMap, locShadowTexel, locPointPos, locPointColor, locPointRange, locLightVP, locTextColor;

    public SceneRenderer(FontCache fonts)
    {
        this.fonts = fonts;
        textMeshes = new TextMeshes(fonts);
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        text = Raylib.LoadShaderFromMemory(Shaders.TextVertex, Shaders.TextFragment);
        if (!Raylib.IsShaderValid(lit) || !Raylib.IsShaderValid(depth) || !Raylib.IsShaderValid(text))
            throw new InvalidOperationException("The GLSL 330 shaders did not compile; an OpenGL 3.3 driver is needed.");
        litViewProj = Raylib.GetShaderLocation(lit, "viewProj");
        litModel = Raylib.GetShaderLocation(lit, "matModel");
        depthViewProj = Raylib.GetShaderLocation(depth, "viewProj");
        depthModel = Raylib.GetShaderLocation(depth, "matModel");
        textViewProj = Raylib.GetShaderLocation(text, "viewProj");
        textModel = Raylib.GetShaderLocation(text, "matModel");
        textSampler = Raylib.GetShaderLocation(text, "texture0");
        Raylib.SetShaderValue(text, textSampler, 0, ShaderUniformDataType.Int);

        locColor = Raylib.GetShaderLocation(lit, "matColor");
        locGloss = Raylib.GetShaderLocation(lit, "glossiness");
        locEmission = Raylib.GetShaderLocation(lit, "emission");
        locAmbient = Raylib.GetShaderLocation(lit, "ambient");
        locViewPos = Raylib.GetShaderLocation(lit, "viewPos");
        locSunDir = Raylib.GetShaderLocation(lit, "sunDir");
        locSunColor = Raylib.GetShaderLocation(lit, "sunColor");
        locShadowOn = Raylib.GetShaderLocation(lit, "shadowOn");
        locShadowStrength = Raylib.GetShaderLocation(lit, "shadowStrength");
        locShadowMap = Raylib.GetShaderLocation(lit, "shadowMap");
        locShadowTexel = Raylib.GetShaderLocation(lit, "shadowTexel");
        locPointPos = Raylib.GetShaderLocation(lit, "pointPos");
        locPointColor = Raylib.GetShaderLocation(lit, "pointColor");
        locPointRange = Raylib.GetShaderLocation(lit, "pointRange");
        locLightVP = Raylib.GetShaderLocation(lit, "lightVP");
        locTextColor = Raylib.GetShaderLocation(text, "textColor");
        Raylib.SetShaderValue(lit, locShadowMap, 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit, locShadowTexel, new Vector2(1f / ShadowSize), ShaderUniformDataType.Vec2);

        // A depth texture (samplable, unlike LoadRenderTexture's renderbuffer) in a hand-made target
        // so BeginTextureMode sets the viewport.
        uint fbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var depthTex = new Texture2D { Id = tex, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        shadowTarget = new RenderTexture2D { Id = fbo, Texture = depthTex, Depth = depthTex };
    }

    /// <summary>Uploads new meshes and rebuilds changed text before any drawing starts.</summary>
    public void Prepare(RenderQueue q, long frame)
    {
        foreach (ref var it in q.Items)
            if (it.Mesh.Gpu == null) Upload(it.Mesh);
        textMeshes.Prepare(q, frame);
    }

    unsafe void Upload(Engine.Mesh mesh)
    {
        int n = mesh.Vertices.Length;
        var m = new RMesh { VertexCount = n, TriangleCount = mesh.Indices.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            var nn = mesh.Normals[i];
            m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
        }
        for (int i = 0; i < mesh.Indices.Length; i++) m.Indices[i] = mesh.Indices[i];
        Raylib.UploadMesh(ref m, false);
        var g = new GpuMesh { Mesh = m };
        mesh.Gpu = g;
        uploaded.Add(g);
        uploadedOwners.Add(mesh);
    }

    /// <summary>Times the shadow map was rendered.</summary>
    public long ShadowRenders { get; private set; }

    // What the shadow map holds now (0: nothing yet).
    ulong shadowDrawn;

    // Renders the sun's depth map when a caster or the light's box changed since it was last rendered:
    // only the texels the moved casters covered or cover, when that is known.
    void ShadowPass(RenderQueue q)
    {
        if (!q.Shadows || q.ShadowSignature == shadowDrawn) return;
        bool partial = shadowDrawn != 0 && !damage.ShadowFull && damage.ShadowRects.Count > 0;
        shadowDrawn = q.ShadowSignature;
        ShadowRenders++;
        Raylib.BeginTextureMode(shadowTarget);
        if (!partial) ShadowPart(q);
        else
            foreach (var r in damage.ShadowRects)
            {
                // Rows from the bottom; raylib counts scissor rows from the top.
                Raylib.BeginScissorMode((int)r.x, ShadowSize - (int)(r.y + r.height), (int)r.width, (int)r.height);
                ShadowPart(q);
                Raylib.EndScissorMode();
            }
        Raylib.EndTextureMode();
    }

    void ShadowPart(RenderQueue q)
    {
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        // Both faces: thin slabs and one-sided planes cast shadows too.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(depth.Id);
        Rlgl.SetUniformMatrix(depthViewProj, Matrix4x4.Transpose(q.ShadowView * q.ShadowProjection));
        foreach (ref var it in q.Items)
            if (it.CastShadows) Draw(it.Mesh, depthModel, it.World);
        EndDraws();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Pixels of the 3D picture drawn again.</summary>
    public double ScenePixels { get; private set; }

    /// <summary>Renders again what changed of the shadow map and of the 3D picture (all of it with
    /// <paramref name="whole"/>) into the scene target; call before BeginDrawing.</summary>
    public void ScenePass(RenderQueue q, int w, int h, bool whole)
    {
        if (w != targetW || h != targetH)
        {
            if (targetW > 0) Raylib.UnloadRenderTexture(sceneTarget);
            sceneTarget = Raylib.LoadRenderTexture(w, h);
            (targetW, targetH) = (w, h);
            damage.Invalidate();
        }
        // Now and then the whole picture, so a pixel the rectangles ever missed does not stay wrong.
        double now = Raylib.GetTime();
        if (whole || now - lastWhole > WholeEvery) damage.Invalidate();
        damage.Compute(q, w, h, ShadowSize, TextBounds);
        if (damage.Full) lastWhole = now;
        ShadowPass(q);
        if (damage.Rects.Count == 0) return;
        var clear = GuiPainter.ToRl(q.Clear.WithAlpha(1));
        Raylib.BeginTextureMode(sceneTarget);
        foreach (var r in damage.Rects)
        {
            // The target holds the picture top row first (see FlipY): raylib counts scissor rows from the other end.
            if (!damage.Full) Raylib.BeginScissorMode((int)r.x, h - (int)(r.y + r.height), (int)r.width, (int)r.height);
            Raylib.ClearBackground(clear);
            MainPass(q, damage.Full ? null : r);
            if (!damage.Full) Raylib.EndScissorMode();
            ScenePixels += r.width * r.height;
        }
        Raylib.EndTextureMode();
    }

    /// <summary>Copies the 3D picture to the screen as it is: one texel per pixel, no blending.</summary>
    public void Present(int w, int h)
    {
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(sceneTarget.Texture, new Rectangle(0, 0, w, h), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // Drawn upside down into the target, the picture comes out in the window's own row order, and the
    // rasteriser's tie-breaking on shared edges is the same as when drawing to the window directly:
    // the pictures match pixel for pixel.
    static readonly Matrix4x4 FlipY = Matrix4x4.CreateScale(1, -1, 1);

    /// <summary>The lit pass and the 3D text, after the clear.</summary>
    void MainPass(RenderQueue q, Rect? clip)
    {
        if (!q.HasCamera) return;
        Raylib.BeginMode3D(anyCamera);
        var projection = q.Projection * FlipY;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(q.View));
        // The left-handed mapping flips the winding and so does FlipY: the outsides are the front faces again.
        Rlgl.SetCullFace(1);
        var viewProj = Matrix4x4.Transpose(q.View * projection);
        SetLights(q);
        Rlgl.EnableShader(lit.Id);
        Rlgl.SetUniformMatrix(litViewProj, viewProj);
        if (q.Shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowTarget.Texture.Id);
            Rlgl.ActiveTextureSlot(0);
        }
        Engine.Material? current = null;
        var items = q.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref var it = ref items[i];
            // Clipped to a rectangle, a draw that lies elsewhere on screen changes none of its pixels.
            if (clip is Rect area && !SceneDamage.Overlap(damage.ItemRect(i), area)) continue;
            if (!ReferenceEquals(it.Material, current))
            {
                current = it.Material;
                SetMaterial(current);
            }
            Draw(it.Mesh, litModel, it.World);
        }
        EndDraws();
        if (q.Shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        DrawTexts(q, viewProj, clip);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
    }

    void SetLights(RenderQueue q)
    {
        Raylib.SetShaderValue(lit, locAmbient, Rgb(q.Ambient), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locViewPos, q.Eye, ShaderUniformDataType.Vec3);
        var sun = q.Sun;
        Raylib.SetShaderValue(lit, locSunDir, q.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locSunColor, sun == null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locShadowOn, q.Shadows ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit, locShadowStrength, sun == null ? 0f : Math.Clamp(sun.ShadowStrength, 0f, 1f), ShaderUniformDataType.Float);
        if (q.Shadows) Raylib.SetShaderValueMatrix(lit, locLightVP, Matrix4x4.Transpose(q.ShadowView * q.ShadowProjection));
        var pt = q.Point;
        Raylib.SetShaderValue(lit, locPointPos, q.PointPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locPointColor, pt == null ? Vector3.Zero : Rgb(pt.Color) * pt.Intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locPointRange, pt == null ? 0f : pt.Range, ShaderUniformDataType.Float);
    }

    unsafe void SetMaterial(Engine.Material m)
    {
        var c = new Vector4(m.Color.r, m.Color.g, m.Color.b, m.Color.a);
        float gloss = Math.Clamp(m.Glossiness, 0f, 1f);
        var e = m.EmissionEnabled ? Rgb(m.EmissionColor) : Vector3.Zero;
        Rlgl.SetUniform(locColor, &c, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(locGloss, &gloss, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(locEmission, &e, (int)ShaderUniformDataType.Vec3, 1);
    }

    static void Draw(Engine.Mesh mesh, int modelLoc, in Matrix4x4 world) => Draw(((GpuMesh)mesh.Gpu!).Mesh, modelLoc, world);

    static unsafe void Draw(in RMesh m, int modelLoc, in Matrix4x4 world)
    {
        Rlgl.SetUniformMatrix(modelLoc, Matrix4x4.Transpose(world));
        Rlgl.EnableVertexArray(m.VaoId);
        Rlgl.DrawVertexArrayElements(0, m.TriangleCount * 3, null);
    }

    static void EndDraws()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    unsafe void DrawTexts(RenderQueue q, in Matrix4x4 viewProj, Rect? clip)
    {
        if (q.TextCount == 0) return;
        // Glyph quads are seen from their front only in the game, but a flipped label must not vanish.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(text.Id);
        Rlgl.SetUniformMatrix(textViewProj, viewProj);
        uint bound = 0;
        var texts = q.Texts;
        for (int i = 0; i < texts.Length; i++)
        {
            ref var ti = ref texts[i];
            if (ti.Text.Gpu is not TextGpu g || !g.HasMesh) continue;
            if (clip is Rect area && !SceneDamage.Overlap(damage.TextRect(i), area)) continue;
            var c = ti.Text.Color;
            var mc = ti.Text.Material?.Color ?? Color.White;
            var col = new Vector4(c.r * mc.r, c.g * mc.g, c.b * mc.b, c.a * mc.a);
            Rlgl.SetUniform(locTextColor, &col, (int)ShaderUniformDataType.Vec4, 1);
            uint tex = g.Atlas!.Font.Texture.Id;
            if (tex != bound) { Rlgl.ActiveTextureSlot(0); Rlgl.EnableTexture(tex); bound = tex; }
            Draw(g.Mesh, textModel, ti.World);
        }
        EndDraws();
        Rlgl.DisableTexture();
        Rlgl.EnableBackfaceCulling();
    }

    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    public unsafe void Dispose()
    {
        textMeshes.Dispose();
        foreach (var g in uploaded) Raylib.UnloadMesh(g.Mesh);
        foreach (var m in uploadedOwners) m.Gpu = null;
        uploaded.Clear();
        uploadedOwners.Clear();
        if (targetW > 0) Raylib.UnloadRenderTexture(sceneTarget);
        Rlgl.UnloadFramebuffer(shadowTarget.Id);
        Rlgl.UnloadTexture(shadowTarget.Texture.Id);
        foreach (var s in new[] { lit, depth, text }) Raylib.UnloadShader(s);
    }
}
