/*
 * Makes the input fields below this component users of the shared VR keyboard state. Start waits
 * for the platform and keyboard singletons and, in VR, hooks each field's select and deselect
 * events. Selecting a field publishes a new VRKeyboardUserState and sets it as the current focus;
 * SetInput and Submit then act on the field named in that holder. WatchField runs alongside and
 * gives the focus back when the watched field is no longer active, as OnDisable does for the whole
 * panel.
 */
using System.Collections;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.XRCore;

/// <summary>
/// Put on a panel: on a headset every text field under it becomes a keyboard user when selected; the typed
/// text is copied into the field, and a field that goes away gives the keyboard focus back.
/// </summary>
public class GenericVrKeyboardUserStateHandler : Component, VRKeyboardUserState.ICallbackHandler
{
    /// <summary>
    /// The delegates are kept because OnDestroy must remove the same instances that were added;
    /// each field has its own pair.
    /// </summary>
    private readonly List<(InputField Field, Action<string> Select, Action<string> Deselect)> _subbedFields = new();
    private VrKeyboardState? _vrKeyboardState;
    private VRKeyboardUserState? _vrKeyboardUserState;
    private PlatformState? _platformState;
    private InputField? _latestWatched;
    private Routine? _delayedCloser;

    public VRKeyboardUserState? PublishedUser => _vrKeyboardUserState;

    protected override void Start()
    {
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () =>
        {
            // The wait can end after this component was destroyed, so that is tested first.
            if (!this) return;
            _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
            if (_platformState?.IsVR.Value == true) SubscribeFields();
        });
        TalvenStateManager.WaitForSingleton<VrKeyboardState>(this, () =>
        {
            if (this) _vrKeyboardState = TalvenStateManager.GetSingleton<VrKeyboardState>(true);
        });
    }

    private void SubscribeFields()
    {
        // Hooks the fields present at this moment, inactive ones included.
        foreach (var field in GetComponentsInChildren<InputField>(true))
        {
            var f = field;
            Action<string> select = _ =>
            {
                SetVrKeyboardUserStateInputField(f);
                RefreshDeactivation(f);
            };
            Action<string> deselect = _ => RefreshDeactivation(f);
            f.OnSelected.AddListener(select);
            f.OnDeselected.AddListener(deselect);
            _subbedFields.Add((f, select, deselect));
        }
    }

    protected override void OnDisable()
    {
        StopWatcher();
        // The focus is released only while this handler's own holder has it; another user's focus
        // is left alone.
        if (_vrKeyboardUserState is not null && ReferenceEquals(_vrKeyboardState?.CurrentFocus.Value, _vrKeyboardUserState))
            _vrKeyboardState!.CallbackHandler?.ReleaseFocus();
    }

    protected override void OnDestroy()
    {
        foreach (var (field, select, deselect) in _subbedFields)
        {
            if (!field) continue;
            field.OnSelected.RemoveListener(select);
            field.OnDeselected.RemoveListener(deselect);
        }
        _subbedFields.Clear();
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    public void OnInputFieldSelect(InputField field)
    {
        SetVrKeyboardUserStateInputField(field);
        RefreshDeactivation(field);
    }

    public void OnInputFieldDeselect(InputField field) => RefreshDeactivation(field);

    /// <summary>Makes the field the keyboard's user: a new user holder becomes the focus.</summary>
    public void SetVrKeyboardUserStateInputField(InputField field)
    {
        field.ActivateInputField();
        var specifier = field.GetComponentInParent<KeyboardTypeSpecifier>(true);
        var behaviour = new KeyboardBehaviour
        {
            InputField = field,
            CloseKeyboardOnSubmit = true,
            KeyboardType = specifier?.KeyboardType ?? KeyboardType.Default,
        };
        if (behaviour.KeyboardType == KeyboardType.Tag)
            Log.Error("[GenericVrKeyboardUserStateHandler] Tag keyboard is not yet implemented for use with the GenericVrKeyboardUserStateHandler.");
        // The previous holder is withdrawn first, so this handler has one published user at a
        // time.
        _vrKeyboardUserState?.UnPublish();
        var user = new VRKeyboardUserState { CallbackHandler = this };
        user.Publish(false);
        user.Behaviour.Set(behaviour);
        _vrKeyboardUserState = user;
        // Set last, so whoever reads the new focus finds its field and keyboard type already
        // filled in.
        _vrKeyboardState?.CurrentFocus.Set(user);
    }

    private InputField? CurrentField => _vrKeyboardUserState?.Behaviour.Value?.InputField;

    public void SetInput(string text)
    {
        if (CurrentField is { } field) OnInputUpdated(field, text);
    }

    /// <summary>
    /// Single keys and backspaces are ignored because SetInput replaces the field's whole text.
    /// </summary>
    public void CharInvoked(char character) { }

    public void BackSpace() { }

    public void Submit()
    {
        if (CurrentField is { } field) OnSubmit(field);
    }

    public void OnInputUpdated(InputField field, string text)
    {
        // Typing also renews the watch, which OnSubmit ends; without this, a field typed into
        // after a submit would go unwatched.
        RefreshDeactivation(field);
        field.Text = text;
    }

    public void OnSubmit(InputField field)
    {
        StopWatcher();
        // Forgetting the field matters: RefreshDeactivation returns early for the field it already
        // watches and would not start a new routine.
        _latestWatched = null;
        field.OnSubmit.Invoke(field.Text);
    }

    /// <summary>
    /// Makes this the watched field. A running routine is kept and sees the new field on its next
    /// frame; one is started only when none runs and the component is active.
    /// </summary>
    public void RefreshDeactivation(InputField field)
    {
        if (ReferenceEquals(field, _latestWatched)) return;
        _latestWatched = field;
        if (_delayedCloser is null && IsActiveAndEnabled) _delayedCloser = StartRoutine(WatchField());
    }

    private void StopWatcher()
    {
        StopRoutine(_delayedCloser);
        _delayedCloser = null;
    }

    /// <summary>Once a frame: a watched field that is disabled or hidden while this handler holds the focus releases it.</summary>
    private IEnumerator WatchField()
    {
        while (true)
        {
            yield return null;
            if (_latestWatched is null) break;
            bool holdsFocus = _vrKeyboardUserState is not null && ReferenceEquals(_vrKeyboardState?.CurrentFocus.Value, _vrKeyboardUserState);
            // Keeps waiting while someone else holds the focus or the field is still active, so
            // only a field that vanishes during its own turn ends the loop.
            if (!holdsFocus || _latestWatched.IsActiveAndEnabled) continue;
            _vrKeyboardState?.CallbackHandler?.ReleaseFocus();
            _latestWatched = null;
            break;
        }
        // Marks the routine as finished, so that RefreshDeactivation can start another.
        _delayedCloser = null;
    }
}
