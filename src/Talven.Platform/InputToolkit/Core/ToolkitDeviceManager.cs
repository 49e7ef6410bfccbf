/*
 * Keeps the detected controllers in step with the devices present. Connection events only fill
 * queues; Update drains them, brings mouse, touches and gaze in line with the profile, and then
 * polls the controllers. Add builds a controller with its source, pointers and visuals and returns
 * them as an Entry, and Remove reports the source lost and destroys the entry's objects. Start
 * must run first to subscribe and queue the devices already there, and Stop takes it all down
 * again.
 */
using Talven.Engine;
using Talven.Engine.XR;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// Turns devices into controllers with input sources and pointers: XR hands and held controllers as
/// the engine reports them, the mouse while no headset runs, screen touches and the gaze when the
/// profile switches them on. Pointers are made from the profile's templates under one root object.
/// </summary>
internal sealed class ToolkitDeviceManager
{
    /// <summary>
    /// Objects lists what was instantiated for the controller, including cursors moved out from
    /// under their pointers, so that Remove can destroy it.
    /// </summary>
    private sealed record Entry(BaseController Controller, InputSource Source, List<SceneObject> Objects);

    private readonly ToolkitInputSystem _system;
    private readonly Dictionary<InputDevice, Entry> _xr = new();
    private readonly Dictionary<int, Entry> _touches = new();
    private readonly List<InputDevice> _scratch = new();
    private readonly List<InputDevice> _pendingConnect = new();
    private readonly List<InputDevice> _pendingDisconnect = new();
    private readonly HashSet<int> _seenTouches = new();
    private readonly List<int> _endedTouches = new();
    private Entry? _mouse;
    private InputSource? _gazeSource;
    private SceneObject? _gaze;
    private SceneObject? _root;

    public ToolkitDeviceManager(ToolkitInputSystem system) => _system = system;

    /// <summary>
    /// While true, existing touch controllers are removed and none are made, whatever the profile
    /// says.
    /// </summary>
    public bool SuppressDynamicTouchControllers { get; set; }

    public void Start()
    {
        // Subscribing before listing leaves no gap between the two. A device that arrives both
        // ways is queued twice, but Update adds it once because it checks for an existing entry.
        InputDevices.DeviceConnected += OnConnected;
        InputDevices.DeviceDisconnected += OnDisconnected;
        InputDevices.GetDevices(_scratch);
        _pendingConnect.AddRange(_scratch);
    }

    public void Stop()
    {
        InputDevices.DeviceConnected -= OnConnected;
        InputDevices.DeviceDisconnected -= OnDisconnected;
        foreach (var e in _xr.Values.ToList()) Remove(e);
        foreach (var e in _touches.Values.ToList()) Remove(e);
        _xr.Clear();
        _touches.Clear();
        if (_mouse is not null) Remove(_mouse);
        _mouse = null;
        // Raised before the gaze object is destroyed, so handlers can still read its pointer.
        if (_gazeSource is not null) _system.RaiseSourceLost(_gazeSource);
        if (_gaze) EngineObject.DestroyImmediate(_gaze);
        if (_root) EngineObject.DestroyImmediate(_root);
        _gaze = _root = null;
    }

    /// <summary>
    /// Only queued, so that controllers are made at a fixed point of Update and not in the middle
    /// of other work.
    /// </summary>
    private void OnConnected(InputDevice d) => _pendingConnect.Add(d);

    private void OnDisconnected(InputDevice d) => _pendingDisconnect.Add(d);

    public void Update(float dt)
    {
        // Disconnects go first so that a device which dropped out and came back between two
        // updates gets a new entry. In the other order the connect would be skipped as already
        // known, and the entry then removed.
        foreach (var d in _pendingDisconnect)
            if (_xr.Remove(d, out var e)) Remove(e);
        _pendingDisconnect.Clear();
        foreach (var d in _pendingConnect)
            if (d.IsValid && !_xr.ContainsKey(d)) AddXR(d);
        _pendingConnect.Clear();
        UpdateMouse();
        UpdateTouches();
        UpdateGaze();
        for (int ci = 0; ci < _system.DetectedControllers.Count; ci++)
            if (_system.DetectedControllers[ci] is BaseController b) b.Poll(dt);
    }

