using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Pointers;

/// <summary>
/// The desktop mouse pointer: while the right button is held (look-around) the system cursor is
/// hidden and kept in the window, and the pointer can be blocked from interacting altogether.
/// </summary>
public class XrKit_ImprovedSceenSpaceMousePointer : MousePointer
{
    private const int RightButton = 1;
    private Light? _hoverLight;
    private PlatformState? _platformState;

    static XrKit_ImprovedSceenSpaceMousePointer() =>
        StaticResets.Register("Xr.Interaction.MousePointer", () => { TalvenDisableInteraction = false; HidingMouse = false; });

    /// <summary>While set no mouse pointer may interact.</summary>
    public static bool TalvenDisableInteraction { get; set; }

    /// <summary>Set while the right button is held and the system cursor is hidden for it.</summary>
    public static bool HidingMouse { get; private set; }

    public override Vector3 Position => Camera.Main is { IsDestroyed: false } cam ? cam.Transform.Position : base.Position;

    public override bool IsInteractionEnabled => !TalvenDisableInteraction && base.IsInteractionEnabled;

    protected override void Start()
    {
        base.Start();
        _hoverLight = SceneObject.GetComponentInChildren<Light>(true);
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () => _platformState = TalvenStateManager.GetSingleton<PlatformState>(true));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    public override void OnFrameStep()
    {
        base.OnFrameStep();
        if (Input.GetMouseButtonUp(RightButton))
        {
            HidingMouse = false;
            Cursor.Visible = true;
            Cursor.LockState = CursorLockMode.None;
        }
        else if (Input.GetMouseButton(RightButton) && _platformState?.IsMac.Value != true)
        {
            HidingMouse = true;
            Cursor.Visible = false;
            Cursor.LockState = CursorLockMode.Confined;
        }
        else return;
        if (_hoverLight is { IsDestroyed: false } light) light.Enabled = Cursor.Visible;
    }

    public override void SetVisibility(bool visible)
    {
        Cursor.LockState = HidingMouse ? CursorLockMode.Confined : CursorLockMode.None;
        base.SetVisibility(visible && !HidingMouse);
    }
}
