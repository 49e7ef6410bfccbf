using Talven.Engine;

namespace Talven.UI.PopupSystem;

/// <summary>The canvas object under which popups of one kind go.</summary>
[Serializable]
public class SortingBehaviour
{
    [SerializeField] internal TalvenPopup.TalvenPopupType _popupType;
    [SerializeField] internal SceneObject? _canvasParent;
}
