using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.XRCore;

namespace Talven.UI.WristMenu;

/// <summary>
/// The avatar-equipment button: hidden offline and while a procedure runs in the space. Its category button
/// stays on a desktop in a virtual space, where it holds other entries.
/// </summary>
public class EquipmentButtonSetup : WristButtonSetup
{
    [SerializeField] internal ProcedureActiveState? _procedureActiveState;
    [SerializeField] internal TalvenUserState? _userState;
    [SerializeField] internal PlatformState? _platformformState;
    [SerializeField] internal WristButton? _thisWristButton;
    [SerializeField] internal WristButton? _categoryParent;

    private bool _setupStarted;

    static EquipmentButtonSetup() => StaticResets.Register("UI.EquipmentButtonSetup", () => OnEquipmentButtonDeactivated = null);

    /// <summary>Raised each time the rule runs with the button hidden; the equipment browser closes on it.</summary>
    public static event Action? OnEquipmentButtonDeactivated;

    public override void Setup()
    {
        // The subscriptions keep the button current after the first run.
        if (_setupStarted) return;
        _setupStarted = true;
        SetupAsync().Forget("[WristMenu]", "Setting up the equipment button");
    }

    private async Task SetupAsync()
    {
        if (!_thisWristButton) _thisWristButton = GetComponent<WristButton>();
        if (!_categoryParent) _categoryParent = Transform.Parent?.SceneObject.GetComponentInParent<WristButton>(true);
        try
        {
            _platformformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            _procedureActiveState = await TalvenStateManager.GetSingletonAsync<ProcedureActiveState>(this);
        }
        catch (OperationCanceledException)
        {
            return; // destroyed while waiting
        }
        TalvenStateManager.Subscribe(this, UpdateEquipActiveState, _userState.OfflineMode, _procedureActiveState.ActiveProcedureInSpace);
    }

    private void UpdateEquipActiveState()
    {
        if (_userState is null || _procedureActiveState is null || _platformformState is null) return;
        bool shown = !_userState.OfflineMode.Value && !_procedureActiveState.ActiveProcedureInSpace.Value;
        bool desktopVirtual = _platformformState.PlatformType.Value != PlatformState.Type.VR
            && _platformformState.PlatformSubState.Value == PlatformState.SubState.Virtual;
        if (_categoryParent) _categoryParent!.SceneObject.SetActive(shown || desktopVirtual);
        SceneObject.SetActive(shown);
        if (!shown) OnEquipmentButtonDeactivated?.Invoke();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
