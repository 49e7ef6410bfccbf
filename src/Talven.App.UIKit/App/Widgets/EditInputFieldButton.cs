using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.App.Widgets;

/// <summary>A click on its element focuses the text field it edits.</summary>
public class EditInputFieldButton : Component, IPointerClickHandler
{
    [SerializeField] private InputField? _inputField;

    public InputField? InputField { get => _inputField; set => _inputField = value; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_inputField != null) _inputField.Select();
    }
}
