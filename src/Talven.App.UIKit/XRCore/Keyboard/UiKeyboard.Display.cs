using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>The keyboard's own display: the buffer (masked for passwords), kept centred on the insert point.</summary>
public partial class UiKeyboard
{
    /// <summary>The text the display shows: a password shows only its last character.</summary>
    public string DisplayText => IsPasswordInput && _input.Length > 0 ? _input[^1..].PadLeft(_input.Length, '*') : _input;

    private void UpdateDisplay()
    {
        if (inputDisplayField is not { IsDestroyed: false } field) return;
        field.SetTextWithoutNotify(DisplayText);
        if (field.TextComponent is not { IsDestroyed: false } text) return;
        var layout = text.Layout;
        // A short text starts at the left; a long one keeps its end in view.
        text.Alignment = text.RectTransform!.Rect.Width > layout.Width ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        layout = text.Layout;

        float y = 0.5f;
        if (_insertPoint <= layout.Length)
        {
            field.CaretPosition = _insertPoint;
            y = CentringShift(layout, layout.LineOf(_insertPoint), layout.Lines.Count);
        }
        text.RectTransform.AnchoredPosition = new Vector2(0.5f, y);
        FindCaret(field)?.SetPosition(_insertPoint);
    }

    /// <summary>The vertical shift that brings line <paramref name="line"/> of <paramref name="lines"/> to the middle.</summary>
    internal static float CentringShift(UITextLayout layout, int line, int lines)
    {
        float d = line - (lines - 1) / 2f;
        if (d == 0f) return 0.5f;
        float s = d > 0f ? 1f : -1f;
        float y = 0f;
        while (s * d > 0.5f)
        {
            line -= (int)s;
            d -= s;
            y += s * LineHeight(layout, line);
        }
        return y + d * LineHeight(layout, line);
    }

    private static float LineHeight(UITextLayout layout, int line) =>
        line >= 0 && line < layout.Lines.Count ? layout.Lines[line].Height : layout.LineHeight;

    private static Caret? FindCaret(InputField field) => field.GetComponentInChildren<Caret>(true);

    /// <summary>The caret of a field (made from the template when it has none), bound to it; the field's own caret goes transparent.</summary>
    public Caret? ValidateCaretOnField(InputField? field)
    {
        if (field is null) return null;
        var caret = field.GetComponentInChildren<Caret>(true);
        if (caret is null && _caretTemplate is not null)
        {
            var parent = field.TextComponent?.Transform.Parent ?? field.Transform;
            caret = Instantiate(_caretTemplate, parent, false).GetComponent<Caret>();
        }
        caret?.Initialize(field);
        field.CaretColor = new Color(0f, 0f, 0f, 0f);
        return caret;
    }
}
