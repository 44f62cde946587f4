using System.Numerics;

namespace Burrow.Engine;

/// <summary>
/// One named state: a code-driven tween run each frame with its normalised time (0 at entry, 1 at
/// <see cref="Duration"/>), looping or not. A non-looping state applies exactly 1 once when it ends
/// and then holds; with <see cref="Next"/> set it moves on to that state.
/// </summary>
public sealed class AnimationState
{
    public AnimationState(string name, float duration, bool loop, Action<AnimationStates, float>? apply)
    {
        Name = name;
        Duration = Math.Max(0f, duration);
        Loop = loop;
        Apply = apply;
    }

    public string Name { get; }
    public float Duration { get; set; }
    public bool Loop { get; set; }
    /// <summary>Sets the pose for a normalised time in 0..1.</summary>
    public Action<AnimationStates, float>? Apply { get; set; }
    public Action<AnimationStates>? OnEnter { get; set; }
    public Action<AnimationStates>? OnExit { get; set; }
    /// <summary>State to enter when this (non-looping) one ends.</summary>
    public string? Next { get; set; }
}

/// <summary>
/// A small state machine of named, code-driven states with bool, float and trigger parameters, as
/// the game drives its animated controls ("Alert", "Idle", "Hidden", pointer poses, "Pressed").
/// <see cref="Play"/> enters a state; transitions (from a state or from any) fire when their
/// condition holds, checked each frame before the state advances; a trigger a transition waits for
/// is used up when it fires. Time is game time unless <see cref="UseUnscaledTime"/>.
/// </summary>
public sealed class AnimationStates : Component
{
    sealed class Transition
    {
        public string? From;
        public required string To;
        public Func<AnimationStates, bool>? Condition;
        public string? Trigger;
    }

    readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    readonly List<Transition> transitions = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    AnimationState? current;
    double elapsed;
    bool finished;

    /// <summary>State entered at the first frame when nothing was played before.</summary>
    public string? DefaultState { get; set; }
    public bool UseUnscaledTime { get; set; }
    /// <summary>Raised with the state's name each time a state is entered.</summary>
    public event Action<string>? StateEntered;

    public string? CurrentState => current?.Name;
    public AnimationState? Current => current;
    /// <summary>Seconds in the current state.</summary>
    public float StateTime => (float)elapsed;
    /// <summary>Normalised time of the current state (for loops, the count of cycles plus the fraction).</summary>
    public float NormalizedTime => current == null ? 0f : current.Duration <= 0 ? 1f : (float)(elapsed / current.Duration);
    /// <summary>A non-looping state reached its end.</summary>
    public bool IsFinished => finished;
    public IReadOnlyCollection<string> StateNames => states.Keys;

    public bool IsInState(string name) => current != null && current.Name == name;
    public bool HasState(string name) => states.ContainsKey(name);

    public AnimationState AddState(string name, float duration, bool loop, Action<AnimationStates, float>? apply)
    {
        var s = new AnimationState(name, duration, loop, apply);
        states[name] = s;
        return s;
    }

    public AnimationState? GetState(string name) => states.TryGetValue(name, out var s) ? s : null;

    /// <summary>Goes from <paramref name="from"/> (null: from any other state) to <paramref name="to"/> when the condition holds.</summary>
    public void AddTransition(string? from, string to, Func<AnimationStates, bool> condition) =>
        transitions.Add(new Transition { From = from, To = to, Condition = condition });

    /// <summary>Goes to <paramref name="to"/> when a bool parameter takes a value.</summary>
    public void AddBoolTransition(string? from, string to, string parameter, bool value) =>
        transitions.Add(new Transition { From = from, To = to, Condition = a => a.GetBool(parameter) == value });

    /// <summary>Goes to <paramref name="to"/> when a trigger is set (using it up).</summary>
    public void AddTriggerTransition(string? from, string to, string trigger) =>
        transitions.Add(new Transition { From = from, To = to, Trigger = trigger });

    /// <summary>
    /// Enters a state. Asked for the state it is in, it goes on unless <paramref name="normalizedTime"/>
    /// is given, which (re)starts there. An unknown name is logged once and changes nothing.
    /// </summary>
    public void Play(string name, float normalizedTime = float.NegativeInfinity)
    {
        if (!states.TryGetValue(name, out var s))
        {
            if (warned.Add(name)) Log.Warning($"animation {Name}: no state named {name}");
            return;
        }
        if (s == current && float.IsNegativeInfinity(normalizedTime)) return;
        Enter(s, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime);
    }

