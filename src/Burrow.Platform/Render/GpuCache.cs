/*
 * Keeps raylib copies of engine meshes and textures in step with their sources. Each Get finds the
 * copy through the object's NativeHandle, creates it when missing, uploads again when the recorded
 * version or settings differ, and returns something the renderer can use at once. The cache also
 * lists each copy beside a weak reference to its owner, so it does not keep engine objects alive.
 * Sweep uses those lists to free copies whose owner is gone, and Dispose frees the rest. Uploads
 * and frees are graphics calls and belong on the thread that owns the OpenGL context.
 */
using System.Numerics;
using Burrow.Engine;
using Raylib_cs;
using EMesh = Burrow.Engine.Mesh;
using ETexture = Burrow.Engine.Texture;
using RlMesh = Raylib_cs.Mesh;
using TextureWrap = Burrow.Engine.TextureWrap;

namespace Burrow.Platform;

/// <summary>The GPU copy of an engine mesh: one or more raylib meshes (raylib indices are 16-bit).</summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// A start value meant to differ from the engine mesh's version, which makes the first Get
    /// upload.
    /// </summary>
    public int Version = int.MinValue;
    public RlMesh[] Parts = Array.Empty<RlMesh>();
    /// <summary>
    /// Only the first PartCount entries of Parts are live; after FreeParts the array may still hold
    /// handles already unloaded.
    /// </summary>
    public int PartCount;
    /// <summary>
    /// Keeps the message about splitting to one per mesh, however often it is uploaded again.
    /// </summary>
    public bool Reported;
}

/// <summary>The GPU copy of an engine texture.</summary>
internal sealed class GpuTexture
{
    public int Version = int.MinValue;
    public Texture2D Texture;
    public bool Loaded;
    /// <summary>
    /// Wrap and Mipmaps record the settings of the last upload; Get compares them because they can
    /// change without a new version.
    /// </summary>
    public TextureWrap Wrap;
    public bool Mipmaps;
}

