using Talven.AppState;
using Talven.Content.Spaces;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Tests.Engine.Core;
using Talven.Tests.Foundation;
using Talven.UI.Tooltips;
using Talven.UI.WristMenu;
using Talven.VRVoiceConnector;
using Talven.XRCore;
using WristMenuComponent = Talven.XRCore.WristMenu;

namespace Talven.Tests.UI.Wrist;

public sealed class WristMenuFunctionsTests : EngineTestBase
{
    private readonly LogCapture _log;
    private SceneObject _root = null!;
    private WristMenuComponent _menu = null!;
    private WristMenuGroup _main = null!, _procedure = null!, _settings = null!;

    public WristMenuFunctionsTests() => _log = new LogCapture(reset: false);

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    private static WristButton Button(Transform parent, string name, bool active = true)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, false);
        var wrist = so.AddComponent<WristButton>();
        var face = new SceneObject(name + " Face");
        face.Transform.SetParent(so.Transform, false);
        wrist._button = face.AddComponent<Button>();
        so.SetActive(active);
        return wrist;
    }

    private WristMenuGroup Group(Transform parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, false);
        return so.AddComponent<WristMenuGroup>();
    }

    /// <summary>A menu with three groups and the functions on it; configure runs before the components wake.</summary>
    private WristMenuFunctions Functions(Action<WristMenuFunctions, Transform>? configure = null, bool step = true)
    {
        _root = new SceneObject("Wrist Menu");
        _root.SetActive(false);
        var groups = new SceneObject("Groups");
        groups.Transform.SetParent(_root.Transform, false);
        _main = Group(groups.Transform, "Main");
        _procedure = Group(groups.Transform, "Procedure");
        _settings = Group(groups.Transform, "Settings");
        _menu = _root.AddComponent<WristMenuComponent>();
        _menu._groupsContainer = groups.Transform;
        _menu._defaultGroup = _main;
        var functions = _root.AddComponent<WristMenuFunctions>();
        configure?.Invoke(functions, _root.Transform);
        _root.SetActive(true);
        if (step) Host.Step();
        return functions;
    }

    private static void Publish(PlatformState.Type type) => new PlatformState(type, PlatformState.SubState.Virtual, false).Publish(true);

    private static ContentSpace Space(bool ar = false, bool qr = false)
    {
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        space.IsARSpace = ar;
        space.IsQrSpace = qr;
        ContentSpaceManager.Instance.CurrentContentSpace = space;
        return space;
    }

    [Theory]
    [InlineData("model", ContentType.Model)]
    [InlineData("MODEL", ContentType.Model)]
    [InlineData("mOdEl", ContentType.Model)]
    [InlineData("IotDashboard", ContentType.IotDashboard)]
    [InlineData("Models", null)]
    [InlineData("8", null)]
    [InlineData("Model, Image", null)]
    [InlineData("", null)]
    public void A_content_name_raises_its_type_and_anything_else_logs_the_parse_error(string text, ContentType? expected)
    {
        var functions = Functions();
        var raised = new List<ContentType>();
        functions.OnContentEvent += raised.Add;

        functions.OnContentClicked(text);

        if (expected is { } type)
        {
            Assert.Equal(new[] { type }, raised);
            Assert.Empty(_log.Errors);
        }
        else
        {
            Assert.Empty(raised);
            Assert.Contains("[WristMenuFunctions] Can't parse '" + text + "' to ContentType", _log.Errors);
        }
    }

    [Fact]
    public void Handlers_without_subscribers_do_nothing_and_fixed_content_buttons_raise_their_types()
    {
        var functions = Functions();
        var button = Button(_root.Transform, "Any");
        functions.OnSaveClicked(button);
        functions.OnContentClicked("Model");
        functions.OnCameraSetSpeed(2);

        var raised = new List<ContentType>();
        functions.OnContentEvent += raised.Add;
        functions.OnContentClickedSelectCashed();
        functions.OnAddIoTClicked();
        functions.OnAddPortalClicked();
        Assert.Equal(new[] { ContentType.Undefined, ContentType.IotDashboard, ContentType.ContentSpaceSave }, raised);

        var locks = new List<MeasurementAxisLock>();
        functions.OnMeasurementClickedEvent += (_, l) => locks.Add(l);
        functions.OnMeasurementHorizontalClicked(button);
        functions.OnMeasurementVerticalClicked(button);
        functions.OnMeasurementFreeformClicked(button);
        Assert.Equal(new[] { MeasurementAxisLock.Horizontal, MeasurementAxisLock.Vertical, MeasurementAxisLock.FreeForm }, locks);
    }

    [Fact]
    public void Tool_buttons_carry_the_pointer_and_colour_index_and_a_non_interactable_one_raises_nothing()
    {
        var functions = Functions();
        var row = new SceneObject("Colours");
        var colours = Enumerable.Range(0, 4).Select(i => Button(row.Transform, "Colour " + i)).ToArray();
        var pointer = new PointerEventData(null) { PointerId = 7 };
        functions.OnPointerDown(pointer);
        var pens = new List<(WristButton, PointerEventData?, int)>();
        int erasers = 0, lasers = 0;
        functions.OnPenColorGrabEvent += (b, p, i) => pens.Add((b, p, i));
        functions.OnEraserGrabEvent += (_, p) => { Assert.Same(pointer, p); erasers++; };
        functions.OnLaserPointerGrabEvent += (_, _) => lasers++;

        functions.OnPenColorClicked(colours[2]);
        Assert.Equal((colours[2], pointer, 2), Assert.Single(pens));

        foreach (var b in colours) b._button!.Interactable = false;
        functions.OnPenColorClicked(colours[1]);
        functions.OnEraserClicked(colours[1]);
        functions.OnLaserPointerClicked(colours[1]);
        Assert.Single(pens);
        Assert.Equal((0, 0), (erasers, lasers));

        colours[3]._button!.Interactable = true;
        functions.OnEraserClicked(colours[3]);
        functions.OnLaserPointerClicked(colours[3]);
        Assert.Equal((1, 1), (erasers, lasers));
    }

    [Theory]
    [InlineData(0, new[] { true, true, true })]
    [InlineData(1, new[] { false, true, true })]
    [InlineData(3, new[] { true, true, false })]
    public void The_current_camera_speed_is_the_one_button_not_pressable(int speedIndex, bool[] interactable)
    {
        var functions = Functions((f, root) =>
        {
            for (int i = 0; i < 3; i++) f._cameraSpeedButtons.Add(Button(root, "Speed " + i));
            f._cameraSpeedButtons.Insert(1, null);
        });
        functions._cameraSpeedButtons.RemoveAt(1);
        functions.SetSpeedVisualsToCameraSpeed(speedIndex);
        Assert.Equal(interactable, functions._cameraSpeedButtons.Select(b => b!._button!.Interactable).ToArray());
    }

    [Fact]
    public void A_button_hidden_when_the_menu_was_made_stays_hidden_by_the_audio_and_align_rules()
    {
        Publish(PlatformState.Type.VR);
        Space(ar: true);
        WristButton audio = null!, align = null!;
        var functions = Functions((f, root) =>
        {
            f._audioButton = audio = Button(root, "Audio", active: false);
            f._alignARButton = align = Button(root, "Align", active: false);
            f._showAudioSettingsButton = true;
        });
        functions.RefreshInteractivity();
        Assert.False(audio.SceneObject.ActiveSelf);
        Assert.False(align.SceneObject.ActiveSelf);

        // Shown ones follow the rules both ways.
        var shown = Functions((f, root) =>
        {
            f._audioButton = audio = Button(root, "Audio");
            f._alignARButton = align = Button(root, "Align");
        });
        Assert.False(audio.SceneObject.ActiveSelf); // the audio settings are not offered
        Assert.True(align.SceneObject.ActiveSelf);
        ContentSpaceManager.Instance.CurrentContentSpace!.IsARSpace = false;
        shown.RefreshInteractivity();
        Assert.False(align.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, null)]
    [InlineData(true, true)]
    public void The_video_buttons_follow_the_provider_and_hide_without_one(bool hasProvider, bool? callRunning)
    {
        WristButton main = null!, start = null!, stop = null!;
        var functions = Functions((f, root) =>
        {
            f._videoMainButton = main = Button(root, "Video");
            f._startVideoChatButton = start = Button(root, "Start");
            f._stopVideoChatButton = stop = Button(root, "Stop");
        });
        if (hasProvider)
            functions.RequestRemoteVideoState = () => callRunning is { } running
                ? new WristMenuFunctions.RemoteVideoState { Enabled = true, CanStart = !running, CanStop = running }
                : null;
        _menu.Show();
        bool enabled = callRunning is not null, running = callRunning == true;
        Assert.Equal((enabled, enabled && !running, running),
            (main.SceneObject.ActiveSelf, start.SceneObject.ActiveSelf, stop.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, false, false)]
    public void The_drawing_switch_offers_the_other_state_and_an_AR_space_shows_neither(bool ar, bool allowed, bool allowShown, bool disallowShown)
    {
        Space(ar);
        WristButton allow = null!, disallow = null!;
        var functions = Functions((f, root) =>
        {
            f._global3DDrawerAllowButton = allow = Button(root, "Allow");
            f._global3DDrawerDisallowButton = disallow = Button(root, "Disallow");
        });
        functions.UpdateGlobal3DDrawingAllowedState(allowed);
        Assert.Equal((allowShown, disallowShown), (allow.SceneObject.ActiveSelf, disallow.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_unit_switch_offers_the_other_unit_and_follows_the_space()
    {
        var space = Space();
        SceneObject inch = new("To Inch"), cm = new("To CM");
        var functions = Functions((f, _) => { f._measurementSwapToInch = inch; f._measurementSwapToCM = cm; });
        Assert.Equal((true, false), (inch.ActiveSelf, cm.ActiveSelf));
        space.UsingInches = true;
        functions.RefreshInteractivity();
        Assert.Equal((false, true), (inch.ActiveSelf, cm.ActiveSelf));
    }

    private sealed class Viewer : IProcedureViewer
    {
        public readonly ProcedureRuntimeState State = new();
        public Transform GetViewerRootTransform() => new SceneObject("Viewer").Transform;
        public ProcedureRuntimeState GetRuntimeState() => State;
        public void RequestNavigationLock(bool locked) { }
    }

    [Fact]
    public void The_procedure_buttons_show_while_playing_by_jump_and_guidance()
    {
        var live = new LiveProcedureState();
        live.Publish(true);
        WristButton previous = null!, next = null!, repeat = null!;
        Functions((f, root) =>
        {
            f._procedurePreviousButton = previous = Button(root, "Previous");
            f._procedureNextButton = next = Button(root, "Next");
            f._repeatSpeakButton = repeat = Button(root, "Repeat");
        });
        (bool, bool, bool) Shown() => (previous.SceneObject.ActiveSelf, next.SceneObject.ActiveSelf, repeat.SceneObject.ActiveSelf);
        Assert.Equal((false, false, false), Shown());

        var viewer = new Viewer();
        viewer.State.Publish(false);
        viewer.State.Mode.Set(ProcedurePlayerMode.Loading);
        viewer.State.GuidanceEnabled.Set(true);
        live.CurrentIProcedureViewer.Set(viewer);
        Assert.Equal((false, false, false), Shown());

        viewer.State.Mode.Set(ProcedurePlayerMode.Playing);
        Assert.Equal((true, false, true), Shown());
        viewer.State.JumpEnabled.Set(true);
        Assert.Equal((true, true, true), Shown());

        live.CurrentIProcedureViewer.Set(null);
        Assert.Equal((false, false, false), Shown());
        viewer.State.Mode.Set(ProcedurePlayerMode.Playing, forceTrigger: true); // the old viewer is no longer heard
        Assert.Equal((false, false, false), Shown());
    }

    [Theory]
    [InlineData(PlatformState.Type.VR, "Main", "Procedure")]
    [InlineData(PlatformState.Type.VR, "Settings", "Settings")]
    [InlineData(PlatformState.Type.PC, "Main", "Main")]
    public void On_a_headset_a_running_procedure_opens_its_group_unless_another_is_open(PlatformState.Type platform, string open, string expected)
    {
        Publish(platform);
        var procedures = new ProcedureActiveState();
        procedures.Publish(true);
        procedures.ActiveProcedureInSpace.Set(true);
        Functions((f, _) => f._procedureShowMenuGroup = _procedure);
        _menu.SetActiveGroup(_menu.Groups.Single(g => g.SceneObject.Name == open));

        _menu.Show();
        Assert.Equal(expected, _menu.activeGroup!.SceneObject.Name);

        procedures.ActiveProcedureInSpace.Set(false);
        Assert.Equal(expected == "Procedure" ? "Main" : expected, _menu.activeGroup!.SceneObject.Name);
    }

    [Fact]
    public void Toggling_the_microphone_twice_restores_the_toggle_the_voice_and_the_tooltip()
    {
        Toggle toggle = null!;
        TalvenTooltipTrigger tip = null!;
        var functions = Functions((f, root) =>
        {
            var so = new SceneObject("Mic");
            so.Transform.SetParent(root, false);
            f._microphoneToggle = toggle = so.AddComponent<Toggle>();
            f._mutetooltip = tip = so.AddComponent<TalvenTooltipTrigger>();
            tip._toolTip = WristMenuFunctions.MuteText;
        });
        functions.ResetButtonStates();
        Assert.True(toggle.IsOn);
        var heard = new List<bool>();
        PlayerAudio.OnMicToggleEvent += heard.Add;

        functions.OnMicrophoneToggled();
        Assert.Equal((false, false, WristMenuFunctions.UnmuteText), (toggle.IsOn, PlayerAudio.GetIsVoiceEnabled(), tip.GetMainText()));
        functions.OnMicrophoneToggled();
        Assert.Equal((true, true, WristMenuFunctions.MuteText), (toggle.IsOn, PlayerAudio.GetIsVoiceEnabled(), tip.GetMainText()));
        Assert.Equal(2, heard.Count);
    }

    [Theory]
    [InlineData(true, EAlignmentState.RequestingQrRealignment)]
    [InlineData(false, EAlignmentState.RequestingManualRealignment)]
    public void Asking_for_realignment_writes_the_request_then_the_flow(bool qrSpace, EAlignmentState expected)
    {
        var alignment = new AnchorAlignmentState();
        alignment.Publish(true);
        Space(ar: true, qr: qrSpace);
        var functions = Functions();
        var order = new List<string>();
        TalvenStateManager.Subscribe(this, () => order.Add("state " + (int)alignment.AlignmentState.Value), alignment.AlignmentState);
        TalvenStateManager.Subscribe(this, () => order.Add("flow " + (int)alignment.GuidanceFlow.Value), alignment.GuidanceFlow);
        order.Clear();

        functions.OnAlignARSpace();

        Assert.Equal(new[] { "state " + (int)expected, "flow 4" }, order);
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    [Fact]
    public void Enabling_a_menu_asks_for_the_shared_state_and_the_drawing_group_reports_its_close()
    {
        int updates = 0;
        SessionStateMenus.RefreshAsked += () => updates++;
        var functions = Functions((f, _) => f._drawingMenuGroup = _settings);
        Assert.Equal(1, updates);
        WristMenuGroup? closed = null;
        functions.OnDrawingMenuGroupClosed += g => closed = g;
        _settings.Hide();
        Assert.Same(_settings, closed);

        functions.Enabled = false;
        functions.Enabled = true;
        Assert.Equal(2, updates);
    }
}
