/*
 * Checks and trims text by character code, through the one test in IsCharValid. The last-character
 * methods look only at the end of the text, while RemoveAllInvalidChars scans it whole; both
 * editing methods return true only when they changed the caller's string.
 */
namespace Talven.Foundation.UILayout;

/// <summary>Keeps names and codes within 7-bit characters.</summary>
public static class InputTextCharacterValidator
{
    public static bool IsCharValid(char character) => character < 128;

    public static bool IsLastCharValid(string? text) => string.IsNullOrEmpty(text) || IsCharValid(text[^1]);

    public static bool FormatIfLastCharNotValid(ref string? text)
    {
        if (IsLastCharValid(text)) return false;
        text = text![..^1];
        return true;
    }

    public static bool RemoveAllInvalidChars(ref string? text)
    {
        if (text is null) return false;
        var chars = new System.Text.StringBuilder(text);
        bool removed = false;
        // Going backwards keeps the indices still to be visited unchanged when a character is
        // removed.
        for (int i = chars.Length - 1; i >= 0; i--)
        {
            if (IsCharValid(chars[i])) continue;
            chars.Remove(i, 1);
            removed = true;
        }
        if (removed) text = chars.ToString();
        return removed;
    }
}
