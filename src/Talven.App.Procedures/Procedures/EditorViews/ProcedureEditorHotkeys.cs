using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.Gizmos;
using Talven.Procedures.Player;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// Keyboard control of the builder's focus camera in the manner of a modelling tool: fixed views, orbit and pan steps
/// that repeat while held, zoom, framing all content, and the gizmo's transform space, the collider display and focus.
/// </summary>
public class ProcedureEditorHotkeys : Component
{
    public static readonly Quaternion FrontView = Mathx.LookRotation(Vector3.UnitZ, Vector3.UnitY);
    public static readonly Quaternion BackView = Mathx.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
    public static readonly Quaternion RightView = Mathx.LookRotation(-Vector3.UnitX, Vector3.UnitY);
    public static readonly Quaternion LeftView = Mathx.LookRotation(Vector3.UnitX, Vector3.UnitY);
    public static readonly Quaternion TopView = Mathx.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
    public static readonly Quaternion BottomView = Mathx.LookRotation(Vector3.UnitY, -Vector3.UnitZ);

    public const float RepeatDelay = 0.6f;
    public const float RepeatInterval = 0.1f;

    [SerializeField] internal float _orbitDegreesPerPress = 15f;
    [SerializeField] internal float _panAmountPerPress = 0.1f;
    [SerializeField] internal float _zoomStepFactor = 0.5f;

    private readonly Dictionary<KeyCode, float> _keyHoldTime = new();
    private readonly Dictionary<KeyCode, float> _nextRepeatTime = new();
    private readonly List<SceneObject> _focusTargets = new();

    /// <summary>The live player whose content Home frames.</summary>
    public Func<ProcedurePlayer?>? LivePlayer { get; set; }

    /// <summary>The model the photo booth shows, when one is shown: Home frames it instead of the procedure's content.</summary>
    public Func<SceneObject?>? BoothModel { get; set; }

    /// <summary>Switches the gizmo between world and local space.</summary>
    public Action? ToggleTransformSpace { get; set; }

    /// <summary>Switches the process-wide collider display.</summary>
    public Action? ToggleColliders { get; set; }

    public FocusCamera? Camera { get; set; }

    private FocusCamera? CurrentCamera => Camera is { IsDestroyed: false } c ? c : FocusCamera.Current;

    /// <summary>True when a key acted; nothing acts while the user types in a field or without a focus camera.</summary>
    public bool CheckInput(bool ctrl, bool alt, bool shift, Action? focusRequest)
    {
        if (EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is not null) return false;
        if (CurrentCamera is not { } camera) return false;

        if (Input.GetKeyDown(KeyCode.Home)) FocusOnAllContent(camera);
        else if (Pressed(KeyCode.Keypad0, KeyCode.Alpha0))
        {
            if (GetComponent<Talven.Procedures.Editor.ProcedureEditor>()?.ResetViewAction is { } reset) reset();
            else camera.ResetToInitialPose();
        }
        else if (Pressed(KeyCode.Keypad1, KeyCode.Alpha1)) SetOrthoView(camera, ctrl ? BackView : FrontView);
        else if (Pressed(KeyCode.Keypad3, KeyCode.Alpha3)) SetOrthoView(camera, ctrl ? LeftView : RightView);
        else if (Pressed(KeyCode.Keypad5, KeyCode.Alpha5)) camera.SwitchProjection();
        else if (Pressed(KeyCode.Keypad7, KeyCode.Alpha7)) SetOrthoView(camera, ctrl ? BottomView : TopView);
        else if (Repeated(KeyCode.Keypad4, KeyCode.Alpha4)) Step(camera, ctrl, -Vector3.UnitX, 0f, _orbitDegreesPerPress);
        else if (Repeated(KeyCode.Keypad6, KeyCode.Alpha6)) Step(camera, ctrl, Vector3.UnitX, 0f, -_orbitDegreesPerPress);
        else if (Repeated(KeyCode.Keypad8, KeyCode.Alpha8)) Step(camera, ctrl, Vector3.UnitY, _orbitDegreesPerPress, 0f);
        else if (Repeated(KeyCode.Keypad2, KeyCode.Alpha2)) Step(camera, ctrl, -Vector3.UnitY, -_orbitDegreesPerPress, 0f);
        else if (Pressed(KeyCode.KeypadDivide, KeyCode.Slash)) ToggleTransformSpace?.Invoke();
        else if (!ctrl && !alt && !shift && Input.GetKeyDown(KeyCode.X)) ToggleTransformSpace?.Invoke();
        else if (!ctrl && !alt && !shift && Input.GetKeyDown(KeyCode.C)) ToggleColliders?.Invoke();
        // The main keyboard's minus zooms in like keypad plus, and its plus and equals out like keypad minus.
        else if (ShouldTrigger(KeyCode.KeypadPlus) || ShouldTrigger(KeyCode.Minus)) ZoomCamera(camera, _zoomStepFactor);
        else if (ShouldTrigger(KeyCode.KeypadMinus) || ShouldTrigger(KeyCode.Plus) || ShouldTrigger(KeyCode.Equals)) ZoomCamera(camera, -_zoomStepFactor);
        else if (Pressed(KeyCode.KeypadPeriod, KeyCode.Period) || (!ctrl && Input.GetKeyDown(KeyCode.F))) focusRequest?.Invoke();
        else return false;
        return true;
    }

