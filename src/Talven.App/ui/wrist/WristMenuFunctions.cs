using Talven.AppState;
using Talven.ContentSystem;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;

namespace Talven.UI.WristMenu;

/// <summary>
/// The wrist menu's session functions. The menus only show the shared 3D-drawing switch; the session's shared
/// state owns its value and pushes it here whenever a menu asks for a refresh.
/// </summary>
public sealed class WristMenuFunctions : Component
{
    private static readonly List<WristMenuFunctions> Menus = new();

    public SceneObject? _allow3DDrawingButton;
    public SceneObject? _disallow3DDrawingButton;

    /// <summary>Raised when a wrist menu is enabled or resets its buttons.</summary>
    public static event Action? OnUpdateWristMenu;

    static WristMenuFunctions() => StaticResets.Register("UI.WristMenuFunctions", () =>
    {
        OnUpdateWristMenu = null;
        Menus.Clear();
    });

    protected override void OnEnable()
    {
        Menus.Add(this);
        OnUpdateWristMenu?.Invoke();
    }

    protected override void OnDisable() => Menus.Remove(this);

    public void ResetButtons() => OnUpdateWristMenu?.Invoke();

    /// <summary>Shows the disallow button while drawing is allowed and the allow button while not; an AR space shows neither.</summary>
    public static void UpdateGlobal3DDrawingAllowedState(bool allowed)
    {
        bool ar = TalvenStateManager.GetSingleton<PlatformState>(true)?.PlatformSubState.Value == PlatformState.SubState.AR;
        foreach (var menu in Menus.ToArray())
        {
            menu._disallow3DDrawingButton?.SetActive(!ar && allowed);
            menu._allow3DDrawingButton?.SetActive(!ar && !allowed);
        }
    }

    /// <summary>The switch's buttons: change the session's record and send it to everybody.</summary>
    public static void Set3DDrawingAllowed(bool allowed)
    {
        var shared = ContentSpaceManager.GetManager<SharedSessionStateManager>();
        if (shared is null) return;
        shared.State.ThreeDeeDrawingAllowed = allowed;
        shared.BroadcastState();
    }
}
