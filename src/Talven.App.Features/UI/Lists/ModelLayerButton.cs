using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;

namespace Talven.UI.Lists;

/// <summary>
/// One layer's row of the layer panel: a toggle, the mesh's name, the holder of the mesh a hover outlines, and a
/// hidden button over a locked toggle.
/// </summary>
public class ModelLayerButton : AbstractListEntry
{
    public Toggle? Toggle;
    public Image? Image;
    public Label? Description;
    public OverlayButtonMeshHolder? OverlayButton;
    public Button? InvisiblePopupButton;

    /// <summary>The toggle's background, coloured from the style sheet: light while pressable, dark while locked.</summary>
    public StylableImage? ToggleBackground;

    public void SetToggleInteractable(bool interactable)
    {
        if (Toggle is null) return;
        Toggle.Interactable = interactable;
        if (ToggleBackground is not null) ToggleBackground.Color = interactable ? StylableComponent.DuzColor.LightGray : StylableComponent.DuzColor.DarkGray;
    }

    public void SetPopupButtonInteractable(bool interactable)
    {
        if (InvisiblePopupButton is null) return;
        InvisiblePopupButton.Interactable = interactable;
        InvisiblePopupButton.SceneObject.SetActive(interactable);
    }
}
