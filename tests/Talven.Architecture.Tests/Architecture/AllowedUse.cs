using System.Text.RegularExpressions;

namespace Talven.Tests.Architecture;

/// <summary>
/// An upward use the design accepts, by name: from types of a namespace to the named types
/// ("*" in a name stands for any run of characters), optionally only where a given member makes it.
/// </summary>
public sealed record AllowedUse(string Name, string FromNamespace, string[] ToTypes, string Reason, string? OnlyVia = null)
{
    public bool Covers(TypeDependency d)
    {
        if (d.FromNamespace != FromNamespace && !d.FromNamespace.StartsWith(FromNamespace + ".", StringComparison.Ordinal)) return false;
        if (OnlyVia is not null && d.Via != OnlyVia) return false;
        foreach (var pattern in ToTypes)
            if (Regex.IsMatch(d.To, "^" + Regex.Escape(pattern).Replace("\\*", ".*") + "$")) return true;
        return false;
    }
}
