using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI;

/// <summary>Enlarges an element while the pointer is over it.</summary>
public class PopuoutOnHover : Component, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] internal Transform? _popOutElement;
    [SerializeField] internal float _popoutValue = 0.5f;
    private float _originalSize = 1f;
    private float _popuotSize = 1.5f;

    private Transform Element => _popOutElement ?? Transform;

    protected override void Start()
    {
        _originalSize = Element.LocalScale.X;
        _popuotSize = _originalSize + _popoutValue;
    }

    public void OnPointerEnter(PointerEventData eventData) => Element.LocalScale = Vector3.One * _popuotSize;

    public void OnPointerExit(PointerEventData eventData) => Element.LocalScale = Vector3.One * _originalSize;
}
