using System.Numerics;
using Burrow.Engine;
using Clipper2Lib;

namespace Burrow.Game;

/// <summary>
/// Digging: every way sand is taken away. Each operation asks which soil cells a shape overlaps,
/// builds the shape as an integer polygon (the cutter) and subtracts it from each hit cell; pieces
/// a cut splits off become new cells of the level on the board; after a cut that changed sand the
/// bodies resting on it are woken. Owns the clipper and the cutter buffers (no allocation per stroke).
/// </summary>
public sealed class Digger : ISoilCuts
{
    readonly SoilClipper soilClipper = new();
    readonly List<Poly> digHits = new();
    readonly Path64 strokeCutter = new(64);
    readonly Path64 shapeCutter = new(64);
    readonly List<Rigidbody> wakeList = new();
    readonly Func<Scene> scene;
    readonly Func<LevelSession> session;

    /// <summary>What digging sets off beyond the sand itself (grains, sound, waking bodies).</summary>
    public readonly DigEffects digEffects = new();

    /// <param name="scene">The scene whose cells are cut.</param>
    /// <param name="session">The level now on the board: new cells are listed with it.</param>
    public Digger(Func<Scene> scene, Func<LevelSession> session)
    {
        this.scene = scene;
        this.session = session;
    }

    Scene Scene => scene();

    // ---- operations ----

    /// <summary>Cuts a round hole (a full circle of the stroke cutter) at <paramref name="pos"/>.</summary>
    public void CutRoundHoleAt(Vector3 pos, float radius, bool animated)
    {
        if (!(radius > 0f)) return;
        var p = new Vector2(pos.X, pos.Y);
        SoilCells.OverlapCircle(Scene, p, radius, digHits);
        if (digHits.Count == 0) return;
        // One cutter serves every hit cell: a cut only reads it.
        FillCutterTouchPath(shapeCutter, p, p, radius);
        for (int i = 0; i < digHits.Count; i++)
            cutHole(p, digHits[i], shapeCutter, animated, radius);
        AfterCut();
    }

    /// <summary>Cuts a box of <paramref name="size"/> turned by <paramref name="angle"/> degrees.</summary>
    public void CutBoxHoleAt(Vector3 pos, Vector2 size, float angle, bool animated)
    {
        // A box with no width or no height has no area to take.
        if (!(MathF.Abs(size.X) > 0f) || !(MathF.Abs(size.Y) > 0f)) return;
        var p = new Vector2(pos.X, pos.Y);
        SoilCells.OverlapBox(Scene, p, size, angle, digHits);
        if (digHits.Count == 0) return;
        FillCutterBoxPath(shapeCutter, p, size, angle);
        for (int i = 0; i < digHits.Count; i++)
            cutHole(p, digHits[i], shapeCutter, animated, 0f);
        AfterCut();
    }

    /// <summary>
    /// The finger stroke: a capsule of <paramref name="radius"/> from <paramref name="fromPos"/> to
    /// <paramref name="toPos"/>. Returns true when a cut threw sand grains.
    /// </summary>
    public bool CutRoundedLine(Vector2 fromPos, Vector2 toPos, float radius, bool animated)
    {
        if (!(radius > 0f)) return false;
        var d = toPos - fromPos;
        float distance = d.Length();
        // A tap has no sweep: it is a plain circle overlap.
        if (distance > 0f) SoilCells.CircleCast(Scene, fromPos, radius, d / distance, distance, digHits);
        else SoilCells.OverlapCircle(Scene, fromPos, radius, digHits);
        if (digHits.Count == 0) return false;
        FillCutterTouchPath(strokeCutter, toPos, fromPos, radius);
        bool cut = false;
        for (int i = 0; i < digHits.Count; i++)
            cut |= cutHole(toPos, digHits[i], strokeCutter, animated, radius);
        AfterCut();
        return cut;
    }

    /// <summary>
    /// Clears the sand under a polygon collider's outline (path 0, in its own coordinates), scaled by
    /// <paramref name="scaleUp"/> about <paramref name="pos"/>; the collider's rotation and scale are not applied.
    /// </summary>
    public void CutPolygon(Vector2 pos, PolygonCollider collider, float scaleUp)
    {
        if (collider.PathCount == 0 || !collider.TryGetBounds(out var min, out var max)) return;
        CutPolygon(pos, collider.GetPath(0), (min + max) / 2, max - min, scaleUp);
    }