    /// <summary>Fires when the key goes down, after it was held 0.6 s, then every 0.1 s.</summary>
    public bool ShouldTrigger(KeyCode key)
    {
        if (Input.GetKeyDown(key))
        {
            _keyHoldTime[key] = 0f;
            _nextRepeatTime[key] = RepeatDelay;
            return true;
        }
        if (!Input.GetKey(key) || !_keyHoldTime.TryGetValue(key, out float held)) return false;
        held += Time.DeltaTime;
        _keyHoldTime[key] = held;
        float next = _nextRepeatTime[key];
        // A small margin keeps frame-time rounding from delaying a repeat by a whole frame.
        if (held + 1e-4f < next) return false;
        _nextRepeatTime[key] = next + RepeatInterval;
        return true;
    }

    public void FocusOnAllContent(FocusCamera camera)
    {
        var player = LivePlayer?.Invoke();
        if (player is null || !player || !player.ProcedureElementsParent) return;
        var root = BoothModel?.Invoke() is { IsDestroyed: false } model ? model : player.ProcedureElementsParent!.SceneObject;
        _focusTargets.Clear();
        foreach (var renderer in root.GetComponentsInChildren<Renderer>())
            if (renderer.Enabled && renderer.SceneObject.ActiveInHierarchy && !_focusTargets.Contains(renderer.SceneObject)) _focusTargets.Add(renderer.SceneObject);
        if (_focusTargets.Count == 0) return;
        camera.Focus(_focusTargets);
    }

    public void SetOrthoView(FocusCamera camera, Quaternion rotation)
    {
        camera.SetProjection(true);
        camera.RotateTo(rotation);
    }

    public void PanCamera(FocusCamera camera, Vector3 direction)
    {
        if (camera.TargetCamera is not { } cam) return;
        camera.Pan(Mathx.Rotate(cam.Transform.Rotation, direction) * _panAmountPerPress);
    }

    public void OrbitCamera(FocusCamera camera, float degreesX, float degreesY)
    {
        if (camera.TargetCamera is not { } cam) return;
        var current = cam.Transform.Rotation;
        var target = Mathx.AngleAxis(degreesX, cam.Transform.Right) * Mathx.AngleAxis(degreesY, Vector3.UnitY) * current;
        camera.RotateTo(target);
    }

    public void ZoomCamera(FocusCamera camera, float amount) => camera.Zoom(amount);

    private void Step(FocusCamera camera, bool ctrl, Vector3 pan, float degreesX, float degreesY)
    {
        if (ctrl) PanCamera(camera, pan);
        else OrbitCamera(camera, degreesX, degreesY);
    }

    private static bool Pressed(KeyCode keypad, KeyCode top) => Input.GetKeyDown(keypad) || Input.GetKeyDown(top);

    // The keypad key is tested first; both keep their own hold times.
    private bool Repeated(KeyCode keypad, KeyCode top) => ShouldTrigger(keypad) | ShouldTrigger(top);
}
