using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>Passes a pointer entering and leaving a button's face on to its wrist button.</summary>
public class WristButtonHoverBinding : Component, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] internal WristButton? _wristButton;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (_wristButton) _wristButton!.OnHoverEnter();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (_wristButton) _wristButton!.OnHoverExit();
    }
}
