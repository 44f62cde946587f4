using System.Diagnostics;
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;

namespace Burrow.Bench;

/// <summary>
/// Digging on a full 5 × 10 board: finger strokes of 60 touch moves (one <c>CutRoundedLine</c> each:
/// query, clipping, meshing, collider) and radius-8 explosions, with a phase breakdown.
/// </summary>
public sealed class DigBench : IBenchmark
{
    public string Name => "dig";

    sealed class Board
    {
        public readonly Scene scene;
        public readonly GameManager gm;
        readonly SceneObject soil;

        public Board()
        {
            var dir = Path.Combine(Path.GetTempPath(), "burrow-digbench-" + Environment.ProcessId);
            AppPaths.Current = AppPaths.ForDirectory(dir);
            Preferences.Current = new Preferences(Path.Combine(dir, "preferences.json"));
            GameManager.instance = null;
            scene = new Scene();
            PolyTemplate.Register(Resources.Shared);
            var level = new SceneObject(scene, "GameLevel");
            soil = new SceneObject(scene, "Soil", level.Transform);
            // The containers a level keeps its balls and obstacles in: cuts wake what they hold.
            new SceneObject(scene, "Balls", level.Transform);
            new SceneObject(scene, "Obstacles", level.Transform);
            gm = new SceneObject(scene, "GameManager").AddComponent<GameManager>();
            gm.soilParent = soil;
            new SceneObject(scene, "Templates").AddComponent<TemplateManager>();
            PieceTemplates.Register(Resources.Shared);
            // Cuts throw grains, wake bodies and restart the digging sound as in play.
            gm.WirePlay();
            var sandLoop = new SceneObject(scene, "SandLoop", gm.Transform);
            gm.sandLoopSource = sandLoop.AddComponent<AudioSource>();
            gm.sandLoopSource.Loop = true;
            BuildCells();
        }

        public void Rebuild()
        {
            SoilBoard.TearDown(gm);
            scene.Frame(1f / 60f);
            BuildCells();
        }

        // A level's first frame builds the new cells' physics shapes and pairs them in the broad
        // phase before any touch: the first timed cut must not pay for the whole board's.
        void BuildCells()
        {
            SoilBoard.BuildFull(gm, soil);
            scene.Frame(1f / 60f);
        }
    }

    /// <summary>A finger stroke: 61 positions, wandering across the board at finger speed.</summary>
    static Vector2[] Stroke(Random rng)
    {
        var pts = new Vector2[61];
        var p = new Vector2((float)(rng.NextDouble() * 36 + 2), (float)(rng.NextDouble() * 70 + 5));
        float heading = (float)(rng.NextDouble() * MathF.PI * 2);
        for (int i = 0; i < pts.Length; i++)
        {
            pts[i] = p;
            heading += (float)(rng.NextDouble() - 0.5) * 0.5f;
            float step = (float)(rng.NextDouble() * 0.8 + 0.2);
            p += new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * step;
            if (p.X < 0 || p.X > 40) heading = MathF.PI - heading;
            if (p.Y < 0 || p.Y > 80) heading = -heading;
            p = Vector2.Clamp(p, Vector2.Zero, new Vector2(40, 80));
        }
        return pts;
    }

    public void Run()
    {
        RunStrokes(warmup: true);
        RunStrokes(warmup: false);
        RunExplosions();
        RunGrains();
    }

