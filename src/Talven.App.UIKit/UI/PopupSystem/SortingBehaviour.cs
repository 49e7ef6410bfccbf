using Talven.Engine;

namespace Talven.UI.PopupSystem;

/// <summary>The canvas object under which popups of one kind go.</summary>
[Serializable]
public class SortingBehaviour
{
    public TalvenPopup.TalvenPopupType _popupType;
    public SceneObject? _canvasParent;
}
