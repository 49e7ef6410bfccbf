/*
 * Passes the Interactable flag of the permission system's element to the button controller, once
 * at Start and again on each InteractableStateUpdated.
 */
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;

namespace Talven.Xr.Interaction.Buttons;

/// <summary>Applies the permission state of the button's UI element to its pressable button.</summary>
public class PermissionXrKitInteractable : Component
{
    [SerializeField] private XrKitPressableButtonUXController? _uxController;
    private PermissionInteractable? _permissionInteractable;

    public XrKitPressableButtonUXController? UxController { get => _uxController; set => _uxController = value; }

    protected override void Start()
    {
        _permissionInteractable = GetComponent<PermissionInteractable>();
        if (_permissionInteractable is null) return;
        // Applied by hand first, because a change made before the subscription would otherwise go
        // unnoticed until the next one.
        UpdateXrKitInteractableState();
        _permissionInteractable.InteractableStateUpdated += UpdateXrKitInteractableState;
    }

    public void UpdateXrKitInteractableState()
    {
        // Does nothing until the element and the controller are both there; a controller assigned
        // later is brought up to date by the next call.
        if (_permissionInteractable == null || _permissionInteractable!.GetManagedComponent is not { } element || _uxController == null) return;
        _uxController!.UpdateButtonState(element.Interactable);
    }

    protected override void OnDestroy()
    {
        if (_permissionInteractable is not null) _permissionInteractable.InteractableStateUpdated -= UpdateXrKitInteractableState;
    }
}
