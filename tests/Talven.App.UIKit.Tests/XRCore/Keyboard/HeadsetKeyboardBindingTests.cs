/*
 * Follows the way from a selected input field to a shown keyboard and back. A handler on the panel
 * passes the field on as a user, the user becomes the current focus in VrKeyboardState, and
 * VRKeyboard shows a keyboard for it until the focus is dropped. Build sets up this chain for most
 * tests, while the panel theory prepares its own scene. The tests act through the event system,
 * the focus state or VRKeyboard itself, and read the result from Open, State and the fields.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.ContentSystem.Tags;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Tests.Engine.Core;
using Talven.Tests.Foundation;
using Talven.XRCore;
using Talven.Common;
using Talven.Launch;
using Talven.UI.PopupSystem;
using Tarnwick.Talven.Shared.UI;
using static Talven.Tests.Xr.Rig.Keyboard.KeyboardFixture;

namespace Talven.Tests.Xr.Rig.Keyboard;

public sealed class HeadsetKeyboardBindingTests : EngineTestBase
{
    private VRKeyboard _vr = null!;
    private Canvas _panel = null!;
    private InputField _first = null!, _second = null!;
    private GenericVrKeyboardUserStateHandler _handler = null!;

    /// <summary>
    /// Sets up the platform, the keyboard, a panel with two fields and, last, the handler. The
    /// order matters: the handler takes no fields off a headset, so the platform is published
    /// before it exists, and configureFirst runs before it is added so that a type specifier is
    /// already on the field. The two frames let everything start before a test selects a field.
    /// </summary>
    private void Build(PlatformState.Type platform = PlatformState.Type.VR, Action<InputField>? configureFirst = null)
    {
        var events = Events();
        new PlatformState(platform, PlatformState.SubState.Virtual, false).Publish(true);
        _vr = KeyboardAssets.BuildHeadsetKeyboard();
        _vr.Setup();
        _panel = UIFactory.CreateWorldCanvas("Panel", new Vector2(400f, 200f), 0.4f);
        _first = UIFactory.CreateInputField(_panel.Transform, name: "First");
        _second = UIFactory.CreateInputField(_panel.Transform, name: "Second");
        configureFirst?.Invoke(_first);
        _handler = _panel.SceneObject.AddComponent<GenericVrKeyboardUserStateHandler>();
        Host.Step(2);
        Assert.NotNull(events);
    }

    /// <summary>
    /// Looked up at each use, and only usable after the keyboard has been set up.
    /// </summary>
    private VrKeyboardState State => TalvenStateManager.GetSingleton<VrKeyboardState>(true)!;

    /// <summary>
    /// Null both when there is no child keyboard and when it is inactive in the hierarchy, so a
    /// kept but hidden instance counts as closed.
    /// </summary>
    private UiKeyboard? Open => _vr.GetChildKeyboard() is { } k && k.SceneObject.ActiveInHierarchy ? k : null;

    private void Select(InputField field) => EventSystem.Current!.SetSelected(field.SceneObject);

    [Fact]
    public void Selecting_a_field_opens_the_keyboard_and_typing_fills_the_field()
    {
        Build();
        var submitted = new List<string>();
        _first.OnSubmit.AddListener(submitted.Add);

        Select(_first);
        // A keyboard for an empty field settles some frames after opening: its input is emptied
        // and shift comes on. Typing sooner could miss the first capital.
        Host.RunUntil(() => Open is { Input.Length: 0, ShiftEnabled: true }, 10, "the keyboard, emptied and shifted");
        var keyboard = Open!;
        Assert.Same(_first, keyboard.TargetInputField);
        // The taps are on lower-case keys. The opening shift makes the H, and the full stop
        // followed by a space makes the W.
        Type(keyboard, "hello. w");

        Assert.Equal("Hello. W", _first.Text);
        Assert.Equal("Hello. W", keyboard.EmbeddedField!.Text);

        Tap(Key(keyboard, SpecialKeys.ok));
        Assert.Equal(new[] { "Hello. W" }, submitted);
        Assert.Null(State.CurrentFocus.Value);
        Assert.Null(Open);
    }

    [Fact]
    public void A_no_input_field_specifier_opens_that_template()
    {
        Build(configureFirst: f => f.SceneObject.AddComponent<KeyboardTypeSpecifier>()._keyboardType = KeyboardType.NoInputField);

        Select(_first);
        Host.Step();

        Assert.StartsWith(_vr._noInputFieldKeyboard!.Name, Open!.SceneObject.Name);
        // The second field has no specifier, so selecting it has to bring the default template
        // back.
        Select(_second);
        Host.Step();
        Assert.StartsWith(_vr._keyboardTemplate!.Name, Open!.SceneObject.Name);
        // The name check above would also pass for a template whose name only extends the default
        // one's, so this rules out the variant without a field.
        Assert.DoesNotContain("(no field)", Open.SceneObject.Name);
    }

    [Fact]
    public void Deactivating_the_panel_closes_the_keyboard_also_after_a_submit()
    {
        Build();
        Select(_first);
        Host.Step();
        Assert.NotNull(Open);

        _panel.SceneObject.SetActive(false);
        Host.RunUntil(() => Open is null, 5, "the keyboard closed");

        // A submit closes the keyboard too. Afterwards the handler must still follow its fields,
        // so the first is selected again, and this time the field alone is hidden, not the whole
        // panel.
        _panel.SceneObject.SetActive(true);
        Select(_second);
        Host.Step(3);
        Tap(Key(Open!, SpecialKeys.ok));
        Assert.Null(Open);
        Select(_first);
        Host.Step();
        Assert.Same(_first, Open!.TargetInputField);
        _first.SceneObject.SetActive(false);
        Host.RunUntil(() => Open is null, 5, "the keyboard closed again");
    }

    /// <summary>
    /// Each name selects a branch of PanelField. The last two share its default branch, so a new
    /// panel needs a case of its own there; an unlisted name gets the session name field.
    /// </summary>
    public static TheoryData<string> PanelsWithPlainFields => new() { "input popup", "list window search", "session password", "capture form", "lobby search", "start session" };

    // The panel as its template builds it, under a world canvas, and the field a user types into.
    private static InputField PanelField(string panel, Transform canvas)
    {
        switch (panel)
        {
            case "input popup":
                var popup = EngineObject.Instantiate(PopupAssets.CreateManager().InputPopupPrefab!, canvas);
                return popup.GetComponent<TalvenPopup>()!.InputField!;
            case "list window search":
                return InSpaceWindowAssets.Search(canvas, Vector2.Zero, Vector2.Zero, out _, out _);
            case "session password":
                var card = EngineObject.Instantiate(LobbyCardAssets.SessionCard(), canvas).GetComponent<SessionEntryUI>()!;
                // The group round the password field is switched on by hand, because the theory
                // needs the field active in the hierarchy.
                card._passwordProtectedUI!.SetActive(true);
                return card._passwordInputField!;
            case "capture form":
                return CaptureFormAssets.BuildForm(canvas)._titleInputField!;
            default:
                var lobby = LobbyAssets.Build();
                var shown = panel == "lobby search" ? lobby._searchField! : lobby.SceneObject.GetComponentInChildren<StartNewSessionMenu>(true)!._sessionNameField!;
                // One inactive ancestor is enough to keep the field hidden, so the walk switches
                // on every object from the field up to the root.
                for (var t = shown.Transform; t is not null; t = t.Parent) t.SceneObject.SetActive(true);
                return shown;
        }
    }

    /// <summary>
    /// Unlike Build, this adds no handler: the panel, as its template builds it, has to get its own
    /// field bound to the keyboard.
    /// </summary>
    [Theory]
    [MemberData(nameof(PanelsWithPlainFields))]
    public void The_app_panels_with_plain_fields_give_them_the_headset_keyboard(string panel)
    {
        Events();
        new PlatformState(PlatformState.Type.VR, PlatformState.SubState.Virtual, false).Publish(true);
        _vr = KeyboardAssets.BuildHeadsetKeyboard();
        _vr.Setup();
        var canvas = UIFactory.CreateWorldCanvas("Panel", new Vector2(1200f, 900f), 1f);
        var field = PanelField(panel, canvas.Transform);
        Host.Step(2);

        Select(field);
        Assert.True(field.SceneObject.ActiveInHierarchy, "the field is shown");
        Host.RunUntil(() => Open is { Input.Length: 0 } open && ReferenceEquals(open.TargetInputField, field), 10, "the keyboard for the " + panel);
        Type(Open!, "ab");
        // Whether the first letter is a capital depends on the field's content type, so case is
        // left out of the comparison.
        Assert.Equal("ab", field.Text, ignoreCase: true);
    }

    /// <summary>
    /// The keyboard is built as usual and only the platform differs, so the missing focus comes
    /// from the handler, which publishes no user.
    /// </summary>
    [Fact]
    public void Off_a_headset_the_handler_subscribes_to_no_field()
    {
        Build(PlatformState.Type.PC);

        Select(_first);
        Host.Step(2);

        Assert.Null(State.CurrentFocus.Value);
        Assert.Null(Open);
        Assert.Null(_handler.PublishedUser);
    }

    [Fact]
    public void Releasing_the_focus_closes_the_keyboard()
    {
        Build();
        Select(_first);
        Host.Step();
        Assert.NotNull(Open);

        State.CurrentFocus.Set(null);

        // No frame runs in between: clearing the focus closes the keyboard within the call.
        Assert.Null(Open);
    }

    /// <summary>
    /// A user without an input field hears about typing through its callbacks alone. The a arrives
    /// as "A" because the empty buffer starts shifted, the b makes "Ab", and backspace leaves "A".
    /// Submitting adds no further text, and with CloseKeyboardOnSubmit false the keyboard stays
    /// open.
    /// </summary>
    [Fact]
    public void A_user_of_its_own_gets_the_keyboard_too()
    {
        Build();
        var user = new Recorder();
        var state = new VRKeyboardUserState { CallbackHandler = user };
        state.Behaviour.Set(new KeyboardBehaviour { InputField = null, KeyboardType = KeyboardType.NoInputField, CloseKeyboardOnSubmit = false });

        State.CallbackHandler!.GiveMeFocus(state);
        Host.Step(2);
        Type(Open!, "ab");
        Tap(Key(Open!, SpecialKeys.backspace));
        Tap(Key(Open!, SpecialKeys.ok));

        Assert.Equal(new[] { "A", "Ab", "A" }, user.Inputs);
        Assert.Equal(1, user.Backspaces);
        Assert.Equal(1, user.Submits);
        Assert.NotNull(Open);
    }

    [Fact]
    public void A_tag_type_under_the_generic_handler_logs_its_error_and_still_opens()
    {
        // Capturing starts before Build so that an error logged during the setup is caught as
        // well.
        using var log = new LogCapture(reset: false);
        Build(configureFirst: f => f.SceneObject.AddComponent<KeyboardTypeSpecifier>()._keyboardType = KeyboardType.Tag);

        Select(_first);
        Host.Step();

        Assert.Contains("[GenericVrKeyboardUserStateHandler] Tag keyboard is not yet implemented for use with the GenericVrKeyboardUserStateHandler.", log.Errors);
        Assert.StartsWith(_vr._tagCollectionKeyboard!.Name, Open!.SceneObject.Name);
    }

    [Fact]
    public void The_tag_keyboard_hides_its_search_collection_until_a_search_field_is_bound()
    {
        Build();
        var state = new VRKeyboardUserState { CallbackHandler = new Recorder() };
        state.Behaviour.Set(new KeyboardBehaviour { InputField = _first, KeyboardType = KeyboardType.Tag });
        State.CallbackHandler!.GiveMeFocus(state);
        var collection = Open!.GetComponentInChildren<TagSearchButtonCollection>(true)!;
        Assert.False(collection.SceneObject.ActiveSelf);

        // The search field is bound apart from the keyboard's target: the keyboard was opened for
        // the first field, and the collection gets the second.
        _vr.SetTagSearchInputField(_second, _ => { });

        Assert.True(collection.SceneObject.ActiveSelf);
        Assert.Same(_second, collection.InputFieldComponent);
    }

    [Fact]
    public void Direct_control_opens_the_default_keyboard_and_closes_it()
    {
        Build();
        var updates = new List<string>();

        _vr.SetKeyboardActive(true, updates.Add, null, _first, true);
        Assert.StartsWith(_vr._keyboardTemplate!.Name, Open!.SceneObject.Name);
        Host.Step(2);
        Assert.True(Open.ShiftEnabled, "direct control asks for a first capital");
        Tap(Key(Open, 'x'));
        Assert.Equal(new[] { "X" }, updates);

        _vr.SetKeyboardNotActive();
        Assert.Null(Open);
        // Stricter than the check on Open, which a merely hidden keyboard would also satisfy.
        Assert.Null(_vr.GetChildKeyboard());
    }

    /// <summary>
    /// A keyboard user that keeps each whole text it is given, in order, and counts backspaces and
    /// submits. Single characters are dropped, since the texts already show them.
    /// </summary>
    private sealed class Recorder : VRKeyboardUserState.ICallbackHandler
    {
        public List<string> Inputs { get; } = new();
        public int Backspaces { get; private set; }
        public int Submits { get; private set; }
        public void SetInput(string text) => Inputs.Add(text);
        public void CharInvoked(char character) { }
        public void BackSpace() => Backspaces++;
        public void Submit() => Submits++;
    }
}
