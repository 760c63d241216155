using System.Collections;
using System.Numerics;

namespace Brawlfield.Engine;

/// <summary>
/// A piece of behaviour or data attached to a scene object. Override the steps you need; the runtime
/// calls only the steps a type overrides. Order of one frame: physics steps (then contacts and
/// triggers), starts, frame steps, routines, after-frame steps, drawing, end-of-frame routines, destruction.
/// </summary>
public abstract class Component : SceneItem
{
    private bool _enabled = true;
    [NonCopied] private GameObject? _gameObject;

    // Lifecycle state, owned by the runtime.
    internal bool Awoken;
    internal bool Started;
    internal bool Registered;   // in the runtime's step lists (enabled and active)
    internal int StartQueued;   // frame it was queued for start, 0 if not queued
    internal Hooks HookSet;
    internal List<Routine>? Routines;
    internal List<ScheduledCall>? Scheduled;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public override string Name { get => _gameObject?.Name ?? GetType().Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public Runtime? Runtime => _gameObject?.Runtime;

    /// <summary>Enabled components get their steps while their object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || _gameObject == null) return;
            if (value) Lifecycle.EnableIfActive(this); else Lifecycle.DisableIfRegistered(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject != null && _gameObject.ActiveInHierarchy;

    internal void BindTo(GameObject go) { _gameObject = go; HookSet = HookScanner.For(GetType()); }
    internal void SetEnabledSilently(bool v) => _enabled = v;

    /// <summary>Called by the engine right after the component is attached, before any step (engine components wire themselves here).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called on a fresh copy, after every field of the copied tree has been filled, before creation steps.</summary>
    protected internal virtual void OnCopied(Component original) { }

    // ---- lifecycle steps ----------------------------------------------------------------------
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// For a step running in a parallel pass (<see cref="IParallelStep"/>) that must do what the pass
    /// does not allow (create or destroy, draw random numbers, change another group): true when the
    /// step, and the steps of its group after it, are left to run again in their places after the pass
    /// — the caller returns at once, having changed nothing. False outside a pass: the caller goes on.
    /// </summary>
    protected static bool StepSerially() => ParallelSteps.LeaveForWalk();

    // ---- physics callbacks (dispatched by the physics layer) ----------------------------------
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnJointBreak(float breakForce) { }

    // ---- component lookups on the owner --------------------------------------------------------
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    // ---- routines -----------------------------------------------------------------------------

    /// <summary>Starts a timed routine; it runs at once up to its first wait. Refused on an inactive object.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var rt = Runtime ?? throw new InvalidOperationException($"Routine on '{Name}' cannot start: the object is not in a scene.");
        if (!GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine on '{Name}' cannot start: the object is inactive.");
        return rt.Routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine) { if (routine != null) Runtime?.Routines.Stop(routine); }
    public void StopAllRoutines() => Runtime?.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay)
    {
        var method = HookScanner.FindNamedMethod(GetType(), methodName)
            ?? throw new ArgumentException($"{GetType().Name} has no parameterless method '{methodName}'.", nameof(methodName));
        var rt = Runtime ?? throw new InvalidOperationException($"'{Name}' is not in a scene.");
        rt.Routines.Schedule(this, methodName, () => method.Invoke(this, null), delay);
    }

    public bool IsInvoking(string methodName) => Scheduled?.Exists(s => s.Name == methodName && !s.Cancelled) == true;
    public void CancelInvoke() => Runtime?.Routines.CancelScheduled(this, null);
    public void CancelInvoke(string methodName) => Runtime?.Routines.CancelScheduled(this, methodName);

    // ---- convenience ---------------------------------------------------------------------------
    protected static void Destroy(SceneItem? item, float delay = 0f) => GameObject.Destroy(item, delay);
    protected static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => GameObject.Instantiate(original, position, rotation, parent);
}
