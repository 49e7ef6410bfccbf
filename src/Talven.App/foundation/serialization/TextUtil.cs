/*
 * Cuts text to a length limit: at 8, "abcdefghij" becomes "abcde...".
 */
namespace Talven.Foundation.Serialization;

public static class TextUtil
{
    public static string StringWithMaxCharacters(string str, int maxCharacters)
    {
        if (str.Length <= maxCharacters) return str;
        return str[..Math.Max(maxCharacters - 3, 1)] + "...";
    }
}
