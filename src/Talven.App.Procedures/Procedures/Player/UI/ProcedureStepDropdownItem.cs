using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Player;

/// <summary>The look of one entry of the step-group list: its mark when selected and its hover.</summary>
public class ProcedureStepDropdownItem : Component, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] internal SceneObject? _selectedUI, _hoverUI;
    [SerializeField] internal Label? _text;
    [SerializeField] internal Toggle? _toggle;
    [SerializeField] internal bool _changeColorOnHover = true;
    [SerializeField] internal bool _changeColorOnSelect;
    [SerializeField] internal Color _textNormalColor = Color.White, _textHoverColor = new(0.55f, 0.75f, 1f), _textSelectedColor = new(0.4f, 0.65f, 1f);

    public bool Selected => _selectedUI is { ActiveSelf: true };

    public bool Hovered => _hoverUI is { ActiveSelf: true };

    protected override void Start()
    {
        _hoverUI?.SetActive(false);
        _selectedUI?.SetActive(_toggle is { IsOn: true });
    }

    public void SetSelected(bool selected)
    {
        _selectedUI?.SetActive(selected);
        if (_changeColorOnSelect && _text) _text!.Color = selected ? _textSelectedColor : _textNormalColor;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (_toggle is { IsOn: true }) return;
        if (_changeColorOnHover && _text) _text!.Color = _textHoverColor;
        _hoverUI?.SetActive(true);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (_changeColorOnHover && _text) _text!.Color = _textNormalColor;
        _hoverUI?.SetActive(false);
    }
}
