using System.Collections;

namespace Talven.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle methods: Awake once when the
/// object first becomes active, OnEnable/OnDisable when it starts or stops taking part, Start once
/// before its first Update, Update/LateUpdate each frame, FixedUpdate each fixed step, OnDestroy once.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool EnabledCalled;
    internal bool Started;
    internal bool StartQueued;
    private ComponentSlots _slots;

    /// <summary>What a canvas's walk makes of this component (its type never changes): 0 until first asked.</summary>
    internal byte CanvasWalkKind;

    /// <summary>The position in per-frame list <paramref name="list"/>, or -1 when not in it.</summary>
    internal int SlotIn(int list) => _slots[list] - 1;

    internal void SetSlot(int list, int index) => _slots[list] = index + 1;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>Whether the component sits on an object (a component made on its own does not).</summary>
    public bool IsAttached => _sceneObject is not null;

    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set { if (_sceneObject is not null) _sceneObject.Name = value; }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Switching this off stops Update and calls OnDisable; the object itself stays active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || _sceneObject is null || _sceneObject.IsTemplate || !_sceneObject.ActiveInHierarchyCached) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && EnabledCalled && !IsDestroyed && _sceneObject is { ActiveInHierarchy: true };

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void SetEnabledSilently(bool value) => _enabled = value;

    // ---- lifecycle hooks ----

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>After Instantiate copied the fields: an engine component copies state the field copy cannot (built lists, tables).</summary>
    internal virtual void CopyStateFrom(Component source) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Called once per frame for enabled components just before the frame is rendered.</summary>
    protected virtual void OnBeforeRender() { }

    /// <summary>Called on every component of an object and its descendants after the object got another parent.</summary>
    protected internal virtual void OnTransformParentChanged() { }

    /// <summary>Called on the components of an object whose direct children changed: one added, removed (destroyed too) or moved to another parent.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }

    // The loop calls the hooks through these so subclasses in any assembly override plain protected members.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnBeforeRender() => OnBeforeRender();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);

    /// <summary>Execution order: lower values update earlier; equal values keep their enable order.</summary>
    public virtual int ExecutionOrder => 0;

    // ---- routines ----

    /// <summary>Starts an iterator routine owned by this component; it stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Routines.StopAllOwnedBy(this);

    // ---- component look-ups on the owner ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);
}
