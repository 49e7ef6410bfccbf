using Talven.Engine;

namespace Talven.UI.Tooltips;

/// <summary>Shows a hover text for the object it sits on; here only its switch and its text.</summary>
public class TalvenTooltipTrigger : Component
{
    [SerializeField] private string _text = "";

    public string Text => _text;

    public void SetTooltip(string text) => _text = text ?? "";
}
