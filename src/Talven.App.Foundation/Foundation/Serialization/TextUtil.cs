using Talven.Engine.UI;

namespace Talven.Foundation.Serialization;

public static class TextUtil
{
    public static string StringWithMaxCharacters(string str, int maxCharacters)
    {
        if (str.Length <= maxCharacters) return str;
        return str[..Math.Max(maxCharacters - 3, 1)] + "...";
    }

    /// <summary>Sets the label to the longest head of the text that fits the height at the label's width ("..." marks a cut).</summary>
    public static void SetStringConstrainedToHeight(Label label, string str, float height)
    {
        ArgumentNullException.ThrowIfNull(label);
        string text = str ?? "";
        string suffix = "";
        float width = label.RectTransform?.Rect.Width ?? 0f;
        while (text.Length > 0 && Measure(label, text + suffix, width) > height)
        {
            text = text[..^1];
            suffix = "...";
        }
        label.Text = text + suffix;
    }

    private static float Measure(Label label, string candidate, float width)
    {
        label.Text = candidate;
        return label.GetPreferredHeight(width);
    }
}