    public List<IntPoint> GetPathForCollider(Vector2 pos, PolygonCollider collider, float scaleUp) =>
        GetPathForCollider(pos, collider.PathCount > 0 ? collider.GetPath(0) : Array.Empty<Vector2>(), scaleUp);

    /// <summary>
    /// Clears the sand under a polygon outline given in its own coordinates, scaled by
    /// <paramref name="scaleUp"/> about <paramref name="pos"/>; the query is the box of the outline's world bounds.
    /// </summary>
    public void CutPolygon(Vector2 pos, IReadOnlyList<Vector2> outline, Vector2 boundsCenter, Vector2 boundsSize, float scaleUp)
    {
        if (outline.Count < 3) return;
        SoilCells.OverlapBox(Scene, boundsCenter, boundsSize, 0f, digHits);
        if (digHits.Count == 0) return;
        FillPathForCollider(shapeCutter, pos, outline, scaleUp);
        for (int i = 0; i < digHits.Count; i++)
            cutHole(pos, digHits[i], shapeCutter, false, 0f);
        AfterCut();
    }

    /// <summary>Blasts a star-shaped hole at <paramref name="pos"/>.</summary>
    public void CutExplosionHoleAt(Vector3 pos, float outerRadius, float innerRadius)
    {
        if (!(outerRadius > 0f)) return;
        var p = new Vector2(pos.X, pos.Y);
        SoilCells.OverlapCircle(Scene, p, outerRadius, digHits);
        if (digHits.Count == 0) return;
        bool animated = OptimizeFPS.isHighEnd;
        FillCutterExplosionPath(shapeCutter, p, outerRadius, innerRadius);
        for (int i = 0; i < digHits.Count; i++)
            cutHole(p, digHits[i], shapeCutter, animated, (outerRadius + innerRadius) / 2f);
        AfterCut();
    }

    /// <summary>
    /// Rounds a convex sand corner: cuts the sliver between the quarter arc of <paramref name="radius"/>
    /// around <paramref name="pos"/> (from <paramref name="angle"/> degrees) and the square corner.
    /// </summary>
    public void CutRoundedCorner(Vector2 pos, float radius, int angle)
    {
        if (!(radius > 0f)) return;
        // Only cells near the corner can change; the cutter lies within radius·√2 of pos.
        SoilCells.OverlapCircle(Scene, pos, radius * 1.5f, digHits);
        if (digHits.Count == 0) return;
        FillCutterCorner(shapeCutter, pos, radius, angle);
        for (int i = 0; i < digHits.Count; i++)
            cutHole(pos, digHits[i], shapeCutter, false, 0f);
        AfterCut();
    }

    // ---- cutter generators ----

    public List<IntPoint> GetCutterTouchPath(Vector2 toPos, Vector2 fromPos, float radius)
    {
        var path = new Path64();
        FillCutterTouchPath(path, toPos, fromPos, radius);
        return path;
    }

    public List<IntPoint> GetCutterBoxPath(Vector2 pos, Vector2 size, float angle)
    {
        var path = new Path64(4);
        FillCutterBoxPath(path, pos, size, angle);
        return path;
    }

    public List<IntPoint> GetCutterExplosionPath(Vector2 fromPos, float outerRadius, float innerRadius)
    {
        var path = new Path64();
        FillCutterExplosionPath(path, fromPos, outerRadius, innerRadius);
        return path;
    }

    public List<IntPoint> GetPathForCollider(Vector2 pos, IReadOnlyList<Vector2> outline, float scaleUp)
    {
        var path = new Path64(outline.Count);
        FillPathForCollider(path, pos, outline, scaleUp);
        return path;
    }

    /// <summary>The corner cutter of <see cref="CutRoundedCorner"/>: ten arc points and the corner point.</summary>
    public List<IntPoint> GetCutterCornerPath(Vector2 pos, float radius, int angle)
    {
        var path = new Path64(11);
        FillCutterCorner(path, pos, radius, angle);
        return path;
    }

