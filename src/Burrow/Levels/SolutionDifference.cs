using System.Globalization;
using System.Numerics;
using Burrow.Game;

namespace Burrow.Levels;

/// <summary>
/// How far apart two recorded solutions of one level are, by what a player would notice: the sand
/// each digs away, the way each ball and each loose piece travels, and which pieces are put to use.
/// </summary>
/// <param name="SandShared">
/// Of the sand one solution digs, the share that lies within <see cref="SolutionDifference.SandTolerance"/>
/// of sand the other digs, the larger of the two ways round (0 to 1). A stroke nudged or shifted by
/// less than a channel's width, or the same strokes with more added, shares nearly all of it.
/// </param>
/// <param name="RouteApart">
/// Per ball, the share of its path (by length) that runs farther than <see cref="SolutionDifference.RouteTolerance"/>
/// from its path in the other solution, the larger of the two ways round (0 to 1).
/// </param>
/// <param name="PieceRouteApart">The same for each obstacle, by the level's obstacle order (0 for pieces that stay put).</param>
/// <param name="UsedByOne">The obstacles one solution puts to use and the other leaves alone (moved, turned, set off, bumped or taken).</param>
public sealed record SolutionDistance(float SandShared, IReadOnlyList<float> RouteApart, IReadOnlyList<float> PieceRouteApart, IReadOnlyList<int> UsedByOne)
{
    public float MostApartRoute => RouteApart.Concat(PieceRouteApart).DefaultIfEmpty(0f).Max();

    /// <summary>
    /// Ways a player would call different: most of the sand is dug elsewhere; or some ball or loose
    /// piece goes another way for a good part of its trip (another piece carries it, it leaves its
    /// pocket on the other side, it falls down another shaft); or a piece is used that the other
    /// way leaves alone. The order of the strokes alone is not another way.
    /// </summary>
    public bool Different => SandShared <= SolutionDifference.MaxSandShared || MostApartRoute >= SolutionDifference.MinRouteApart || UsedByOne.Count > 0;

    public override string ToString()
    {
        var routes = string.Join(", ", RouteApart.Select((r, i) => string.Create(CultureInfo.InvariantCulture, $"ball {i} {r:0%}")));
        var pieces = string.Join(", ", PieceRouteApart.Select((r, i) => (r, i)).Where(p => p.r > 0f)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"piece {p.i} {p.r:0%}")));
        string text = string.Create(CultureInfo.InvariantCulture, $"{SandShared:0%} of the sand shared, routes apart: {(routes.Length == 0 ? "none" : routes)}");
        if (pieces.Length > 0) text += ", " + pieces;
        if (UsedByOne.Count > 0) text += "; used by one only: " + string.Join(", ", UsedByOne.Select(i => "piece " + i));
        return text;
    }
}

public static class SolutionDifference
{
    /// <summary>At most this share of the sand in common makes two solutions different by their digging.</summary>
    public const float MaxSandShared = 0.5f;
    /// <summary>A ball this much of its way on another path makes two solutions different by their routes.</summary>
    public const float MinRouteApart = 0.3f;
    /// <summary>
    /// Units a ball may stray from the other path and still count as on it: more than a ball's width
    /// (4), so a ball in the same channel, or in one shifted a little beside it, stays on it.
    /// </summary>
    public const float RouteTolerance = 5f;
    /// <summary>
    /// Units dug sand may lie from the other solution's digging and still count as shared: half a
    /// cut channel's width (6), so only a channel of its own, with sand left between, is dug elsewhere.
    /// </summary>
    public const float SandTolerance = 3f;
    /// <summary>Side of the squares the dug sand is counted in.</summary>
    const float Cell = 0.5f;

    public static SolutionDistance Measure(LevelData level, Solution a, Solution b)
    {
        var sandA = DugSand(level, a, 0f);
        var sandB = DugSand(level, b, 0f);
        var nearA = DugSand(level, a, SandTolerance);
        var nearB = DugSand(level, b, SandTolerance);
        float shared = Math.Max(Share(sandA, nearB), Share(sandB, nearA));

        var apart = new float[level.ballItems.Count];
        for (int i = 0; i < apart.Length; i++)
        {
            var ra = Route(a, PlaybackItem.ball, i, level.ballItems[i].startPos);
            var rb = Route(b, PlaybackItem.ball, i, level.ballItems[i].startPos);
            apart[i] = Math.Max(ShareAway(ra, rb), ShareAway(rb, ra));
        }
        var pieceApart = new float[level.obstacles.Count];
        var usedByOne = new List<int>();
        for (int i = 0; i < pieceApart.Length; i++)
        {
            var ra = Route(a, PlaybackItem.obstacle, i, level.obstacles[i].pos);
            var rb = Route(b, PlaybackItem.obstacle, i, level.obstacles[i].pos);
            pieceApart[i] = Math.Max(ShareAway(ra, rb), ShareAway(rb, ra));
            if (Used(a, i) != Used(b, i)) usedByOne.Add(i);
        }
        return new SolutionDistance(shared, apart, pieceApart, usedByOne);
    }

    /// <summary>A piece moved this far, or turned this much, was put to use.</summary>
    const float UsedMove = 1f, UsedTurn = 15f;