    void Enter(AnimationState s, float normalizedTime)
    {
        var old = current;
        if (old != null && old != s) Run(old.OnExit);
        current = s;
        finished = false;
        elapsed = Math.Max(0f, normalizedTime) * s.Duration;
        if (old != s) Run(s.OnEnter);
        if (current != s) return; // an enter handler moved on
        ApplyPose();
        StateEntered?.Invoke(s.Name);
    }

    void Run(Action<AnimationStates>? a)
    {
        if (a == null) return;
        try { a(this); }
        catch (Exception e) { Log.Error($"animation {Name}: state handler failed: {e.Message}"); }
    }

    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool GetTrigger(string name) => triggers.Contains(name);

    protected override void Start()
    {
        if (current == null && DefaultState != null) Play(DefaultState);
    }

    protected override void Update() => Advance(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Checks the transitions, then moves the current state on by <paramref name="seconds"/>.</summary>
    public void Advance(float seconds)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From != null ? current?.Name != t.From : current?.Name == t.To) continue;
            bool go = t.Trigger != null ? triggers.Remove(t.Trigger) : t.Condition != null && Safe(t.Condition);
            if (!go) continue;
            if (states.TryGetValue(t.To, out var to)) { Enter(to, 0f); return; }
            if (warned.Add(t.To)) Log.Warning($"animation {Name}: no state named {t.To}");
        }
        if (current == null || finished) return;
        elapsed += Math.Max(0f, seconds);
        ApplyPose();
        if (finished && current.Next != null && states.TryGetValue(current.Next, out var next)) Enter(next, 0f);
    }

    bool Safe(Func<AnimationStates, bool> c)
    {
        try { return c(this); }
        catch (Exception e) { Log.Error($"animation {Name}: transition condition failed: {e.Message}"); return false; }
    }

    void ApplyPose()
    {
        var s = current!;
        float t;
        if (s.Duration <= 0f) { t = 1f; if (!s.Loop) finished = true; }
        else if (s.Loop) t = (float)(elapsed % s.Duration / s.Duration);
        else if (elapsed >= s.Duration) { t = 1f; finished = true; }
        else t = (float)(elapsed / s.Duration);
        if (s.Apply == null) return;
        try { s.Apply(this, t); }
        catch (Exception e) { Log.Error($"animation {Name}: state {s.Name} failed: {e.Message}"); }
    }
}

/// <summary>Ready-made tweens for states: each maps a normalised time to a property of the animated object.</summary>
public static class Tweens
{
    static float E(Func<float, float>? ease, float t) => ease == null ? t : ease(t);

    public static Action<AnimationStates, float> Scale(Vector3 from, Vector3 to, Func<float, float>? ease = null) =>
        (a, t) => a.Transform.LocalScale = Vector3.Lerp(from, to, E(ease, t));

    /// <summary>Scale rises from <paramref name="rest"/> to <paramref name="peak"/> and back once per cycle.</summary>
    public static Action<AnimationStates, float> Pulse(float rest, float peak) =>
        (a, t) =>
        {
            float k = rest + (peak - rest) * MathF.Sin(MathF.PI * t);
            a.Transform.LocalScale = new Vector3(k, k, 1f);
        };

    public static Action<AnimationStates, float> AngleZ(float from, float to, Func<float, float>? ease = null) =>
        (a, t) => a.Transform.LocalAngleZ = from + (to - from) * E(ease, t);

    public static Action<AnimationStates, float> AnchoredPosition(Vector2 from, Vector2 to, Func<float, float>? ease = null) =>
        (a, t) => { var r = a.GetComponent<UIRect>(); if (r != null) r.AnchoredPosition = Vector2.Lerp(from, to, E(ease, t)); };

    public static Action<AnimationStates, float> GroupAlpha(float from, float to, Func<float, float>? ease = null) =>
        (a, t) => { var g = a.GetComponent<UIGroup>(); if (g != null) g.Alpha = from + (to - from) * E(ease, t); };

    public static Action<AnimationStates, float> Colour(Color from, Color to, Func<float, float>? ease = null) =>
        (a, t) => { var g = a.GetComponent<UIGraphic>(); if (g != null) g.Color = Color.Lerp(from, to, E(ease, t)); };

    /// <summary>Runs several tweens together.</summary>
    public static Action<AnimationStates, float> All(params Action<AnimationStates, float>[] parts) =>
        (a, t) => { foreach (var p in parts) p(a, t); };
}