    /// <summary>The stroke cutter of <see cref="GetCutterTouchPath"/>, written into <paramref name="path"/> (cleared first).</summary>
    public void FillCutterTouchPath(List<IntPoint> path, Vector2 toPos, Vector2 fromPos, float radius)
    {
        path.Clear();
        float S = digScale;
        int n = (int)radius * 3 + 8;
        float theta = MathF.Atan2(toPos.Y - fromPos.Y, toPos.X - fromPos.X);
        float R = S * radius;
        for (int i = 0; i < n; i++)
        {
            float a = theta + i * MathF.PI / n + MathF.PI / 2f;
            path.Add(new IntPoint((long)(fromPos.X * S + R * MathF.Cos(a)), (long)(fromPos.Y * S + R * MathF.Sin(a))));
        }
        for (int i = 0; i < n; i++)
        {
            float a = theta + i * MathF.PI / n + 3f * MathF.PI / 2f;
            path.Add(new IntPoint((long)(toPos.X * S + R * MathF.Cos(a)), (long)(toPos.Y * S + R * MathF.Sin(a))));
        }
    }

    void FillCutterBoxPath(List<IntPoint> path, Vector2 pos, Vector2 size, float angle)
    {
        path.Clear();
        float S = digScale;
        float a = angle * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        float hx = size.X / 2f, hy = size.Y / 2f;
        void Corner(float cx, float cy) =>
            path.Add(new IntPoint((long)(S * (pos.X + cx * cos - cy * sin)), (long)(S * (pos.Y + cx * sin + cy * cos))));
        Corner(hx, hy);
        Corner(-hx, hy);
        Corner(-hx, -hy);
        Corner(hx, -hy);
    }

    void FillCutterExplosionPath(List<IntPoint> path, Vector2 fromPos, float outerRadius, float innerRadius)
    {
        path.Clear();
        float S = digScale;
        int n = (int)outerRadius * 2 + 12;
        for (int i = 0; i < n; i++)
        {
            float a = i * 2f * MathF.PI / n + MathF.PI / 2f;
            float r = (i & 1) == 0 ? outerRadius : innerRadius;
            path.Add(new IntPoint((long)(fromPos.X * S + S * r * MathF.Cos(a)), (long)(fromPos.Y * S + S * r * MathF.Sin(a))));
        }
    }

    void FillPathForCollider(List<IntPoint> path, Vector2 pos, IReadOnlyList<Vector2> outline, float scaleUp)
    {
        path.Clear();
        float S = digScale;
        for (int i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            path.Add(new IntPoint((long)(S * (pos.X + p.X * scaleUp)), (long)(S * (pos.Y + p.Y * scaleUp))));
        }
    }

    void FillCutterCorner(List<IntPoint> path, Vector2 pos, float radius, int angle)
    {
        path.Clear();
        float S = digScale;
        float R = S * radius;
        for (int k = 0; k < 10; k++)
        {
            float a = angle * MathF.PI / 180f + k * (MathF.PI / 2f) / 10f;
            path.Add(new IntPoint((long)(pos.X * S + R * MathF.Cos(a)), (long)(pos.Y * S + R * MathF.Sin(a))));
        }
        switch (angle)
        {
            case 0: path.Add(new IntPoint((long)(pos.X * S + R), (long)(pos.Y * S + R))); break;
            case 90: path.Add(new IntPoint((long)(pos.X * S - R), (long)(pos.Y * S + R))); break;
            case 180: path.Add(new IntPoint((long)(pos.X * S - R), (long)(pos.Y * S - R))); break;
            case 270: path.Add(new IntPoint((long)(pos.X * S + R), (long)(pos.Y * S - R))); break;
        }
    }

    // ---- subtracting one cutter from one cell ----

    /// <summary>
    /// Subtracts <paramref name="cutterPath"/> from <paramref name="poly"/>: the first remaining piece stays
    /// in the cell, further pieces become new cells, nothing left hides the cell. Returns true only
    /// when the cut threw sand grains.
    /// </summary>
    public bool cutHole(Vector2 cutPosition, Poly poly, List<IntPoint> cutterPath, bool animated, float radius)
    {
        var clipper = soilClipper;
        clipper.Cut(poly.path, cutterPath, poly.clipSettled);
        // A cutter wholly apart from an outline a clip is known to leave alone changes nothing.
        if (clipper.untouched) return false;
        var pieces = clipper.pieces;
        if (pieces.Count == 0)
        {
            digEffects.CellChanged(poly);
            poly.GameObject.SetActive(false);
            return false;
        }

        float removed = poly.area;
        // A cut that misses the outline leaves it as it was: nothing to rebuild.
        if (pieces.Count == 1 && pieces[0].Count == poly.path.Count && Clipper.Area(pieces[0]) == Clipper.Area(poly.path))
        {
            poly.clipSettled = true;
            return false;
        }

        digEffects.CellChanged(poly);
        for (int i = 0; i < pieces.Count; i++)
        {
            Poly target;
            if (i == 0) target = poly;
            else
            {
                var made = NewSoilCell();
                if (made == null) continue;
                target = made;
            }
            target.UpdateMesh(pieces[i]);
            removed -= target.area;
        }

        if (!animated) return false;
        if (!digEffects.GravelOn()) return false;
        int count = (int)MathF.Ceiling(removed * 0.2f);
        if (count < 1) return false;
        digEffects.ThrowGrains(new Vector3(cutPosition.X, cutPosition.Y, 0f), count, radius);
        digEffects.RestartSandLoop(new Vector3(cutPosition.X, cutPosition.Y, 0f));
        return true;
    }

