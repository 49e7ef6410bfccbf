/*
 * Connects the shared focus state to the keyboard shown in the headset. Setup closes any open
 * keyboard, awaits the two state holders and subscribes OnFocusChanged, which has the manager open
 * a template with callbacks into the focused user's handler, or close the keyboard when nobody
 * holds the focus. SetKeyboardActive is a second way in, for callers that bring their own
 * callbacks. Both keep the open keyboard in _keyboard and look up its tag search buttons, which
 * SetTagSearchInputField needs later.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.XRCore;

/// <summary>
/// The headset's keyboard: follows the keyboard-focus holder and opens, through the manager, the keyboard
/// that serves the focused user (its typed text goes to the user's requests), or closes it when the focus is released.
/// </summary>
public class VRKeyboard : Component
{
    [SerializeField] internal Transform? _VRKeyboardOffset;
    [SerializeField] internal SceneObject? _keyboardTemplate;
    [SerializeField] internal SceneObject? _noInputFieldKeyboard;
    [SerializeField] internal SceneObject? _tagCollectionKeyboard;
    [SerializeField] internal KeyboardManager? _keyboardManager;

    private UiKeyboard? _keyboard;
    private VrKeyboardState? _keyboardState;
    private VRKeyboardUserState? _currentKeyboardFocus;
    private TagSearchButtonCollection? _tagSearchButtonCollection;
    private PlatformState? _platformState;

    public UiKeyboard? GetChildKeyboard() => _keyboard;

    /// <summary>Started by the scene's composition root: waits for the focus and platform holders, then follows the focus.</summary>
    public void Setup() => SetupAsync().Forget("[Keyboard]", "Setting up the keyboard");

    private async Task SetupAsync()
    {
        Log.Info("[VRKeyboard] Keyboard Setup");
        SetKeyboardActive(false, null, null, null, false);
        try
        {
            _keyboardState = await TalvenStateManager.GetSingletonAsync<VrKeyboardState>(this);
            // Fetched before subscribing, so OnFocusChanged can already tell the platform when it
            // sets the scale.
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        }
        catch (OperationCanceledException) { return; }
        // The component may have been destroyed during the awaits; subscribing now would come
        // after OnDestroy had cleared its subscriptions.
        if (!this) return;
        TalvenStateManager.Subscribe(this, OnFocusChanged, _keyboardState.CurrentFocus);
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    public SceneObject? DetermineKeyboardTemplate(KeyboardType type) => type switch
    {
        KeyboardType.NoInputField => _noInputFieldKeyboard,
        KeyboardType.Tag => _tagCollectionKeyboard,
        _ => _keyboardTemplate,
    };

    private void OnFocusChanged()
    {
        _currentKeyboardFocus = _keyboardState?.CurrentFocus.Value;
        if (_currentKeyboardFocus is not { } user)
        {
            _keyboardManager?.CloseKeyboard(_keyboard);
            _keyboard = null;
            return;
        }
        // A user without a behaviour gets the defaults of KeyboardBehaviour.
        var behaviour = user.Behaviour.Value ?? new KeyboardBehaviour();
        if (_keyboardManager is null || DetermineKeyboardTemplate(behaviour.KeyboardType) is not { } template) return;
        // Held in a local, so the callbacks keep going to the user this keyboard was opened for,
        // even after _currentKeyboardFocus has moved on.
        var handler = user.CallbackHandler;
        _keyboard = _keyboardManager.OpenKeyboard(template, _VRKeyboardOffset,
            text => handler?.SetInput(text),
            c => handler?.CharInvoked(c),
            _ => handler?.Submit(),
            behaviour.CloseKeyboardOnSubmit, behaviour.InputField,
            () => handler?.BackSpace(),
            behaviour.OpenWithCapsLock, behaviour.OpenWithShiftEnabled);
        // Off visionOS, and also while the platform is unknown, whichever template was opened
        // takes the standard template's scale; on visionOS this step is left out.
        if (_platformState?.IsVisionOS.Value != true && _keyboardTemplate is not null)
            _keyboard.Transform.LocalScale = _keyboardTemplate.Transform.LocalScale;
        FindTagSearchCollection();
    }

    private void FindTagSearchCollection()
    {
        // Replaced at each opening, so it turns null when the new keyboard has no such collection.
        // A found one stays hidden until SetTagSearchInputField shows it.
        _tagSearchButtonCollection = _keyboard?.GetComponentInChildren<TagSearchButtonCollection>(true);
        _tagSearchButtonCollection?.SetActive(false);
    }

    public void SetKeyboardActive(bool visible, Action<string>? onInputUpdated, Action<string>? onSubmit, InputField? inputField, bool useAlternativeKeyboard)
    {
        Log.Info("[VRKeyboard] SetKeyboardActive " + (visible ? "True" : "False"));
        if (!visible)
        {
            _keyboardManager?.CloseKeyboard(_keyboard);
            _keyboard = null;
            return;
        }
        Log.Info("[VRKeyboard] Keyboard setactive ");
        if (_keyboardManager is null || _keyboardTemplate is null) return;
        // Callers of this path get a keyboard that closes on submit and starts with shift on,
        // without character or backspace callbacks.
        _keyboard = _keyboardManager.OpenKeyboard(_keyboardTemplate, _VRKeyboardOffset, onInputUpdated, null, onSubmit, true, inputField, null, false, true);
        FindTagSearchCollection();
    }

    public void SetKeyboardNotActive() => SetKeyboardActive(false, null, null, null, false);

    public void SetTagSearchInputField(InputField searchField, Action<TagButton> contentSelected)
    {
        // Does nothing unless the keyboard opened last has a tag collection, so it has to be
        // called after opening.
        if (_tagSearchButtonCollection is not { } collection) return;
        collection.SetInputField(searchField);
        collection.ContentSelected += contentSelected;
        collection.SetActive(true);
    }
}
