/*
 * Opens and closes pooled in-world keyboards and answers requests for the keyboard focus.
 * OpenKeyboard closes the loaded ones, takes an instance from the template's pool, fills it, binds
 * the callbacks and, with a detached parent, places it. CloseKeyboard undoes this and frees the
 * instance by taking it off the active list, which is how the pool tells used from free. Focus
 * requests only change the published holder's CurrentFocus; they open or close nothing here.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Platform.InputToolkit;

namespace Talven.XRCore;

/// <summary>
/// The one place where in-world keyboards open and close: a pool of instances per template, one keyboard
/// open at a time, the caller's callbacks bound to it, a detached keyboard placed before the user, and the
/// published keyboard-focus holder whose requests it answers.
/// </summary>
public class KeyboardManager : Component, VrKeyboardState.ICallbackHandler
{
    /// <summary>
    /// A reopened detached keyboard keeps its old pose only if the new one is both nearer than this
    /// and turned by less than KeepPoseDegrees.
    /// </summary>
    private const float KeepPoseDistance = 0.2f;
    private const float KeepPoseDegrees = 25f;

    [SerializeField] internal SceneObject? _detachedKeyboardParent;
    [SerializeField] internal float _detachedKeyboardScale = 0.5f;
    [SerializeField] internal float _horizontalSpawnDistance = 0.4f;
    [SerializeField] internal float _verticalSpawnDistance = -0.45f;

    /// <summary>
    /// Keyboards opened before and not destroyed; unlike in _activeKeyboards, an entry stays after
    /// a close.
    /// </summary>
    private readonly List<UiKeyboard> _loadedKeyboards = new();
    private readonly List<UiKeyboard> _activeKeyboards = new();
    /// <summary>
    /// Instances by template, open and closed alike; one is free when _activeKeyboards does not
    /// hold it.
    /// </summary>
    private readonly Dictionary<SceneObject, List<UiKeyboard>> _keyboardPool = new();
    private readonly Dictionary<UiKeyboard, Routine> _pendingClears = new();
    private VrKeyboardState? _keyboardState;

    /// <summary>Raised with the field a closed keyboard served.</summary>
    public event Action<InputField?>? OnKeyboardClosed;

    public VrKeyboardState? KeyboardState => _keyboardState;

    public IReadOnlyList<UiKeyboard> ActiveKeyboards => _activeKeyboards;

    protected override void Start() => EnsureKeyboardState();

    /// <summary>Publishes the focus holder with this manager answering its requests, once.</summary>
    public VrKeyboardState EnsureKeyboardState()
    {
        if (_keyboardState is null)
        {
            // The handler is set before publishing, so whoever finds the holder can send it
            // requests at once.
            _keyboardState = new VrKeyboardState { CallbackHandler = this };
            _keyboardState.Publish(true);
        }
        return _keyboardState;
    }

    protected override void OnDestroy()
    {
        if (_keyboardState is { } state && ReferenceEquals(state.CallbackHandler, this)) state.UnPublish();
    }

    public UiKeyboard OpenKeyboard(SceneObject keyboardTemplate, Transform? parent, Action<string>? onInputUpdated, Action<char>? onKeyPressed,
        Action<string>? onSubmit, bool closeOnSubmit, InputField? inputField, Action? onBackspacePressed, bool openWithCapsLock, bool openWithShiftEnabled)
    {
        parent ??= _detachedKeyboardParent?.Transform;
        DropDestroyed();
        bool wasOpen = _activeKeyboards.Count > 0;
        // The old pose must be read before the closing loop, which reparents the keyboard and
        // resets its local position.
        var oldPosition = wasOpen ? _activeKeyboards[0].Transform.Position : Vector3.Zero;
        var oldRotation = wasOpen ? _activeKeyboards[0].Transform.Rotation : Quaternion.Identity;

        // Loops over a copy, because closing a destroyed keyboard removes entries from this list.
        foreach (var loaded in _loadedKeyboards.ToArray()) CloseKeyboard(loaded);
        // Also closes keyboards directly under the parent that are not in the loaded list. It runs
        // backwards because each close moves the child away to this manager.
        if (parent is not null)
            for (int i = parent.ChildCount - 1; i >= 0; i--)
                if (parent.GetChild(i).SceneObject.GetComponent<UiKeyboard>() is { } child) CloseKeyboard(child);

        var keyboard = TakeFromPool(keyboardTemplate, parent);
        keyboard.ResetKeyboardModifiers();
        keyboard.TargetInputField = inputField;
        // Without a target, the keyboard's own field supplies the content type, starting text and
        // newline support.
        var field = inputField ?? keyboard.EmbeddedField;
        var contentType = field?.ContentType ?? InputContentType.Standard;

        keyboard.Transform.LocalScale = Vector3.One * _detachedKeyboardScale;
        if (!_loadedKeyboards.Contains(keyboard)) _loadedKeyboards.Add(keyboard);
        keyboard.Manager = this;
        keyboard.IsPasswordInput = contentType is InputContentType.Password or InputContentType.Pin;
        keyboard.Show();
        keyboard.ValidateCaretOnField(keyboard.EmbeddedField);

        if (openWithCapsLock) keyboard.SetCapslock(true);
        else if (string.IsNullOrEmpty(field?.Text))
        {
            // "|" stands in for one frame so the display lays out a line; then the buffer is emptied.
            keyboard.SetInputFromApp("|");
            // The "or" belongs to the pattern, so shift needs both the flag and one of the two
            // types: a Name field opened without the flag gets none.
            bool shift = openWithShiftEnabled && contentType is InputContentType.Standard or InputContentType.Name;
            _pendingClears[keyboard] = StartRoutine(CoroutineRunner.RunAtEndOfFrames(() =>
            {
                // Removed first, so a later close does not try to stop a wait that has ended.
                _pendingClears.Remove(keyboard);
                if (!keyboard) return;
                keyboard.SetInputFromApp("");
                // The numeric mode of an integer field stays: only shift is set here.
                if (shift) keyboard.SetShiftModifierState(true);
            }, 2));
        }
        else keyboard.SetInputFromApp(field!.Text);

        if (contentType == InputContentType.IntegerNumber) keyboard.SetNumpadState(true);
        keyboard.SupportNewline = field is not null && field.LineType != InputLineType.SingleLine;

        _activeKeyboards.Add(keyboard);
        // Bound after the starting text is written, so that write does not reach the caller; the
        // delayed emptying of "|" runs with the callbacks in place.
        if (onInputUpdated is not null) keyboard.OnInputUpdated += onInputUpdated;
        if (onKeyPressed is not null) keyboard.OnKeyPressed += onKeyPressed;
        if (onSubmit is not null) keyboard.OnInputSubmit += onSubmit;
        if (onBackspacePressed is not null) keyboard.OnBackspacePressed += onBackspacePressed;
        keyboard.CloseOnSubmit = closeOnSubmit;

        if (_detachedKeyboardParent is { } detached) PlaceDetached(keyboard, keyboardTemplate, detached, wasOpen, oldPosition, oldRotation);
        return keyboard;
    }

    private void PlaceDetached(UiKeyboard keyboard, SceneObject template, SceneObject detached, bool wasOpen, Vector3 oldPosition, Quaternion oldRotation)
    {
        if (detached.GetComponent<Follow>() is { Enabled: true })
        {
            // The solver moves the parent.
            keyboard.Transform.LocalScale = Vector3.One * _detachedKeyboardScale;
            return;
        }
        var t = keyboard.Transform;
        t.LocalScale = Vector3.One;
        t.SetParent(detached.Transform, false);
        // Replaces the scale set on opening: a template scaled 0.1 ends at 0.05 with the default
        // factor of 0.5.
        t.LocalScale = template.Transform.LocalScale * _detachedKeyboardScale;
        // Without a main camera the keyboard keeps the template's local pose under the detached
        // parent.
        if (Camera.Main is not { } camera) return;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var flat = new Vector2(forward.X, forward.Z);
        // Only the heading counts, so looking up or down does not change the distance. Looking
        // straight up or down leaves no heading to normalize, and +Z is used instead.
        flat = flat.LengthSquared() > 1e-8f ? Vector2.Normalize(flat) : new Vector2(0f, 1f);
        // With the defaults, an eye at (0, 1.6, 0) looking along +Z puts the keyboard at (0, 1.15,
        // 0.4).
        t.Position = eye + new Vector3(flat.X * _horizontalSpawnDistance, _verticalSpawnDistance, flat.Y * _horizontalSpawnDistance);
        t.LookAt(eye);
        // LookAt turns the forward axis to the eye; this half turn about the keyboard's own Y axis
        // points it away from the user.
        t.Rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        if (wasOpen && Vector3.Distance(t.Position, oldPosition) < KeepPoseDistance && AngleDegrees(oldRotation, t.Rotation) < KeepPoseDegrees)
        {
            // Reopening does not jitter.
            t.Position = oldPosition;
            t.Rotation = oldRotation;
        }
    }

    private static float AngleDegrees(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. The cap
        // at 1 keeps a rounding error from making Acos return NaN.
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        // The dot gives half the angle: 0.7071 means 45 degrees, so the result is 90.
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    /// <summary>
    /// Returns the first instance of the template that is not open, or makes one. A new instance
    /// enters the pool only after its keyboard component is found.
    /// </summary>
    private UiKeyboard TakeFromPool(SceneObject template, Transform? parent)
    {
        if (!_keyboardPool.TryGetValue(template, out var pool)) _keyboardPool[template] = pool = new List<UiKeyboard>();
        foreach (var pooled in pool)
        {
            if (_activeKeyboards.Contains(pooled)) continue;
            AttachLikeTemplate(pooled, template, parent);
            return pooled;
        }
        var instance = Instantiate(template, parent, false);
        var keyboard = instance.GetComponent<UiKeyboard>() ?? throw new ArgumentException("The keyboard template '" + template.Name + "' has no keyboard on its root.", nameof(template));
        AttachLikeTemplate(keyboard, template, parent);
        pool.Add(keyboard);
        return keyboard;
    }

    private static void AttachLikeTemplate(UiKeyboard keyboard, SceneObject template, Transform? parent)
    {
        var t = keyboard.Transform;
        t.SetParent(parent, false);
        // Closing zeroes the local position and placing changes the rest, so a reused instance
        // takes its pose from the template again.
        t.LocalPosition = template.Transform.LocalPosition;
        t.LocalRotation = template.Transform.LocalRotation;
        t.LocalScale = template.Transform.LocalScale;
    }

    /// <summary>A keyboard destroyed with its parent leaves the pool and the lists, so no later open touches it.</summary>
    private void DropDestroyed()
    {
        _loadedKeyboards.RemoveAll(k => !k);
        foreach (var gone in _pendingClears.Keys.Where(k => !k).ToList()) _pendingClears.Remove(gone);
        _activeKeyboards.RemoveAll(k => !k);
        foreach (var pool in _keyboardPool.Values) pool.RemoveAll(k => !k);
    }

    public void CloseKeyboard(UiKeyboard? keyboard)
    {
        if (keyboard is null) return;
        // A destroyed keyboard is not null but tests false; it can only be dropped from the lists.
        if (!keyboard)
        {
            DropDestroyed();
            return;
        }
        if (keyboard.TargetInputField is { } field)
        {
            // Raised while the keyboard is still set up; a listener's exception is logged so that
            // the clean-up below still runs.
            try { OnKeyboardClosed?.Invoke(field); }
            catch (Exception e) { Log.Warning("[Keyboard] a closed-keyboard listener failed: " + e.Message); }
        }
        // A close before the stand-in "|" is cleared ends that wait: it must not empty the keyboard's next text.
        if (_pendingClears.Remove(keyboard, out var pending)) StopRoutine(pending);
        // Comes before ClearInput, so that emptying the buffer does not reach the caller as an
        // edit.
        keyboard.ClearCallbacks();
        keyboard.ResetKeyboardModifiers();
        keyboard.SceneObject.SetActive(false);
        keyboard.Transform.LocalPosition = Vector3.Zero;
        // Parked under the manager, the instance is not destroyed with the caller's parent, and
        // the next open's scan of that parent does not meet it.
        keyboard.Transform.SetParent(Transform, false);
        keyboard.ClearInput();
        _activeKeyboards.Remove(keyboard);
        keyboard.Hide();
    }

    /// <summary>The first open keyboard, or none.</summary>
    public UiKeyboard? GetDetachedKeyboard()
    {
        DropDestroyed();
        return _activeKeyboards.Count > 0 ? _activeKeyboards[0] : null;
    }

    public void OverrideKeyboardInput(UiKeyboard keyboard, string text) => keyboard.SetInputFromApp(text);

    public void OffsetKeyboard(UiKeyboard keyboard, Vector3 position, Quaternion rotation)
    {
        keyboard.Transform.LocalPosition = position;
        keyboard.Transform.LocalRotation = rotation;
    }

    public void GiveMeFocus(VRKeyboardUserState keyboardUserState) => EnsureKeyboardState().CurrentFocus.Set(keyboardUserState);

    public void ReleaseFocus() => EnsureKeyboardState().CurrentFocus.Set(null);

    /// <summary>Ends the field's edit; only the focused field also gives up the keyboard focus.</summary>
    public void ReleaseFocus(InputField field, bool clearSelection)
    {
        field.DeactivateInputField();
        if (_keyboardState is not { } state) return;
        // Compared by reference: if another field has the focus, the focus and the selection both
        // stay.
        if (!ReferenceEquals(state.CurrentFocus.Value?.Behaviour.Value?.InputField, field)) return;
        ReleaseFocus();
        EventSystem.Current?.SetSelected(null);
    }

    /// <summary>
    /// Sends the field's current text to the open keyboard that targets it, for when the text was
    /// changed by something other than the keyboard.
    /// </summary>
    public void RefreshInputField(InputField inputField)
    {
        foreach (var keyboard in _activeKeyboards)
            if (keyboard && ReferenceEquals(keyboard.TargetInputField, inputField)) keyboard.SetInputFromApp(inputField.Text);
    }
}