    /// <summary>A new "Poly" cell at the origin under the soil container, listed with the level's objects.</summary>
    Poly? NewSoilCell()
    {
        var template = CellTemplate();
        if (template == null)
        {
            Log.Warning("no \"Poly\" template: a piece of sand is left out");
            return null;
        }
        return session().NewSoilCell(Scene, template);
    }

    /// <summary>The soil cell template: the cached one, else the resource.</summary>
    public static Template? CellTemplate() => TemplateManager.instance?.getTemplate(PolyTemplate.Name) ?? Resources.Shared.Load<Template>(PolyTemplate.Name);

    void AfterCut() => digEffects.AfterCut(Scene);

    /// <summary>The sand changed: every dynamic body among the level's balls and obstacles is woken.</summary>
    public void WakeLevelBodies()
    {
        var s = session();
        WakeUnder(s.ballsParent ??= Scene.Find("GameLevel/Balls"));
        WakeUnder(s.obstaclesParent ??= Scene.Find("GameLevel/Obstacles"));
    }

    void WakeUnder(SceneObject? parent)
    {
        if (parent == null) return;
        wakeList.Clear();
        parent.GetComponentsInChildren(wakeList);
        foreach (var b in wakeList) if (b.BodyType == BodyType.Dynamic) b.WakeUp();
    }

    // World units to integer outline units; the same factor as the cells'.
    const float digScale = Poly.scale;
}

/// <summary>
/// What a cut sets off besides the sand: the gravel switch, the thrown grains and the digging sound,
/// and waking bodies that rest on changed cells. The game wires the sound and the wake-up at
/// start; the grains are not built yet and say so in the log.
/// </summary>
public class DigEffects
{
    readonly List<(Vector2 min, Vector2 max)> changed = new();

    /// <summary>Whether animated cuts throw grains (the admin gravel switch; on by default).</summary>
    public Func<bool> GravelOn = () => AdminOverrides.Current.gravelOn;
    /// <summary>Throws <c>count</c> grains at a point with a spread radius.</summary>
    public Action<Vector3, int, float> ThrowGrains = MissingGrains;
    /// <summary>Moves the digging sound to a point and restarts its fade.</summary>
    public Action<Vector3> RestartSandLoop = _ => { };
    /// <summary>Wakes the bodies resting where cells changed (their bounds before the cut).</summary>
    public Action<Scene, IReadOnlyList<(Vector2 min, Vector2 max)>> WakeBodiesOn = SoilCells.WakeBodiesIn;

    static bool grainsTold;

    /// <summary>Thrown sand grains are not built yet: the first animated cut that would throw them says so.</summary>
    static void MissingGrains(Vector3 at, int count, float radius)
    {
        if (grainsTold) return;
        grainsTold = true;
        Log.Warning("thrown sand grains are not implemented yet: cuts throw none");
    }

    /// <summary>Notes a cell that is about to change, by its outline's bounds before the change.</summary>
    internal void CellChanged(Poly p)
    {
        var path = p.path;
        if (path.Count == 0) return;
        long minX = long.MaxValue, minY = long.MaxValue, maxX = long.MinValue, maxY = long.MinValue;
        for (int i = 0; i < path.Count; i++)
        {
            var q = path[i];
            if (q.X < minX) minX = q.X;
            if (q.X > maxX) maxX = q.X;
            if (q.Y < minY) minY = q.Y;
            if (q.Y > maxY) maxY = q.Y;
        }
        changed.Add((new Vector2(minX * 0.01f, minY * 0.01f), new Vector2(maxX * 0.01f, maxY * 0.01f)));
    }

    internal void AfterCut(Scene scene)
    {
        if (changed.Count == 0) return;
        WakeBodiesOn(scene, changed);
        changed.Clear();
    }
}
