using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.UI;
using Talven.UI.PopupSystem;
using Talven.VRVoiceConnector;
using Talven.XRCore;

namespace Talven.Common;

/// <summary>
/// The in-session menu of the PC platform: the wrist menu's actions on a screen panel that the menu key (M, as the
/// intro says) opens and closes while the user is in a room. It is bound like a wrist menu, so every button does what
/// the wrist menu's button does; it closes when the room is left.
/// </summary>
public class DesktopSessionMenu : CommonWristMenuSetup
{
    [SerializeField] internal KeyCode _menuKey = KeyCode.M;
    [SerializeField] internal DesktopPen? _pen;
    [SerializeField] internal DesktopEraser? _eraser;
    [SerializeField] internal DesktopLaser? _laser;

    /// <summary>The marks on the tools' rows that say which one the mouse holds.</summary>
    [SerializeField] internal SceneObject? _penHeldMark, _laserHeldMark, _eraserHeldMark;

    /// <summary>The microphone row's mark of its state.</summary>
    public const string MicrophoneOnText = "on", MicrophoneMutedText = "muted";

    internal static readonly Color MarkGreen = new(0.05f, 0.45f, 0.2f, 1f);
    internal static readonly Color MarkRed = new(0.75f, 0.1f, 0.1f, 1f);

    /// <summary>The microphone row's state, "on" or "muted".</summary>
    [SerializeField] internal Label? _microphoneState;

    private bool _inRoom;
    private DesktopTool? _shownTool;
    private bool _toolShown;
    private bool? _shownMicrophone;

    public bool IsOpen => _wristMenu is { } menu && menu && menu.IsActive;

    public override void Initialize(IServices root)
    {
        base.Initialize(root);
        // Windows and viewers open before the desktop's camera, as they open before a headset's.
        ViewerPlacement.CameraGetter = GetVRCameraTransform;
        if (_wristMenu is not { } menu || !menu) return;
        CreateWristMenu(menu);
        menu.Hide();
        menu.OnActiveStateChanged += open => Log.Info("[InSession] menu " + (open ? "opened" : "closed"));
    }

    public override void OnRoomReady()
    {
        base.OnRoomReady();
        _inRoom = true;
        Log.Info("[InSession] the room is ready: M opens the menu");
    }

    public override void OnJoinedRoom()
    {
        base.OnJoinedRoom();
        _inRoom = true;
    }

    public override void OnLeftRoom()
    {
        _inRoom = false;
        HideWristMenu();
        PutToolsAway();
        Log.Info("[InSession] left the room");
        base.OnLeftRoom();
    }

    // The tools are the master's room objects: put away after the leave was sent, the server refuses their destroy
    // and the others keep them.
    protected override Action? BeforeLeaving => PutToolsAway;

    private void PutToolsAway()
    {
        _pen?.PutAway();
        _eraser?.PutAway();
        _laser?.PutAway();
    }

    /// <summary>Opens or closes the menu; outside a room it stays closed.</summary>
    public void Toggle()
    {
        if (_wristMenu is not { } menu || !menu) return;
        if (menu.IsActive || !_inRoom) menu.Hide();
        else menu.Show();
    }

    /// <summary>The tool the mouse holds, or none.</summary>
    public DesktopTool? HeldTool =>
        _pen is { } pen && pen && pen.Tool is not null ? pen
        : _laser is { } laser && laser && laser.Tool is not null ? laser
        : _eraser is { } eraser && eraser && eraser.Tool is not null ? eraser
        : null;

    // The marks change only when the held tool does.
    private void ShowHeldTool()
    {
        var held = HeldTool;
        if (_toolShown && ReferenceEquals(held, _shownTool)) return;
        (_toolShown, _shownTool) = (true, held);
        Mark(_penHeldMark, held is DesktopPen);
        Mark(_laserHeldMark, held is DesktopLaser);
        Mark(_eraserHeldMark, held is DesktopEraser);
    }

    private static void Mark(SceneObject? mark, bool held)
    {
        if (mark is not null && mark) mark.SetActive(held);
    }

    // The row follows the microphone however it was switched (this menu, a key, the room's mute of all others).
    private void ShowMicrophone()
    {
        bool on = PlayerAudio.GetIsVoiceEnabled();
        if (_microphoneState is not { } label || !label || _shownMicrophone == on) return;
        _shownMicrophone = on;
        label.Text = on ? MicrophoneOnText : MicrophoneMutedText;
        label.Color = on ? MarkGreen : MarkRed;
    }

    protected override void Update()
    {
        ShowHeldTool();
        ShowMicrophone();
        // Escape closes the open menu, unless a popup over it answers the key.
        if (Input.GetKeyDown(KeyCode.Escape) && IsOpen && !(PopupManager.ExistingInstance?.UsesEscape() ?? false))
        {
            _wristMenu!.Hide();
            return;
        }
        if (!Input.GetKeyDown(_menuKey)) return;
        // An M typed into a note, a search field or a web page is text, not the menu key.
        if (EventSystem.Current?.CurrentSelected is { } selected
            && (selected.GetComponent<InputField>() is not null || selected.GetComponent<Talven.Platform.WebView.WebViewCanvas>() is { HasKeyboard: true })) return;
        Toggle();
    }
}