    /// <summary>
    /// Whether the solution puts obstacle <paramref name="piece"/> to use: it sets it off, bumps off
    /// it or takes it (any event), or moves or turns it well away from its first pose.
    /// </summary>
    static bool Used(Solution s, int piece)
    {
        SolutionPlayback? first = null;
        foreach (var section in s.sectionList)
        foreach (var frame in section.playbackFrames)
        foreach (var p in frame.pList)
        {
            if (p.item != PlaybackItem.obstacle || p.i != piece) continue;
            if (p.action != PlaybackAction.Default) return true;
            if (first == null) { first = p; continue; }
            float turn = MathF.Abs((p.angle - first.angle) * 0.01f) % 360f;
            if (Vector2.Distance(p.ToVector2(), first.ToVector2()) > UsedMove || Math.Min(turn, 360f - turn) > UsedTurn) return true;
        }
        return false;
    }

    /// <summary>
    /// The squares of the board's starting sand (the level's mask) that the solution's strokes cut,
    /// each point of a stroke cutting a capsule of the game's cut radius from the point before it;
    /// with <paramref name="widen"/>, the capsules that much wider (the sand near the digging).
    /// </summary>
    static bool[] DugSand(LevelData level, Solution s, float widen)
    {
        var mask = level.EffectiveSoilItems();
        int rows = GameGlobals.soilRows + level.extraRows;
        int w = (int)(GameGlobals.boardWidth / Cell);
        int h = (int)(rows * GameGlobals.squareSize / Cell);
        var dug = new bool[w * h];
        float r = GameGlobals.cutRadius + widen, r2 = r * r;
        foreach (var section in s.sectionList)
        {
            var points = section.dragList;
            for (int j = 0; j < points.Count; j++)
            {
                var (p, q) = SolutionRecording.StrokeCut(points, j);
                int x0 = Math.Max(0, (int)((Math.Min(p.X, q.X) - r) / Cell)), x1 = Math.Min(w - 1, (int)((Math.Max(p.X, q.X) + r) / Cell));
                int y0 = Math.Max(0, (int)((Math.Min(p.Y, q.Y) - r) / Cell)), y1 = Math.Min(h - 1, (int)((Math.Max(p.Y, q.Y) + r) / Cell));
                for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var c = new Vector2((x + 0.5f) * Cell, (y + 0.5f) * Cell);
                    if (DistanceSquaredToSegment(c, p, q) > r2) continue;
                    int col = (int)(c.X / GameGlobals.squareSize), row = (int)(c.Y / GameGlobals.squareSize);
                    if (mask[LevelData.MaskIndex(col, row)]) dug[x + y * w] = true;
                }
            }
        }
        return dug;
    }

    /// <summary>The share of <paramref name="dug"/>'s squares that <paramref name="near"/> holds too; 1 when nothing is dug (nothing to tell apart by).</summary>
    static float Share(bool[] dug, bool[] near)
    {
        int all = 0, shared = 0;
        for (int k = 0; k < dug.Length; k++)
        {
            if (!dug[k]) continue;
            all++;
            if (near[k]) shared++;
        }
        return all == 0 ? 1f : shared / (float)all;
    }

    /// <summary>A ball's or an obstacle's path: where it starts, then every pose the recording gives it.</summary>
    static List<Vector2> Route(Solution s, PlaybackItem item, int index, Vector2 start)
    {
        var route = new List<Vector2> { start };
        foreach (var section in s.sectionList)
        foreach (var frame in section.playbackFrames)
        foreach (var p in frame.pList)
            if (p.item == item && p.i == index && p.action == PlaybackAction.Default) route.Add(p.ToVector2());
        return route;
    }

    /// <summary>The share of <paramref name="path"/>'s length whose pieces lie farther than the tolerance from <paramref name="other"/>.</summary>
    static float ShareAway(List<Vector2> path, List<Vector2> other)
    {
        float total = 0f, away = 0f;
        for (int k = 1; k < path.Count; k++)
        {
            float len = Vector2.Distance(path[k - 1], path[k]);
            if (len == 0f) continue;
            total += len;
            // Long pieces (a ball moved far in one step, or a sparse path) are judged a unit at a time.
            int pieces = (int)MathF.Ceiling(len);
            for (int q = 0; q < pieces; q++)
            {
                var mid = Vector2.Lerp(path[k - 1], path[k], (q + 0.5f) / pieces);
                if (DistanceToPath(mid, other) > RouteTolerance) away += len / pieces;
            }
        }
        // A ball that hardly moves has no route to compare.
        return total < 1f ? 0f : away / total;
    }

    static float DistanceToPath(Vector2 c, List<Vector2> path)
    {
        if (path.Count == 1) return Vector2.Distance(c, path[0]);
        float best = float.MaxValue;
        for (int k = 1; k < path.Count; k++) best = Math.Min(best, DistanceSquaredToSegment(c, path[k - 1], path[k]));
        return MathF.Sqrt(best);
    }

    static float DistanceSquaredToSegment(Vector2 c, Vector2 p, Vector2 q)
    {
        var d = q - p;
        float len2 = d.LengthSquared();
        float t = len2 == 0f ? 0f : Math.Clamp(Vector2.Dot(c - p, d) / len2, 0f, 1f);
        return Vector2.DistanceSquared(c, p + d * t);
    }
}
