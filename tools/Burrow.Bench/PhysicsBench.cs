using System.Diagnostics;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Bench;

/// <summary>
/// One fixed step of a dug board: 200 sand cells of 4×4 units (a 40×80 board) as static closed-chain
/// outlines — full cells round the edges and floor, concave ledges and nubs in the dug middle — with
/// 50 balls of radius 1.5 thrown in from above and thrown again when they settle or fall out.
/// Also times rebuilding one cell's outline after a dig (SetPaths and the rebuild before the next step).
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    const int Cols = 10, Rows = 20, Balls = 50;
    const float Cell = 4f, Left = -20f, Bottom = -40f;

    public void Run()
    {
        RunBoard("physics.step_bullets", bullets: true, out _, out _);
        Scene.Current = null;
        var cells = RunBoard("physics.step", bullets: false, out var scene, out var rng);

        // Digging: a cell's outline changes and is rebuilt before the next step.
        var dig = new List<double>(400);
        for (int i = 0; i < 400; i++)
        {
            int k = rng.Next(cells.Count);
            var outline = CellOutline(k % Cols, k / Cols, 0.4f + (float)rng.NextDouble() * 1.4f);
            long t0 = Stopwatch.GetTimestamp();
            cells[k].SetPaths(new[] { outline });
            scene.Physics.Flush();
            dig.Add(Report.Ms(Stopwatch.GetTimestamp() - t0));
        }
        Report.Timings("physics.outline_rebuild", dig, $"points={CellOutline(0, 0, 1f).Length}");
        Scene.Current = null;
    }

    /// <summary>Builds the board, runs it and prints one timing line; returns the cells for the dig timing.</summary>
    static List<PolygonCollider> RunBoard(string name, bool bullets, out Scene scene, out Random rng)
    {
        PhysicsLayers.Reset();
        scene = new Scene();
        scene.Physics.Gravity = new Vector2(0, -30f);
        rng = new Random(20261223);
        var cells = new List<PolygonCollider>();
        var board = new SceneObject(scene, "Board");
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Cols; c++)
            {
                var o = new SceneObject(scene, $"Cell{c}_{r}", board.Transform);
                var pc = o.AddComponent<PolygonCollider>();
                pc.SetPaths(new[] { CellOutline(c, r, 0f) });
                cells.Add(pc);
            }

        var thrower = new SceneObject(scene, "Thrower").AddComponent<Thrower>();
        thrower.Rng = rng;
        for (int i = 0; i < Balls; i++)
        {
            var b = new SceneObject(scene, "Ball" + i);
            var rb = b.AddComponent<Rigidbody>();
            rb.CollisionDetection = bullets ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
            var cc = b.AddComponent<CircleCollider>();
            cc.Radius = 1.5f;
            cc.Friction = 0.3f;
            cc.Bounciness = 0.2f;
            thrower.Add(rb);
        }

        const int warm = 300, steps = 3000;
        var ms = new List<double>(steps);
        long contacts = 0;
        int gc0 = 0;
        long bytes0 = 0;
        for (int i = 0; i < warm + steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Frame(1f / 60f);
            long t1 = Stopwatch.GetTimestamp();
            if (i == warm)
            {
                gc0 = GC.CollectionCount(0);
                bytes0 = GC.GetAllocatedBytesForCurrentThread();
            }
            if (i >= warm)
            {
                ms.Add(Report.Ms(t1 - t0));
                contacts += scene.Physics.ContactCount;
            }
        }
        Report.Timings(name, ms, $"cells={cells.Count} balls={Balls} relaunches={thrower.Relaunches} contacts_avg={contacts / steps} gc0={GC.CollectionCount(0) - gc0} bytes_per_step={(GC.GetAllocatedBytesForCurrentThread() - bytes0) / steps}");
        return cells;
    }

    static bool Dug(int c, int r) => c >= 2 && c <= 7 && r >= 3 && r <= 16;

    /// <summary>A cell's outline in board space: full cells are squares with a point every 0.5 units
    /// (a round bite in the top when <paramref name="bite"/> &gt; 0); dug cells are concave ledges or nubs.</summary>
    static Vector2[] CellOutline(int c, int r, float bite)
    {
        float x0 = Left + c * Cell, y0 = Bottom + r * Cell;
        var pts = new List<Vector2>();
        if (Dug(c, r))
        {
            if ((c + r) % 2 == 0)
            {
                // A ledge with a dip in its top: concave.
                pts.Add(new(x0, y0 + 1.6f));
                pts.Add(new(x0 + 4, y0 + 1.6f));
                pts.Add(new(x0 + 4, y0 + 2.4f));
                pts.Add(new(x0 + 2.8f, y0 + 2.4f));
                pts.Add(new(x0 + 2f, y0 + 1.9f));
                pts.Add(new(x0 + 1.2f, y0 + 2.4f));
                pts.Add(new(x0, y0 + 2.4f));
            }
            else
            {
                // A small notched nub in the cell's corner.
                pts.Add(new(x0, y0));
                pts.Add(new(x0 + 1f, y0));
                pts.Add(new(x0 + 0.5f, y0 + 0.4f));
                pts.Add(new(x0 + 1f, y0 + 1f));
                pts.Add(new(x0, y0 + 1f));
            }
            return pts.ToArray();
        }
        const int per = 8;
        for (int i = 0; i < per; i++) pts.Add(new(x0 + i * Cell / per, y0));
        for (int i = 0; i < per; i++) pts.Add(new(x0 + Cell, y0 + i * Cell / per));
        for (int i = 0; i < per; i++)
        {
            float x = x0 + Cell - i * Cell / per;
            float y = y0 + Cell;
            float dx = x - (x0 + Cell / 2);
            if (bite > 0 && MathF.Abs(dx) < bite) y -= MathF.Sqrt(bite * bite - dx * dx);
            pts.Add(new(x, y));
        }
        for (int i = 0; i < per; i++) pts.Add(new(x0, y0 + Cell - i * Cell / per));
        return pts.ToArray();
    }

    /// <summary>Throws balls in from above and again when they settle or leave the board.</summary>
    sealed class Thrower : Component
    {
        public Random Rng = null!;
        public int Relaunches;
        readonly List<Rigidbody> balls = new();
        readonly List<int> still = new();

        public void Add(Rigidbody rb)
        {
            balls.Add(rb);
            still.Add(0);
            Throw(rb);
        }

        void Throw(Rigidbody rb)
        {
            rb.Position = new Vector2(-10f + (float)Rng.NextDouble() * 20f, 44f + (float)Rng.NextDouble() * 20f);
            rb.Velocity = new Vector2(-6f + (float)Rng.NextDouble() * 12f, -(float)Rng.NextDouble() * 10f);
            rb.WakeUp();
        }

        protected override void FixedUpdate()
        {
            for (int i = 0; i < balls.Count; i++)
            {
                var rb = balls[i];
                var p = rb.Position;
                still[i] = rb.Velocity.LengthSquared() < 0.25f || !rb.IsAwake ? still[i] + 1 : 0;
                if (still[i] > 45 || p.Y < -45f || MathF.Abs(p.X) > 24f)
                {
                    still[i] = 0;
                    Relaunches++;
                    Throw(rb);
                }
            }
        }
    }
}