    private void AddXR(InputDevice d)
    {
        var ch = d.Characteristics;
        // Left is tested first, so a device flagged with both sides counts as left; one with
        // neither gets None.
        var hand = (ch & InputDeviceCharacteristics.Left) != 0 ? Handedness.Left : (ch & InputDeviceCharacteristics.Right) != 0 ? Handedness.Right : Handedness.None;
        BaseController controller;
        InputSourceType type;
        // Hand tracking is tested before the controller flags, so a device that carries both
        // becomes a hand. Devices with none of these flags get no entry.
        if ((ch & InputDeviceCharacteristics.HandTracking) != 0)
        {
            controller = new HandController(d, hand);
            type = InputSourceType.Hand;
        }
        else if ((ch & (InputDeviceCharacteristics.Controller | InputDeviceCharacteristics.HeldInHand)) != 0)
        {
            controller = new XRDeviceController(d, hand);
            type = InputSourceType.Controller;
        }
        else return;
        _xr[d] = Add(controller, $"{hand} {(type == InputSourceType.Hand ? "Hand" : "Controller")}", type);
    }

    private Entry Add(BaseController controller, string name, InputSourceType type)
    {
        // The mappings depend on kind and hand and must be in place before the first Poll below.
        controller.SetInteractions(_system.Profile.MappingsFor(controller.Kind, controller.ControllerHandedness));
        var source = new InputSource(name, null, type);
        controller.InputSource = source;
        var objects = new List<SceneObject>();
        foreach (var option in _system.Profile.PointerOptions)
        {
            if ((option.ControllerType & controller.Kind) == 0) continue;
            // Any needs its own test because a controller without a hand shares no bit with it: 7
            // & 0 is 0. Otherwise one common bit is enough, so an option for Both (3) fits a Left
            // (1) controller.
            if (option.Handedness != Handedness.Any && (option.Handedness & controller.ControllerHandedness) == 0) continue;
            var obj = EngineObject.Instantiate(option.Template, Root().Transform);
            obj.Name = $"{name} {option.Template.Name}";
            objects.Add(obj);
            foreach (var p in obj.GetComponentsInChildren<Pointer>(true))
            {
                p.Controller = controller;
                p.InputSourceParent = source;
                // Near, mouse and touch pointers keep the extent from their template; the others
                // take the profile's, 10 metres unless it was changed.
                p.PointerExtent = p.IsNearPointer ? p.PointerExtent : p is MousePointer or TouchPointer ? p.PointerExtent : _system.Profile.PointingExtent;
                if (p.BaseCursor is null && obj.GetComponentInChildren<BaseCursor>(true) is { } cursor)
                {
                    p.BaseCursor = cursor;
                    cursor.Pointer = p;
                    // The cursor moves from its pointer to the root. It is then no longer
                    // destroyed along with the pointer's object, so it gets its own place in the
                    // list.
                    cursor.Transform.SetParent(Root().Transform, true);
                    objects.Add(cursor.SceneObject);
                }
                source.AddPointer(p);
            }
        }
        foreach (var option in _system.Profile.ControllerVisualizers)
        {
            if ((option.ControllerType & controller.Kind) == 0) continue;
            if (option.Handedness != Handedness.Any && (option.Handedness & controller.ControllerHandedness) == 0) continue;
            var obj = EngineObject.Instantiate(option.Template, Root().Transform);
            obj.Name = $"{name} {option.Template.Name}";
            objects.Add(obj);
            if (obj.GetComponent<ControllerVisualizer>() is not { } visualizer) continue;
            visualizer.Controller = controller;
            // The first matching visualizer becomes the controller's own; later ones are still
            // created and linked to the controller.
            controller.Visualizer ??= visualizer;
        }
        var entry = new Entry(controller, source, objects);
        // One poll with zero elapsed time gives the controller a first reading before handlers
        // hear of it.
        controller.Poll(0f);
        _system.RaiseSourceDetected(source, controller);
        return entry;
    }

