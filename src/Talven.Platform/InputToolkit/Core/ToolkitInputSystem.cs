using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// The input system of the toolkit: detected sources and controllers, global handlers, the focus of
/// every pointer and the events raised from controller input. <see cref="Instance"/> is null while
/// the system is off. Each frame: devices are read in the input phase, focus and events run before
/// the UI's event system and the updates, cursors, lines and solvers after the late updates.
/// </summary>
public sealed partial class ToolkitInputSystem
{
    private const string DeviceHook = "Toolkit.Devices";
    private const string FocusHook = "Toolkit.FocusAndEvents";
    private const string VisualsHook = "Toolkit.Visuals";

    private readonly List<IInputSource> _sources = new();
    private readonly List<IController> _controllers = new();
    private readonly List<IToolkitEventHandler> _globalHandlers = new();
    private readonly List<(Type Type, Handedness Hand, PointerBehavior Behavior)> _behaviors = new();
    private readonly ToolkitDeviceManager _devices;
    private int _disableDepth;

    static ToolkitInputSystem() => StaticResets.Register("Platform.InputToolkit.System", () =>
    {
        if (Instance is { } s) s.Shutdown();
        Instance = null;
    });

    private ToolkitInputSystem(ToolkitInputProfile profile)
    {
        Profile = profile;
        FocusProvider = new FocusProvider(this);
        _devices = new ToolkitDeviceManager(this);
    }

    /// <summary>The running input system, or null while it is off.</summary>
    public static ToolkitInputSystem? Instance { get; private set; }

    /// <summary>When set, fingers on the screen become no toolkit pointers (the desktop rig reads them itself).</summary>
    public bool SuppressDynamicTouchControllers
    {
        get => _devices.SuppressDynamicTouchControllers;
        set => _devices.SuppressDynamicTouchControllers = value;
    }

    public ToolkitInputProfile Profile { get; }

    public FocusProvider FocusProvider { get; }

    public IReadOnlyList<IInputSource> DetectedInputSources => _sources;

    public IReadOnlyList<IController> DetectedControllers => _controllers;

    /// <summary>False while anything holds an input disable; pointer, input and touch events are then not raised.</summary>
    public bool IsInputEnabled => _disableDepth == 0;

    public event Action? InputEnabled;

    public event Action? InputDisabled;

    /// <summary>Starts the input system with a profile (the default one when none); a running one is stopped first.</summary>
    public static ToolkitInputSystem Enable(ToolkitInputProfile? profile = null)
    {
        Instance?.Shutdown();
        var s = new ToolkitInputSystem(profile ?? ToolkitInputProfile.CreateDefault());
        Instance = s;
        EngineLoop.RegisterHook(FramePhase.Input, DeviceHook, s.ReadDevices, FrameOrder.ToolkitDevices);
        EngineLoop.RegisterHook(FramePhase.PreUpdate, FocusHook, s.FocusAndEvents, FrameOrder.ToolkitFocusAndEvents);
        EngineLoop.RegisterHook(FramePhase.PostLateUpdate, VisualsHook, s.UpdateVisuals, FrameOrder.ToolkitSolversAndCursors);
        s._devices.Start();
        Log.Info("[InputToolkit] input system on");
        return s;
    }

    /// <summary>Stops the input system: sources are lost, pointers made by it destroyed, and <see cref="Instance"/> becomes null.</summary>
    public static void Disable()
    {
        if (Instance is not { } s) return;
        s.Shutdown();
        Instance = null;
        Log.Info("[InputToolkit] input system off");
    }

    private void Shutdown()
    {
        EngineLoop.UnregisterHook(FramePhase.Input, DeviceHook);
        EngineLoop.UnregisterHook(FramePhase.PreUpdate, FocusHook);
        EngineLoop.UnregisterHook(FramePhase.PostLateUpdate, VisualsHook);
        _devices.Stop();
        FocusProvider.Clear();
        _sources.Clear();
        _controllers.Clear();
        _globalHandlers.Clear();
    }

    // ---- handlers ----

