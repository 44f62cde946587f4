using System.Collections;

namespace Burrow.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: creation (<see cref="Awake"/>) when the object
/// is first active, <see cref="OnEnable"/>/<see cref="OnDisable"/>, the first-frame step
/// (<see cref="Start"/>) before any fixed step, contact or message reaches it, then per fixed step,
/// per frame and after frame, and <see cref="OnDestroy"/> at the end of the frame it was destroyed in.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool awoken, started, enabledCalled;

    public SceneObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public string Name => GameObject.Name;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }
    internal bool HasStarted => started;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!awoken || IsDestroyed || !GameObject.ActiveInHierarchy) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }

    /// <summary>A collision with another collider began (not for triggers).</summary>
    public virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>A collision lasts for another fixed step.</summary>
    public virtual void OnCollisionStay(Collision collision) { }
    /// <summary>A collision ended.</summary>
    public virtual void OnCollisionExit(Collision collision) { }
    /// <summary>A trigger collider of this object met <paramref name="other"/>, or this met a trigger.</summary>
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }

    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();

    internal void HierarchyActivated()
    {
        if (IsDestroyed) return;
        if (!awoken)
        {
            awoken = true;
            Awake();
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (enabled) CallEnable();
    }

    internal void HierarchyDeactivated()
    {
        if (!awoken || IsDestroyed) return;
        if (enabled) CallDisable();
        Scene.StopSequencesOf(this);
    }

    void CallEnable()
    {
        if (enabledCalled) return;
        enabledCalled = true;
        OnEnable();
        if (!started) Scene.QueueStart(this);
    }

    void CallDisable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        OnDisable();
    }

    /// <summary>Runs the first-frame step now if it is due and has not run.</summary>
    internal void EnsureStarted()
    {
        if (started || IsDestroyed || !awoken || !enabledCalled) return;
        started = true;
        Start();
    }

    internal void CallDestroy()
    {
        if (IsDestroyed) return;
        if (awoken && enabledCalled) CallDisable();
        IsDestroyed = true;
        if (awoken) OnDestroy();
    }

    // ---- sequences and delayed calls ----

    /// <summary>Starts a sequence under a name; a running sequence of the same name on this component is stopped first.</summary>
    public Sequence StartSequence(string name, IEnumerator routine) => Scene.StartSequence(this, name, routine);

    /// <summary>Starts an unnamed sequence.</summary>
    public Sequence StartSequence(IEnumerator routine) => Scene.StartSequence(this, null, routine);

    public void StopSequence(string name) => Scene.StopSequence(this, name);
    public void StopSequence(Sequence sequence) => sequence.Stop();
    public void StopAllSequences() => Scene.StopSequencesOf(this);
    public bool IsSequenceRunning(string name) => Scene.IsSequenceRunning(this, name);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds, under a name that can cancel it.</summary>
    public void Invoke(string name, float delay, Action action) => Scene.ScheduleInvoke(this, name, delay, 0f, action);

    /// <summary>Calls <paramref name="action"/> after a delay and then every <paramref name="interval"/> game seconds.</summary>
    public void InvokeRepeating(string name, float delay, float interval, Action action) => Scene.ScheduleInvoke(this, name, delay, interval, action);

    public void CancelInvoke(string name) => Scene.CancelInvoke(this, name);
    public void CancelInvoke() => Scene.CancelInvoke(this, null);
    public bool IsInvoking(string name) => Scene.IsInvoking(this, name);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => $"{GameObject?.Name}:{GetType().Name}";
}