    /// <summary>
    /// Reports the loss while pointers and visuals still exist, then destroys them. The caller has
    /// to drop the entry from its own collection or field.
    /// </summary>
    private void Remove(Entry e)
    {
        _system.RaiseSourceLost(e.Source, e.Controller);
        foreach (var o in e.Objects)
            if (o) EngineObject.DestroyImmediate(o);
    }

    private void UpdateMouse()
    {
        // Worked out anew in each update, so the mouse controller goes when a headset starts
        // running and a new one is made when it stops.
        bool want = _system.Profile.IsMouseEnabled && Input.MousePresent && !XRDisplay.IsRunning;
        if (want && _mouse is null) _mouse = Add(new MouseController(), "Mouse", InputSourceType.Mouse);
        else if (!want && _mouse is not null)
        {
            Remove(_mouse);
            _mouse = null;
        }
    }

    private void UpdateTouches()
    {
        if (!_system.Profile.IsTouchEnabled || SuppressDynamicTouchControllers)
        {
            if (_touches.Count == 0) return;
            foreach (var e in _touches.Values) Remove(e);
            _touches.Clear();
            return;
        }
        _seenTouches.Clear();
        foreach (var t in Input.AllTouches)
        {
            _seenTouches.Add(t.FingerId);
            if (!_touches.TryGetValue(t.FingerId, out var e))
            {
                // Add polls the controller at once, so the position has to be set beforehand. Down
                // is set only afterwards, from the touch phase.
                var tc = new TouchController(t.FingerId) { ScreenPosition = t.Position };
                e = _touches[t.FingerId] = Add(tc, $"Touch {t.FingerId}", InputSourceType.Touch);
            }
            var touch = (TouchController)e.Controller;
            touch.ScreenPosition = t.Position;
            touch.Down = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        _endedTouches.Clear();
        // A vanished touch leaves in two steps. If it was still down, the second loop marks it up,
        // so this update's poll can see the release, and the next update's first loop collects it.
        // With the loops swapped, it would be removed before that poll.
        foreach (var (id, e) in _touches)
            if (!_seenTouches.Contains(id) && !((TouchController)e.Controller).Down) _endedTouches.Add(id);
        foreach (var (id, e) in _touches)
            if (!_seenTouches.Contains(id)) ((TouchController)e.Controller).Down = false;
        // Removal waits until the loops over _touches are done, since an entry must not be taken
        // out through a separate list while they still run.
        foreach (var id in _endedTouches)
        {
            Remove(_touches[id]);
            _touches.Remove(id);
        }
    }

    private void UpdateGaze()
    {
        bool want = _system.Profile.IsGazeEnabled;
        if (want && !_gaze)
        {
            _gaze = new SceneObject("Gaze Pointer");
            _gaze.Transform.SetParent(Root().Transform, false);
            var p = _gaze.AddComponent<GazePointer>();
            p.PointerExtent = _system.Profile.PointingExtent;
            // Gaze has a source but no controller, so it is built here and not by Add, and the
            // source is announced alone.
            _gazeSource = new InputSource("Gaze", new[] { (Pointer)p }, InputSourceType.Head);
            _system.RaiseSourceDetected(_gazeSource);
        }
        else if (!want && _gaze)
        {
            if (_gazeSource is not null) _system.RaiseSourceLost(_gazeSource);
            EngineObject.DestroyImmediate(_gaze);
            _gaze = null;
            _gazeSource = null;
        }
    }

    /// <summary>
    /// Made on first use, and again if it is needed after Stop. It survives scene loads, so the
    /// pointers under it do too.
    /// </summary>
    private SceneObject Root()
    {
        if (_root) return _root!;
        _root = new SceneObject("Toolkit Pointers");
        EngineObject.DontDestroyOnLoad(_root);
        return _root;
    }
}
