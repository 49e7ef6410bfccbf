using System.Globalization;
using System.Text;
using Talven.Backend.Records;

namespace Talven.Common;

/// <summary>The search text of a space card: the title, then the description when there is one, in lower case.</summary>
public static class SpaceSearchText
{
    public static string Build(StringBuilder sb, BackendFileInfo? file)
    {
        sb.Clear();
        sb.Append(file?.GetDisplayTitle());
        if (file?.MetaData.Description is { Length: > 0 } description) sb.Append(' ').Append(description);
        return sb.ToString().ToLower(CultureInfo.CurrentCulture);
    }
}