/// <summary>
/// Uploads engine meshes and textures on first use and again when their version changes, and frees
/// the GPU copies of ones the game has dropped.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// With this many vertices the highest index is 65534, which fits the 16-bit indices.
    /// </summary>
    public const int MaxVerticesPerPart = 65535;

    // Room for every mesh and picture a busy level shows: a new one met in play does not grow the lists.
    readonly List<(WeakReference<EMesh> owner, GpuMesh gpu)> meshes = new(512);
    /// <summary>
    /// The GPU record is held strongly and its owner weakly, so the handles are still known once
    /// the owner has been collected.
    /// </summary>
    readonly List<(WeakReference<ETexture> owner, GpuTexture gpu)> textures = new(512);

    /// <summary>
    /// Stands for raylib's built-in white texture, which this cache does not own; Dispose leaves it
    /// loaded.
    /// </summary>
    public Texture2D White { get; }

    public GpuCache()
    {
        White = new Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    // ---- meshes ----

    /// <summary>The up-to-date GPU mesh, or null when there is nothing drawable.</summary>
    public GpuMesh? Get(EMesh mesh)
    {
        if (mesh.NativeHandle is not GpuMesh g)
        {
            g = new GpuMesh();
            mesh.NativeHandle = g;
            meshes.Add((new WeakReference<EMesh>(mesh), g));
        }
        if (g.Version != mesh.Version)
        {
            Upload(mesh, g);
            // Recorded even when Upload found nothing drawable, so a broken mesh is checked and
            // logged once per version and not on each Get.
            g.Version = mesh.Version;
        }
        return g.PartCount > 0 ? g : null;
    }

    void Upload(EMesh m, GpuMesh g)
    {
        // Freed first, so each early return below leaves zero parts and Get answers null.
        FreeParts(g);
        var verts = m.Vertices;
        var tris = m.Triangles;
        int vc = verts.Length;
        // Leftover indices are dropped: 7 indices make 2 triangles, and only the first 6 are
        // checked and copied.
        int triCount = tris.Length / 3;
        if (vc == 0 || triCount == 0) return;
        for (int i = 0; i < triCount * 3; i++)
        {
            // The unsigned comparison catches negative indices too: −1 becomes 4294967295, which
            // is beyond any vertex count.
            if ((uint)tris[i] >= (uint)vc)
            {
                Log.Error($"mesh {m.Name}: triangle index {tris[i]} out of range ({vc} vertices); not drawn");
                return;
            }
        }
        if (vc <= MaxVerticesPerPart)
        {
            var rm = Build(m, null, tris, triCount * 3);
            // A mesh sent again after a change keeps its one-part array.
            if (g.Parts.Length != 1) g.Parts = new RlMesh[1];
            g.Parts[0] = rm;
            g.PartCount = 1;
            return;
        }

        // Split into parts of at most 65535 vertices each, triangle by triangle.
        var split = MeshSplitter.Split(tris, vc, MaxVerticesPerPart);
        // Each part carries the mesh vertices it uses and indices counted within that list, so
        // they fit 16 bits however large the mesh is.
        var parts = new List<RlMesh>(split.Count);
        foreach (var part in split)
            parts.Add(Build(m, part.Vertices, null, part.Triangles.Length, part.Triangles));
        g.Parts = parts.ToArray();
        g.PartCount = g.Parts.Length;
        if (!g.Reported)
        {
            Log.Info($"mesh {m.Name}: {vc} vertices, drawn in {g.PartCount} parts");
            g.Reported = true;
        }
    }

    /// <summary>A raylib mesh of the given vertices (all when <paramref name="subset"/> is null).</summary>
    static RlMesh Build(EMesh m, int[]? subset, int[]? triangles, int indexCount, ushort[]? localIndices = null)
    {
        // The index source follows the same choice as the vertices: the whole mesh comes with its
        // own triangles, a subset with local indices.
        int vc = subset?.Length ?? m.Vertices.Length;
        var rm = new RlMesh(vc, indexCount / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        // Colours are used only when there is one for each vertex; otherwise the raylib mesh gets
        // no colour array.
        bool hasColors = m.Colors != null && m.Colors.Length == m.Vertices.Length;
        if (hasColors) rm.AllocColors();
        rm.AllocIndices();

        var pos = rm.VerticesAs<Vector3>();
        var nor = rm.NormalsAs<Vector3>();
        var uv = rm.TexCoordsAs<Vector2>();
        bool hasNormals = m.Normals.Length == m.Vertices.Length;
        bool hasUV = m.UV.Length == m.Vertices.Length;
        for (int i = 0; i < vc; i++)
        {
            int s = subset == null ? i : subset[i];
            pos[i] = m.Vertices[s];
            // Missing or miscounted normals are replaced by one towards −z, out of the screen in
            // the engine's world. Missing texture coordinates become zero.
            nor[i] = hasNormals ? m.Normals[s] : -Vector3.UnitZ;
            uv[i] = hasUV ? m.UV[s] : Vector2.Zero;
        }
        if (hasColors)
        {
            var col = rm.ColorsAs<byte>();
            for (int i = 0; i < vc; i++)
            {
                var c = m.Colors![subset == null ? i : subset[i]];
                col[4 * i] = ETexture.ToByte(c.R);
                col[4 * i + 1] = ETexture.ToByte(c.G);
                col[4 * i + 2] = ETexture.ToByte(c.B);
                col[4 * i + 3] = ETexture.ToByte(c.A);
            }
        }
        // Narrowing to 16 bits loses nothing, because Upload passes whole meshes only up to
        // MaxVerticesPerPart and has checked the index range.
        var ind = rm.IndicesAs<ushort>();
        for (int i = 0; i < indexCount; i++)
            ind[i] = localIndices != null ? localIndices[i] : (ushort)triangles![i];
        // Passed by reference because raylib writes the buffer ids into the struct; a copy taken
        // earlier would lack them. False asks for static buffers, as changed meshes are built
        // anew.
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>
    /// Resetting the count makes a second call harmless and hides the stale handles left in Parts.
    /// </summary>
    static void FreeParts(GpuMesh g)
    {
        for (int i = 0; i < g.PartCount; i++) Raylib.UnloadMesh(g.Parts[i]);
        g.PartCount = 0;
    }

    // ---- textures ----

    /// <summary>The up-to-date GPU texture, or the white one for none.</summary>
    public Texture2D Get(ETexture? texture)
    {
        if (texture == null) return White;
        if (texture.NativeHandle is not GpuTexture g)
        {
            g = new GpuTexture();
            texture.NativeHandle = g;
            textures.Add((new WeakReference<ETexture>(texture), g));
        }
        // A failed upload leaves Loaded false, so the next Get tries again, with the white texture
        // used meanwhile.
        if (g.Version != texture.Version || g.Wrap != texture.Wrap || g.Mipmaps != texture.Mipmaps || !g.Loaded)
        {
            Upload(texture, g);
            g.Version = texture.Version;
        }
        return g.Loaded ? g.Texture : White;
    }

    static void Upload(ETexture t, GpuTexture g)
    {
        // With equal size and mipmap setting the pixels can be replaced in place, keeping the
        // texture id; otherwise the old texture is unloaded and a new one made.
        bool sameShape = g.Loaded && g.Texture.Width == t.Width && g.Texture.Height == t.Height && g.Mipmaps == t.Mipmaps;
        fixed (byte* p = t.Pixels)
        {
            if (sameShape)
            {
                Raylib.UpdateTexture(g.Texture, p);
            }
            else
            {
                if (g.Loaded) Raylib.UnloadTexture(g.Texture);
                // Only borrows the pinned pixels for the upload, so the image must not be unloaded
                // through raylib.
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g.Texture = Raylib.LoadTextureFromImage(img);
                g.Loaded = g.Texture.Id != 0;
                if (!g.Loaded)
                {
                    Log.Error($"texture {t.Name} ({t.Width}x{t.Height}) could not be uploaded");
                    return;
                }
            }
        }
        // Needed after an in-place update too, since that writes only the base level and the
        // smaller ones would keep the old picture.
        if (t.Mipmaps)
        {
            var tex = g.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            g.Texture = tex;
        }
        // Comes after the mipmaps are made and the struct is copied back, because raylib looks at
        // its mipmap count when setting trilinear filtering.
        Raylib.SetTextureFilter(g.Texture, t.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(g.Texture, t.Wrap == TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        g.Wrap = t.Wrap;
        g.Mipmaps = t.Mipmaps;
    }

    // ---- housekeeping ----

    /// <summary>Frees GPU copies whose engine objects were garbage collected.</summary>
    public void Sweep()
    {
        // Backwards, so removing an entry does not skip the next one.
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            if (meshes[i].owner.TryGetTarget(out _)) continue;
            FreeParts(meshes[i].gpu);
            meshes.RemoveAt(i);
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            if (textures[i].owner.TryGetTarget(out _)) continue;
            if (textures[i].gpu.Loaded) Raylib.UnloadTexture(textures[i].gpu.Texture);
            textures.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (owner, gpu) in meshes)
        {
            FreeParts(gpu);
            // Detaches live meshes from the freed copy, so a later cache would build its own. The
            // comparison leaves a handle alone that is no longer this copy.
            if (owner.TryGetTarget(out var m) && m.NativeHandle == gpu) m.NativeHandle = null;
        }
        meshes.Clear();
        foreach (var (owner, gpu) in textures)
        {
            if (gpu.Loaded) Raylib.UnloadTexture(gpu.Texture);
            if (owner.TryGetTarget(out var t) && t.NativeHandle == gpu) t.NativeHandle = null;
        }
        textures.Clear();
    }
}
