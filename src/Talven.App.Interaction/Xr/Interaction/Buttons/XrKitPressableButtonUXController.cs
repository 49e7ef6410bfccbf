/*
 * Applies one active flag to a button's interactable, its compressable visuals and its back plate
 * material.
 */
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Buttons;

/// <summary>Switches a pressable button between its active and inactive look and state.</summary>
public class XrKitPressableButtonUXController : Component
{
    [SerializeField] private MeshRenderer? _buttonBackPlate;
    [SerializeField] private Material? _activeMaterial;
    [SerializeField] private Material? _inactiveMaterial;
    [SerializeField] private PressableButton? _pressableButton;
    [SerializeField] private Interactable? _interactable;

    public void SetLook(MeshRenderer backPlate, Material active, Material inactive)
    {
        _buttonBackPlate = backPlate;
        _activeMaterial = active;
        _inactiveMaterial = inactive;
    }

    public void UpdateButtonState(bool active)
    {
        // Unset references are looked up on this object at each call until found, so a component
        // added later is still picked up.
        if (_interactable == null) _interactable = GetComponent<Interactable>();
        if (_pressableButton == null) _pressableButton = GetComponent<PressableButton>();
        // Both components are required: if either is missing nothing changes, not even the back
        // plate. The visuals and the plate are optional.
        if (_interactable == null || _pressableButton == null) return;
        _interactable!.IsEnabled = active;
        if (_pressableButton!.CompressableButtonVisuals is { } visuals) visuals.SceneObject.SetActive(active);
        if (_buttonBackPlate != null) _buttonBackPlate!.SharedMaterial = active ? _activeMaterial : _inactiveMaterial;
    }
}
