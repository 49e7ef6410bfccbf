using Talven.UI.DUZ;

namespace Talven.UI.PopupSystem;

/// <summary>One button of a popup: its text, what it does and its colour theme.</summary>
public class PopupButton
{
    public PopupButton(string text, Action? onClick = null, StylableButton.ColorTheme buttonColor = StylableButton.ColorTheme.Standard)
    {
        Text = text;
        OnClick = onClick;
        Color = buttonColor;
    }

    public string Text;
    public Action? OnClick;
    public StylableButton.ColorTheme Color;

    public void SetText(string text) => Text = text;

    public void SetColor(StylableButton.ColorTheme color) => Color = color;
}
