using System.Numerics;
using Burrow.Engine;
using Raylib_cs;
using EColor = Burrow.Engine.Color;
using EMaterial = Burrow.Engine.Material;
using RlColor = Raylib_cs.Color;

namespace Burrow.Platform;

/// <summary>
/// Draws the scene from the main camera: opaque meshes, then transparent meshes, lines and trails
/// back to front, all lit by the first active directional light and, on top of it, the first active
/// spot light (the board's pool of light, whose object the quality switch turns off and on).
///
/// Our world is left-handed (x right, y up, z into the screen); OpenGL is right-handed. Every
/// position, normal and the camera go through z → −z on the way in, so the picture is the one a
/// viewer of our world sees and nothing comes out mirrored. Screen-space winding is unchanged by that
/// mapping, so our front faces (counter-clockwise as the viewer sees them) stay OpenGL's front faces.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    enum ItemKind : byte { Mesh, Line, Trail, Batch }

    struct DrawItem
    {
        public Component? Component;
        public StaticBatcher.Batch? Batch;
        public ItemKind Kind;
        public float Depth;
        public int Queue;
        public int Order;
    }

    static int CompareBackToFront(DrawItem a, DrawItem b)
    {
        if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        return a.Order.CompareTo(b.Order);
    }

    // Opaque things nearest first, so the depth test spares the software rasteriser the shading of
    // what lies behind the sand (the background quad at the far plane goes last).
    static int CompareFrontToBack(DrawItem a, DrawItem b)
    {
        if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
        if (a.Depth != b.Depth) return a.Depth.CompareTo(b.Depth);
        return a.Order.CompareTo(b.Order);
    }

    // Cached delegates: sorting through an IComparer makes a new one every call.
    static readonly Comparison<DrawItem> backToFront = CompareBackToFront;
    static readonly Comparison<DrawItem> frontToBack = CompareFrontToBack;
    static readonly EMaterial DefaultMaterial = new("default");

    readonly GpuCache cache = new();
    readonly StaticBatcher batcher = new();
    Raylib_cs.Material material;
    // The per-pixel program with highlights, for glossy materials at the high quality, and the
    // per-vertex one for everything else: on a matte face with a directional light both give the
    // same colour, and the per-vertex one costs the rasteriser far less per pixel. The per-vertex
    // one comes twice, with and without the spot light's cone: all three are compiled here, once, so
    // turning the spot light off and on never waits for a compiler.
    readonly LitProgram full, simple, simpleSpot;
    readonly LitProgram[] programs;
    LitProgram program;
    bool highlights;
    // Room for a busy board from the start (thrown grains, air particles' trails): drawing never
    // grows these lists in the middle of play.
    readonly List<DrawItem> opaque = new(1024);
    readonly List<DrawItem> transparent = new(1024);
    readonly List<Vector3> bandPoints = new(1024);
    Light? light, spot;
    Camera? camera;
    Vector3 cameraPosition, cameraForward;
    int frame;

    internal GpuCache Cache => cache;

    /// <summary>Meshes drawn in the last frame (diagnostics and tests).</summary>
    public int LastDrawnMeshes { get; private set; }

    /// <summary>A compiled mesh program and the places of its inputs (-1 for those it lacks).</summary>
    sealed class LitProgram
    {
        public readonly Shader Shader;
        public readonly int Tint, Emission, Uv, Lit, Gloss, LightDir, LightColor, Ambient, ViewPos;
        public readonly int SpotPos, SpotDir, SpotColor, SpotCone;

        public LitProgram(string vertex, string fragment, string what)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException($"the {what} mesh shader did not compile");
            Tint = Raylib.GetShaderLocation(Shader, "tint");
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            Uv = Raylib.GetShaderLocation(Shader, "uvTransform");
            Lit = Raylib.GetShaderLocation(Shader, "lit");
            Gloss = Raylib.GetShaderLocation(Shader, "gloss");
            LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            SpotPos = Raylib.GetShaderLocation(Shader, "spotPos");
            SpotDir = Raylib.GetShaderLocation(Shader, "spotDir");
            SpotColor = Raylib.GetShaderLocation(Shader, "spotColor");
            SpotCone = Raylib.GetShaderLocation(Shader, "spotCone");
        }

        public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
        public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
        public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }
    }

    public SceneRenderer()
    {
        full = new LitProgram(Shaders.LitVertex, Shaders.LitFragment, "full");
        simple = new LitProgram(Shaders.SimpleVertex, Shaders.SimpleFragment, "simple");
        simpleSpot = new LitProgram(Shaders.WithSpot(Shaders.SimpleVertex), Shaders.SimpleFragment, "spot-lit");
        program = full;
        programs = new[] { full, simple, simpleSpot };
        material = Raylib.LoadMaterialDefault();
        material.Shader = full.Shader;
    }

    internal static RlColor ToRl(EColor c) => new(Texture.ToByte(c.R), Texture.ToByte(c.G), Texture.ToByte(c.B), Texture.ToByte(c.A));

    /// <summary>
    /// The 3D pass at a quality level (0 with highlights on glossy things, 1 without). Call between
    /// BeginDrawing and EndDrawing, before the overlay.
    /// </summary>
    public void Render(Scene scene, int quality = 0)
    {
        frame++;
        highlights = quality == 0;
        if ((frame & 127) == 0) cache.Sweep();
        camera = Camera.Main is { IsActiveAndEnabled: true } main ? main : scene.FindComponent<Camera>();
        Raylib.ClearBackground(camera != null ? ToRl(camera.BackgroundColor.WithAlpha(1f)) : RlColor.Black);
        LastDrawnMeshes = 0;
        if (camera == null) return;

        cameraPosition = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        cameraForward = Vector3.Transform(Vector3.UnitZ, rotation);

        var view = GlMapping.View(cameraPosition, rotation);
        var projection = GlMapping.Perspective(camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip);

        batcher.BeginFrame();
        Collect(scene, camera.CullingMask);
        batcher.Prepare();
        opaque.Sort(frontToBack);
        transparent.Sort(backToFront);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics keeps row vectors in row-major order: the same 16 floats as OpenGL's column-major.
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        SetFrameUniforms();
        foreach (var item in opaque) Draw(item);
        Rlgl.DisableDepthMask();
        foreach (var item in transparent) Draw(item);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();

        opaque.Clear();
        transparent.Clear();
        light = null;
        spot = null;
        camera = null;
    }

    // ---- gathering ----

    int order;

    void Collect(Scene scene, int cullingMask)
    {
        order = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], cullingMask);
    }

    void Visit(SceneObject obj, int mask)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        bool drawn = (mask & (1 << (obj.Layer & 31))) != 0;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Light l when light == null && l.Kind == LightKind.Directional:
                    light = l;
                    break;
                case Light l when spot == null && l.Kind == LightKind.Spot:
                    spot = l;
                    break;
                case MeshRenderer mr when drawn && mr.Visible && mr.Mesh != null:
                    var mat = mr.SharedMaterial ?? DefaultMaterial;
                    var item = new DrawItem { Component = mr, Kind = ItemKind.Mesh, Order = order++, Queue = mat.RenderQueue };
                    item.Depth = DepthOf(obj.Transform.Position);
                    if (mat.IsTransparent || (mr.ColorOverride ?? mat.Color).A < 0.999f)
                        transparent.Add(item);
                    else if (StaticBatcher.CanBatch(mr, mat))
                    {
                        if (batcher.Add(mr, mat, item.Depth, item.Order, out var batch))
                            opaque.Add(new DrawItem { Batch = batch, Kind = ItemKind.Batch, Order = item.Order, Queue = item.Queue, Depth = item.Depth });
                    }
                    else opaque.Add(item);
                    break;
                case LineRenderer lr when drawn && lr.Visible && lr.Positions.Count >= 2:
                    transparent.Add(new DrawItem
                    {
                        Component = lr, Kind = ItemKind.Line, Order = order++, Queue = lr.Material?.RenderQueue ?? 0,
                        Depth = DepthOf(lr.UseWorldSpace ? lr.Positions[0] : lr.Transform.TransformPoint(lr.Positions[0])),
                    });
                    break;
                case TrailRenderer tr when drawn && tr.Points.Count >= 1:
                    transparent.Add(new DrawItem
                    {
                        Component = tr, Kind = ItemKind.Trail, Order = order++, Queue = tr.Material?.RenderQueue ?? 0,
                        Depth = DepthOf(tr.Transform.Position),
                    });
                    break;
            }
        }
        var kids = obj.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i].SceneObject, mask);
    }

    float DepthOf(Vector3 world) => Vector3.Dot(world - cameraPosition, cameraForward);

    void SetFrameUniforms()
    {
        Vector3 dir = new(0, 0, 1);
        Vector3 color = Vector3.One;
        float ambient = 1f;
        if (light != null)
        {
            dir = light.Direction;
            var c = light.Color;
            color = new Vector3(c.R, c.G, c.B) * light.Intensity;
            ambient = Math.Clamp(light.Ambient, 0f, 1f);
        }
        foreach (var p in programs)
        {
            p.Set(p.LightDir, GlMapping.ToGl(dir));
            p.Set(p.LightColor, color);
            p.Set(p.Ambient, ambient);
            p.Set(p.ViewPos, GlMapping.ToGl(cameraPosition));
        }
        // Without a spot light the full program adds black; the per-vertex ones are chosen without it.
        Vector3 spotColor = Vector3.Zero, spotPos = Vector3.Zero, spotDir = Vector3.UnitZ, cone = new(0f, 1f, 0f);
        if (spot != null)
        {
            var c = spot.Color;
            spotColor = new Vector3(c.R, c.G, c.B) * MathF.Max(spot.Intensity, 0f);
            spotPos = spot.Position;
            spotDir = Vector3.Normalize(spot.Direction);
            var (cosOuter, cosInner) = spot.ConeCosines;
            float range = MathF.Max(spot.Range, 1e-3f);
            cone = new Vector3(cosOuter, cosInner, 1f / (range * range));
        }
        foreach (var p in programs)
        {
            p.Set(p.SpotColor, spotColor);
            p.Set(p.SpotPos, GlMapping.ToGl(spotPos));
            p.Set(p.SpotDir, GlMapping.ToGl(spotDir));
            p.Set(p.SpotCone, cone);
        }
    }

    // ---- drawing ----

    void Draw(in DrawItem item)
    {
        switch (item.Kind)
        {
            case ItemKind.Mesh: DrawMesh((MeshRenderer)item.Component!); break;
            case ItemKind.Line: DrawLine((LineRenderer)item.Component!); break;
            case ItemKind.Trail: DrawTrail((TrailRenderer)item.Component!); break;
            case ItemKind.Batch: DrawBatch(item.Batch!); break;
        }
    }

    void SetMaterialUniforms(EMaterial mat, Vector4 tint, Vector4 emission)
    {
        var uv = new Vector4(mat.TextureScale.X, mat.TextureScale.Y, mat.TextureOffset.X, mat.TextureOffset.Y);
        bool isLit = (mat.Shader is ShaderKind.Lit or ShaderKind.LitTransparent) && light != null;
        program = highlights && isLit && mat.Glossiness > 0f ? full : isLit && spot != null ? simpleSpot : simple;
        material.Shader = program.Shader;
        program.Set(program.Tint, tint);
        program.Set(program.Emission, emission);
        program.Set(program.Uv, uv);
        program.Set(program.Lit, isLit ? 1f : 0f);
        program.Set(program.Gloss, Math.Clamp(mat.Glossiness, 0f, 1f));
        material.Maps[0].Texture = cache.Get(mat.MainTexture);
        material.Maps[0].Color = RlColor.White;
    }

    static readonly Matrix4x4 identityModel = Matrix4x4.Transpose(GlMapping.Model(Matrix4x4.Identity));

    void DrawBatch(StaticBatcher.Batch batch)
    {
        if (batch.PartCount == 0) return;
        var mat = batch.Material;
        SetMaterialUniforms(mat, mat.Color.ToVector4(), mat.EmissionColor.ToVector4());
        for (int i = 0; i < batch.PartCount; i++) Raylib.DrawMesh(batch.Parts[i], material, identityModel);
        LastDrawnMeshes += batch.Members.Count;
    }

    void DrawMesh(MeshRenderer mr)
    {
        var gpu = cache.Get(mr.Mesh!);
        if (gpu == null) return;
        var mat = mr.SharedMaterial ?? DefaultMaterial;
        SetMaterialUniforms(mat, (mr.ColorOverride ?? mat.Color).ToVector4(), (mr.EmissionOverride ?? mat.EmissionColor).ToVector4());

        var world = mr.Transform.LocalToWorld;
        // A mirroring transform turns the winding round: cull the other side.
        bool mirrored = world.GetDeterminant() < 0;
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(0);
        // raylib takes column-vector matrices: the transpose of System.Numerics' row-vector form.
        var model = Matrix4x4.Transpose(GlMapping.Model(world));
        for (int i = 0; i < gpu.PartCount; i++) Raylib.DrawMesh(gpu.Parts[i], material, model);
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(1);
        LastDrawnMeshes++;
    }

    void DrawLine(LineRenderer lr)
    {
        bandPoints.Clear();
        var positions = lr.Positions;
        if (lr.UseWorldSpace)
            for (int i = 0; i < positions.Count; i++) bandPoints.Add(positions[i]);
        else
        {
            var m = lr.Transform.LocalToWorld;
            for (int i = 0; i < positions.Count; i++) bandPoints.Add(Vector3.Transform(positions[i], m));
        }
        DrawBand(lr.Material, lr.StartWidth, lr.EndWidth, lr.StartColor, lr.EndColor, null);
    }

    readonly List<float> bandAges = new(1024);

    void DrawTrail(TrailRenderer tr)
    {
        // Oldest point first; the band ends at the object itself while it emits.
        bandPoints.Clear();
        bandAges.Clear();
        float now = Time.GameTime;
        float life = MathF.Max(tr.Lifetime, 1e-4f);
        var pts = tr.Points;
        for (int i = 0; i < pts.Count; i++)
        {
            bandPoints.Add(pts[i].point);
            bandAges.Add(Math.Clamp((now - pts[i].time) / life, 0f, 1f));
        }
        if (tr.Emitting)
        {
            var head = tr.Transform.Position;
            if (bandPoints.Count == 0 || Vector3.DistanceSquared(bandPoints[^1], head) > 1e-8f)
            {
                bandPoints.Add(head);
                bandAges.Add(0f);
            }
        }
        if (bandPoints.Count < 2) return;
        // Widths and colours run from the head (start) to the tail (end): t is the age.
        DrawBand(tr.Material, tr.StartWidth, tr.EndWidth, tr.StartColor, tr.EndColor, bandAges);
    }

    /// <summary>
    /// A band through <see cref="bandPoints"/> that turns its face to the camera. Without ages the
    /// start values belong to the first point; with ages, to age 0.
    /// </summary>
    void DrawBand(EMaterial? mat, float startWidth, float endWidth, EColor startColor, EColor endColor, List<float>? ages)
    {
        int n = bandPoints.Count;
        if (n < 2) return;
        var tint = mat?.Color ?? EColor.White;
        var tex = cache.Get(mat?.MainTexture);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        float total = 0;
        for (int i = 1; i < n; i++) total += Vector3.Distance(bandPoints[i], bandPoints[i - 1]);
        if (total <= 0) total = 1;
        Vector3 prevL = default, prevR = default;
        RlColor prevC = default;
        float prevU = 0, u = 0;
        for (int i = 0; i < n; i++)
        {
            var p = bandPoints[i];
            var along = bandPoints[Math.Min(i + 1, n - 1)] - bandPoints[Math.Max(i - 1, 0)];
            if (along.LengthSquared() < 1e-12f) along = Vector3.UnitX;
            var toEye = cameraPosition - p;
            var side = Vector3.Cross(along, toEye);
            side = side.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(side);
            float t = ages != null ? ages[i] : (float)i / (n - 1);
            float w = startWidth + (endWidth - startWidth) * t;
            var c = ToRl(EColor.Lerp(startColor, endColor, t) * tint);
            var l = p + side * (w * 0.5f);
            var r = p - side * (w * 0.5f);
            if (i > 0)
            {
                u += Vector3.Distance(p, bandPoints[i - 1]) / total;
                Rlgl.CheckRenderBatchLimit(6);
                Vertex(prevL, prevC, prevU, 0); Vertex(prevR, prevC, prevU, 1); Vertex(l, c, u, 0);
                Vertex(prevR, prevC, prevU, 1); Vertex(r, c, u, 1); Vertex(l, c, u, 0);
            }
            prevL = l; prevR = r; prevC = c; prevU = u;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Drawn now, while culling is off (the batch draws with the state current at its flush).
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void Vertex(Vector3 p, RlColor c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    public void Dispose()
    {
        batcher.Dispose();
        cache.Dispose();
        Raylib.UnloadShader(full.Shader);
        Raylib.UnloadShader(simple.Shader);
        Raylib.UnloadShader(simpleSpot.Shader);
    }
}