    /// <summary>
    /// Throwing three grains the way a cut does: time and allocation per throw once the pool is warm,
    /// and what a frame with the grains in the air costs. They are thrown into seven tunnels dug
    /// across the board beforehand, where they fall, bounce and come to rest as in play.
    /// </summary>
    static void RunGrains()
    {
        var board = new Board();
        for (int t = 0; t < 7; t++)
            board.gm.CutRoundedLine(new Vector2(3, 10 + 10 * t), new Vector2(37, 10 + 10 * t), GameGlobals.cutRadius, false);
        board.scene.Frame(1f / 60f);
        var pool = new SplitterPool(board.scene);
        var rng = new Random(5);
        var ms = new List<double>();
        var frameMs = new List<double>();
        long bytes = 0, frameBytes = 0, liveSum = 0;
        for (int i = 0; i < 1200; i++)
        {
            var at = new Vector3((float)(rng.NextDouble() * 32 + 4), 10 + 10 * rng.Next(7), 0);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            pool.Throw(at, 3, 3f);
            long t1 = Stopwatch.GetTimestamp();
            if (i >= 300)
            {
                ms.Add(Report.Ms(t1 - t0));
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            // A throw every fourth frame keeps fewer grains in the air than the pool's cap.
            for (int f = 0; f < 4; f++)
            {
                long fb = GC.GetAllocatedBytesForCurrentThread();
                long f0 = Stopwatch.GetTimestamp();
                board.scene.Frame(1f / 60f);
                long f1 = Stopwatch.GetTimestamp();
                long fbytes = GC.GetAllocatedBytesForCurrentThread() - fb;
                if (i < 300) continue;
                frameMs.Add(Report.Ms(f1 - f0));
                frameBytes += fbytes;
                liveSum += pool.LiveGrains;
            }
        }
        Report.Timings("dig.grains", ms, $"grains_live={pool.LiveGrains} bytes_per_throw={bytes / ms.Count}");
        Report.Timings("dig.grains.frame", frameMs, $"grains_live_avg={liveSum / frameMs.Count} bytes_per_frame={frameBytes / frameMs.Count}");
    }

    static void RunStrokes(bool warmup)
    {
        var board = new Board();
        var gm = board.gm;
        var rng = new Random(7);
        int strokes = warmup ? 100 : 200;
        var ms = new List<double>(strokes * 60);
        long allocated = 0, frameBytes = 0;
        double gcPause = 0, worstWithoutGc = 0;
        int gcCuts = 0;
        for (int s = 0; s < strokes; s++)
        {
            if (s > 0 && s % 4 == 0) board.Rebuild();
            var pts = Stroke(rng);
            for (int i = 1; i < pts.Length; i++)
            {
                var pause0 = GC.GetTotalPauseDuration();
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                gm.CutRoundedLine(pts[i - 1], pts[i], GameGlobals.cutRadius, true);
                // The changed cells' physics shapes are rebuilt lazily; count that work with the cut.
                board.scene.Physics.Flush();
                long t1 = Stopwatch.GetTimestamp();
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                ms.Add(Report.Ms(t1 - t0));
                // One touch move per frame, as in play: the frame (physics step included) is not
                // timed, but what it allocates is counted apart (the thrown grains fly in it).
                long f0 = GC.GetAllocatedBytesForCurrentThread();
                board.scene.Frame(1f / 60f);
                frameBytes += GC.GetAllocatedBytesForCurrentThread() - f0;
                double pause = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
                gcPause += pause;
                if (pause > 0) gcCuts++;
                else worstWithoutGc = Math.Max(worstWithoutGc, Report.Ms(t1 - t0));
            }
        }
        if (warmup) return;
        int n = ms.Count;
        Report.Timings("dig.stroke_cut", ms, $"alloc_bytes_per_cut={allocated / Math.Max(1, n)} gc_cuts={gcCuts} gc_pause_ms_total={Report.F(gcPause)} worst_ms_without_gc={Report.F(worstWithoutGc)} frame_alloc_bytes={frameBytes / Math.Max(1, n)}");
        Phases(rng);
    }

    /// <summary>The same work split by phase: shape query, clipping, and rebuilding meshes and collider.</summary>
    static void Phases(Random rng)
    {
        var board = new Board();
        var gm = board.gm;
        var clipper = new SoilClipper();
        var hits = new List<Poly>();
        var cutter = new Clipper2Lib.Path64();
        long query = 0, clip = 0, mesh = 0, clipBytes = 0, meshBytes = 0, colliders = 0, queryBytes = 0, colliderBytes = 0;
        int cuts = 0, cells = 0, remeshed = 0;
        for (int s = 0; s < 200; s++)
        {
            if (s > 0 && s % 4 == 0) board.Rebuild();
            var pts = Stroke(rng);
            for (int i = 1; i < pts.Length; i++)
            {
                Vector2 from = pts[i - 1], to = pts[i];
                long q0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                var d = to - from;
                float dist = d.Length();
                if (dist > 0) SoilCells.CircleCast(board.scene, from, 3f, d / dist, dist, hits);
                else SoilCells.OverlapCircle(board.scene, from, 3f, hits);
                gm.digger.FillCutterTouchPath(cutter, to, from, 3f);
                long t1 = Stopwatch.GetTimestamp();
                query += t1 - t0;
                queryBytes += GC.GetAllocatedBytesForCurrentThread() - q0;
                cuts++;
                foreach (var poly in hits)
                {
                    cells++;
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    long c0 = Stopwatch.GetTimestamp();
                    clipper.Cut(poly.path, cutter, poly.clipSettled);
                    long c1 = Stopwatch.GetTimestamp();
                    long b1 = GC.GetAllocatedBytesForCurrentThread();
                    clip += c1 - c0;
                    clipBytes += b1 - b0;
                    if (clipper.pieces.Count == 0) { poly.GameObject.SetActive(false); continue; }
                    // As a cut does: an outline the cutter missed is not rebuilt.
                    if (clipper.untouched) continue;
                    var piece = clipper.pieces[0];
                    if (clipper.pieces.Count == 1 && piece.Count == poly.path.Count && Clipper2Lib.Clipper.Area(piece) == Clipper2Lib.Clipper.Area(poly.path))
                    {
                        poly.clipSettled = true;
                        continue;
                    }
                    poly.UpdateMesh(piece);
                    remeshed++;
                    mesh += Stopwatch.GetTimestamp() - c1;
                    meshBytes += GC.GetAllocatedBytesForCurrentThread() - b1;
                }
                long ra = GC.GetAllocatedBytesForCurrentThread();
                long r0 = Stopwatch.GetTimestamp();
                board.scene.Physics.Flush();
                colliders += Stopwatch.GetTimestamp() - r0;
                colliderBytes += GC.GetAllocatedBytesForCurrentThread() - ra;
                board.scene.Frame(1f / 60f);
            }
        }
        double Us(long ticks) => Report.Ms(ticks) * 1000.0 / cuts;
        Report.Line("dig.stroke_cut.phases",
            $"collider_rebuild_us={Report.F(Us(colliders))} query_us={Report.F(Us(query))} clip_us={Report.F(Us(clip))} mesh_us={Report.F(Us(mesh))} cells_per_cut={Report.F((double)cells / cuts)} remesh_per_cut={Report.F((double)remeshed / cuts)} query_bytes_per_cut={queryBytes / cuts} clip_bytes_per_cut={clipBytes / cuts} mesh_bytes_per_cut={meshBytes / cuts} collider_bytes_per_cut={colliderBytes / cuts} n={cuts}");
    }

    static void RunExplosions()
    {
        var board = new Board();
        var rng = new Random(11);
        var ms = new List<double>();
        long allocated = 0;
        for (int round = 0; round < 2; round++)
        {
            ms.Clear();
            allocated = 0;
            for (int i = 0; i < 300; i++)
            {
                if (i % 6 == 0) board.Rebuild();
                var p = new Vector3((float)(rng.NextDouble() * 40), (float)(rng.NextDouble() * 80), 0);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                board.gm.CutExplosionHoleAt(p, 8f, 5.5f);
                board.scene.Physics.Flush();
                ms.Add(Report.Ms(Stopwatch.GetTimestamp() - t0));
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                board.scene.Frame(1f / 60f);
            }
        }
        Report.Timings("dig.explosion_cut", ms, $"alloc_bytes_per_cut={allocated / Math.Max(1, ms.Count)}");
    }
}
