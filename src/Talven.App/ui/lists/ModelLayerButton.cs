using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Lists;

/// <summary>One layer's row of the layer panel: a toggle, the mesh's name, and a hidden button over a locked toggle.</summary>
public class ModelLayerButton : AbstractListEntry
{
    public Toggle? Toggle;
    public Image? Image;
    public Label? Description;
    public Button? OverlayButton;
    public Button? InvisiblePopupButton;

    private static readonly Color ActiveColor = new(0.25f, 0.55f, 0.95f);
    private static readonly Color InactiveColor = new(0.7f, 0.72f, 0.76f);

    public void SetToggleInteractable(bool interactable)
    {
        if (Toggle is null) return;
        Toggle.Interactable = interactable;
        if (Image is not null) Image.Color = interactable ? ActiveColor : InactiveColor;
    }

    public void SetPopupButtonInteractable(bool interactable)
    {
        if (InvisiblePopupButton is null) return;
        InvisiblePopupButton.Interactable = interactable;
        InvisiblePopupButton.SceneObject.SetActive(interactable);
    }
}
