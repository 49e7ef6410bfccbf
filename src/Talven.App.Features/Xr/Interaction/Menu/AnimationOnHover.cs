using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Xr.Interaction.Menu;

/// <summary>Plays a button's animation while the UI pointer is over it.</summary>
public class AnimationOnHover : Component, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] internal Animator? _animator;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (_animator) _animator!.Enabled = true;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (_animator) _animator!.Enabled = false;
    }
}