    /// <summary>Adds a handler that gets every event of its kinds before the focused objects do.</summary>
    public void RegisterHandler<T>(T handler) where T : class, IToolkitEventHandler
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_globalHandlers.Contains(handler)) _globalHandlers.Add(handler);
    }

    public void UnregisterHandler<T>(T handler) where T : class, IToolkitEventHandler => _globalHandlers.Remove(handler);

    // ---- input disable stack ----

    public void PushInputDisable()
    {
        if (_disableDepth++ == 0) Raise(InputDisabled);
    }

    public void PopInputDisable()
    {
        if (_disableDepth == 0) return;
        if (--_disableDepth == 0) Raise(InputEnabled);
    }

    public void ClearInputDisableStack()
    {
        if (_disableDepth == 0) return;
        _disableDepth = 0;
        Raise(InputEnabled);
    }

    // ---- pointer behaviours ----

    /// <summary>Forces pointers of a type (and its subclasses) on one hand or both on or off, or back to Default.</summary>
    public void SetPointerBehavior<T>(Handedness handedness, PointerBehavior behavior) where T : Pointer => SetPointerBehavior(typeof(T), handedness, behavior);

    public void SetPointerBehavior(Type pointerType, Handedness handedness, PointerBehavior behavior)
    {
        if (!typeof(Pointer).IsAssignableFrom(pointerType)) throw new ArgumentException($"{pointerType.Name} is not a pointer type.", nameof(pointerType));
        _behaviors.RemoveAll(b => b.Type == pointerType && b.Hand == handedness);
        _behaviors.Add((pointerType, handedness, behavior));
    }

    /// <summary>The behaviour that applies to a pointer: the last one set for a matching type and hand.</summary>
    public PointerBehavior GetPointerBehavior(Pointer pointer)
    {
        var hand = pointer.Controller?.ControllerHandedness ?? Handedness.None;
        for (int i = _behaviors.Count - 1; i >= 0; i--)
        {
            var b = _behaviors[i];
            if (!b.Type.IsInstanceOfType(pointer)) continue;
            if ((b.Hand & hand) != 0 || b.Hand == hand) return b.Behavior;
        }
        return PointerBehavior.Default;
    }

    public PointerBehavior GetPointerBehavior<T>(Handedness handedness) where T : Pointer
    {
        for (int i = _behaviors.Count - 1; i >= 0; i--)
            if (_behaviors[i].Type == typeof(T) && (_behaviors[i].Hand & handedness) != 0) return _behaviors[i].Behavior;
        return PointerBehavior.Default;
    }

    // ---- sources ----

    /// <summary>Adds a source (and its controller) and tells its pointers and the handlers.</summary>
    public void RaiseSourceDetected(IInputSource source, IController? controller = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_sources.Contains(source)) return;
        _sources.Add(source);
        if (controller is not null && !_controllers.Contains(controller)) _controllers.Add(controller);
        var data = new SourceStateEventData(source, controller);
        foreach (var p in source.Pointers.ToArray())
        {
            if (!p) continue;
            p.InputSourceParent ??= source;
            if (controller is not null) p.Controller ??= controller;
            Guard(() => p.OnSourceDetected(data));
        }
        DispatchGlobal<IToolkitSourceStateHandler>(h => h.OnSourceDetected(data));
    }

    public void RaiseSourceLost(IInputSource source, IController? controller = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sources.Remove(source)) return;
        if (controller is not null) _controllers.Remove(controller);
        var data = new SourceStateEventData(source, controller);
        foreach (var p in source.Pointers.ToArray())
        {
            if (!p) continue;
            ReleasePressed(p);
            FocusProvider.ClearFocus(p);
            Guard(() => p.OnSourceLost(data));
        }
        DispatchGlobal<IToolkitSourceStateHandler>(h => h.OnSourceLost(data));
    }

    internal void OnPointerDisabled(Pointer pointer)
    {
        ReleasePressed(pointer);
        FocusProvider.ClearFocus(pointer);
    }

    // ---- frame ----

    internal void ReadDevices() => _devices.Update(Time.UnscaledDeltaTime);

    internal void FocusAndEvents()
    {
        FocusProvider.Update();
        RaiseControllerEvents();
        CanvasPointer.ForwardAll(this);
    }

    internal void UpdateVisuals()
    {
        var pointers = Pointer.All;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            try { p.OnFrameStep(); }
            catch (Exception e) { Log.Exception(e); }
            try { p.PostUpdateLineRenderers(); }
            catch (Exception e) { Log.Exception(e); }
            if (p.BaseCursor is { IsDestroyed: false } c)
            {
                if (c.Pointer is null) c.Pointer = p;
                try { c.UpdateCursorTransform(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        SolverHandler.UpdateAll();
    }

    private static void Raise(Action? a)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
