using System.Numerics;
using Talven.Engine.UI;

namespace Talven.Foundation.UILayout;

public static class InputFieldExtension
{
    /// <summary>Caret to the start with the selection extended, and the text and caret scrolled back to the start.</summary>
    public static void MoveTextStartTalven(this InputField inputField)
    {
        inputField.MoveTextStart(true);
        var text = inputField.TextComponent;
        if (text == null) return;
        if (text.Transform is RectTransform textRect) textRect.AnchoredPosition = Vector2.Zero;
        if (text.Transform.Parent?.Find("Caret") is RectTransform caret) caret.AnchoredPosition = Vector2.Zero;
    }
}
