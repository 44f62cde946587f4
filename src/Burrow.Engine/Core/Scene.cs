using System.Collections;
using System.Reflection;

namespace Burrow.Engine;

/// <summary>
/// The live scene and its frame loop. One frame: input, then as many fixed steps of exactly 1/60 s
/// as the accumulated game time holds (at most <see cref="MaxFixedStepsPerFrame"/>; each: fixed
/// callbacks, physics step with its collision and trigger callbacks, sequences waiting for a fixed
/// step), then per-frame callbacks, sequences and delayed calls, after-frame callbacks, end-of-frame
/// sequences, deferred destroys and the preferences write. Nothing here reads the wall clock.
/// </summary>
public sealed class Scene
{
    /// <summary>The scene the game runs in (the one most recently made current).</summary>
    public static Scene? Current { get; set; }

    public const int MaxFixedStepsPerFrame = 5;
    /// <summary>A frame longer than this (a stall, a breakpoint) counts as this long.</summary>
    public const float MaxFrameTime = 1f / 3f;

    readonly List<SceneObject> roots = new();
    readonly List<Component> updaters = new();
    readonly List<Component> fixedUpdaters = new();
    readonly List<Component> lateUpdaters = new();
    readonly List<Component> pendingStart = new();
    readonly List<Sequence> sequences = new();
    readonly List<DelayedCall> invokes = new();
    readonly List<SceneObject> destroyObjects = new();
    readonly List<Component> destroyComponents = new();
    double accumulator;
    // Frame times arrive as floats: a frame of exactly n/60 s must give n steps, not n - 1.
    const double StepTolerance = 1e-6;
    double gameTime, realTime, fixedTime;
    bool anyRemoved;

    sealed class DelayedCall
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    public PhysicsWorld Physics { get; }
    public Input Input { get; } = new();

    /// <summary>Called at the very start of each frame, before fixed steps (the platform hooks input here).</summary>
    public event Action? FrameStarted;
    /// <summary>
    /// Called once the frame's touches and keys are published, before the fixed steps and the
    /// per-frame callbacks (the UI delivers its pointer events here).
    /// </summary>
    public event Action? InputReady;
    /// <summary>Called after the deferred destroys, when the frame's state is final (the renderer draws then).</summary>
    public event Action? FrameEnded;

    public Scene(bool makeCurrent = true)
    {
        Physics = new PhysicsWorld(this);
        if (makeCurrent)
        {
            Current = this;
            Time.Reset();
        }
    }

