using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.UI;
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

    private bool _inRoom;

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

    protected override void Update()
    {
        if (!Input.GetKeyDown(_menuKey)) return;
        // An M typed into a note, a search field or a web page is text, not the menu key.
        if (EventSystem.Current?.CurrentSelected is { } selected
            && (selected.GetComponent<InputField>() is not null || selected.GetComponent<Talven.Platform.WebView.WebViewCanvas>() is { HasKeyboard: true })) return;
        Toggle();
    }
}