    internal List<Transform> RootList { get; } = new();
    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject o)
    {
        roots.Add(o);
        RootList.Add(o.Transform);
    }

    internal void RemoveRoot(SceneObject o)
    {
        roots.Remove(o);
        RootList.Remove(o.Transform);
    }

    /// <summary>Finds an object by path from the roots ("GameLevel/Soil"), inactive ones included.</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in roots)
        {
            if (r.Name != parts[0] || r.IsDestroyed) continue;
            if (parts.Length == 1) return r;
            var found = r.Find(parts[1]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>First active component of a type anywhere in the scene.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Builds an object tree from a template under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(this, parent);

    // ---- registration ----

    static readonly Dictionary<Type, (bool update, bool fixedUpdate, bool late)> overrides = new();

    static (bool, bool, bool) OverridesOf(Type t)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue(t, out var o)) return o;
            static bool Has(Type t, string name)
            {
                var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
                return m != null && m.DeclaringType != typeof(Component);
            }
            o = (Has(t, "Update"), Has(t, "FixedUpdate"), Has(t, "LateUpdate"));
            overrides[t] = o;
            return o;
        }
    }

    internal void Register(Component c)
    {
        var (u, f, l) = OverridesOf(c.GetType());
        if (u) updaters.Add(c);
        if (f) fixedUpdaters.Add(c);
        if (l) lateUpdaters.Add(c);
    }

    internal void QueueStart(Component c) => pendingStart.Add(c);

    void RunPendingStarts()
    {
        // Starts may add components, which queue more starts: loop until none are left.
        for (int i = 0; i < pendingStart.Count; i++)
            pendingStart[i].EnsureStarted();
        pendingStart.Clear();
    }

    // ---- destroying ----

    /// <summary>Destroys an object and its subtree at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        obj.Scene.destroyObjects.Add(obj);
    }

    /// <summary>Removes one component at the end of the current frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || c.DestroyPending) return;
        c.DestroyPending = true;
        c.Scene.destroyComponents.Add(c);
    }

    /// <summary>Destroys now (building and tearing down outside the loop, tests).</summary>
    public static void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        obj.Scene.DestroyTree(obj);
    }

    void DestroyTree(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var child in obj.Transform.Children.ToArray())
            DestroyTree(child.SceneObject);
        foreach (var c in obj.Components.ToArray())
        {
            StopSequencesOf(c);
            CancelInvoke(c, null);
            c.CallDestroy();
        }
        obj.IsDestroyed = true;
        if (obj.Transform.Parent == null) RemoveRoot(obj);
        else if (!obj.Transform.Parent.SceneObject.IsDestroyed) obj.Transform.SetParentForDestroy();
        anyRemoved = true;
    }

    void RunDestroys()
    {
        for (int i = 0; i < destroyComponents.Count; i++)
        {
            var c = destroyComponents[i];
            if (c.IsDestroyed) continue;
            StopSequencesOf(c);
            CancelInvoke(c, null);
            c.CallDestroy();
            c.GameObject.RemoveComponent(c);
            anyRemoved = true;
        }
        destroyComponents.Clear();
        for (int i = 0; i < destroyObjects.Count; i++)
            DestroyTree(destroyObjects[i]);
        destroyObjects.Clear();
        if (anyRemoved)
        {
            updaters.RemoveAll(static c => c.IsDestroyed);
            fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
            lateUpdaters.RemoveAll(static c => c.IsDestroyed);
            pendingStart.RemoveAll(static c => c.IsDestroyed);
            anyRemoved = false;
        }
    }

    // ---- the loop ----

    /// <summary>
    /// Runs one frame that lasted <paramref name="frameSeconds"/> of real time. Headless and scripted
    /// runs pass exactly 1/60 so that every frame is one fixed step.
    /// </summary>
    public void Frame(float frameSeconds)
    {
        Current = this;
        Time.FrameCount++;
        frameSeconds = Math.Clamp(frameSeconds, 0f, MaxFrameTime);
        realTime += frameSeconds;
        double dt = frameSeconds * Math.Max(0f, Time.TimeScale);
        Time.UnscaledDeltaTime = frameSeconds;
        Time.RealTime = (float)realTime;

        FrameStarted?.Invoke();
        Input.BeginFrame();
        RunPendingStarts();
        InputReady?.Invoke();

        accumulator += dt;
        int steps = 0;
        const double fixedDt = Time.FixedDeltaTime;
        while (accumulator >= fixedDt - StepTolerance && steps < MaxFixedStepsPerFrame)
        {
            accumulator -= fixedDt;
            steps++;
            FixedStep();
        }
        if (accumulator >= fixedDt) accumulator %= fixedDt; // dropped: the game slows rather than spirals
        if (accumulator < 0) accumulator = 0;

        gameTime += dt;
        Time.GameTime = (float)gameTime;
        Time.DeltaTime = (float)dt;

        RunPendingStarts();
        for (int i = 0, n = updaters.Count; i < n; i++)
        {
            var c = updaters[i];
            if (c.HasStarted && c.IsActiveAndEnabled) c.CallUpdate();
        }
        RunSequences(Sequence.Phase.Frame);
        RunInvokes();
        for (int i = 0, n = lateUpdaters.Count; i < n; i++)
        {
            var c = lateUpdaters[i];
            if (c.HasStarted && c.IsActiveAndEnabled) c.CallLateUpdate();
        }
        RunSequences(Sequence.Phase.EndOfFrame);
        RunDestroys();
        Preferences.Current.Flush();
        FrameEnded?.Invoke();
    }

    void FixedStep()
    {
        RunPendingStarts();
        fixedTime += Time.FixedDeltaTime;
        Time.FixedTime = (float)fixedTime;
        Time.DeltaTime = Time.FixedDeltaTime;
        Time.InFixedStep = true;
        for (int i = 0, n = fixedUpdaters.Count; i < n; i++)
        {
            var c = fixedUpdaters[i];
            if (c.HasStarted && c.IsActiveAndEnabled) c.CallFixedUpdate();
        }
        Physics.Step(Time.FixedDeltaTime);
        Time.FixedStepCount++;
        RunSequences(Sequence.Phase.Fixed);
        Time.InFixedStep = false;
    }

    // ---- sequences ----

    internal Sequence StartSequence(Component owner, string? name, IEnumerator routine)
    {
        if (name != null) StopSequence(owner, name);
        var s = new Sequence(owner, name, routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"sequence {name ?? "(unnamed)"} not started: {owner} is inactive");
            s.Stop();
            return s;
        }
        sequences.Add(s);
        s.Advance(gameTime, realTime, Time.FrameCount, Time.FixedStepCount);
        return s;
    }

    internal void StopSequence(Component owner, string name)
    {
        foreach (var s in sequences)
            if (s.IsRunning && s.Owner == owner && s.Name == name) s.Stop();
    }

    internal void StopSequencesOf(Component owner)
    {
        foreach (var s in sequences)
            if (s.Owner == owner) s.Stop();
    }

    internal bool IsSequenceRunning(Component owner, string name)
    {
        foreach (var s in sequences)
            if (s.IsRunning && s.Owner == owner && s.Name == name) return true;
        return false;
    }

    void RunSequences(Sequence.Phase phase)
    {
        long frame = Time.FrameCount, fixedStep = Time.FixedStepCount;
        for (int i = 0, n = sequences.Count; i < n; i++)
        {
            var s = sequences[i];
            if (s.IsReady(phase, gameTime, realTime, frame, fixedStep))
                s.Advance(gameTime, realTime, frame, fixedStep);
        }
        sequences.RemoveAll(static s => !s.IsRunning);
    }

    /// <summary>Number of sequences still running (diagnostics and tests).</summary>
    public int RunningSequenceCount => sequences.Count(s => s.IsRunning);

    // ---- delayed calls ----

    internal void ScheduleInvoke(Component owner, string name, float delay, float interval, Action action)
    {
        invokes.Add(new DelayedCall { Owner = owner, Name = name, Action = action, Due = gameTime + Math.Max(0f, delay), Interval = interval });
    }

    internal void CancelInvoke(Component owner, string? name)
    {
        foreach (var d in invokes)
            if (d.Owner == owner && (name == null || d.Name == name)) d.Cancelled = true;
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var d in invokes)
            if (!d.Cancelled && d.Owner == owner && d.Name == name) return true;
        return false;
    }

    void RunInvokes()
    {
        for (int i = 0, n = invokes.Count; i < n; i++)
        {
            var d = invokes[i];
            if (d.Cancelled || d.Due > gameTime + 1e-9) continue;
            if (d.Owner.IsDestroyed) { d.Cancelled = true; continue; }
            if (d.Interval > 0) d.Due += d.Interval;
            else d.Cancelled = true;
            try { d.Action(); }
            catch (Exception e) { Log.Error($"delayed call {d.Name} on {d.Owner} failed: {e}"); }
        }
        invokes.RemoveAll(static d => d.Cancelled);
    }
}
