using System.Text.RegularExpressions;

namespace Talven.Tests.Architecture;

/// <summary>
/// Where a source file belongs: in the folder its namespace names, below the project's root namespace (one folder a
/// segment; a namespace outside the root namespace gets one folder of its whole dotted name). Folders below that one
/// group the namespace's files. Every folder is PascalCase.
/// </summary>
public static partial class FolderRules
{
    /// <summary>The folder a file of <paramref name="ns"/> starts in, relative to its project ("" for the root).</summary>
    public static string FolderOf(string ns, string rootNamespace)
    {
        if (ns == rootNamespace) return "";
        if (ns.StartsWith(rootNamespace + ".", StringComparison.Ordinal)) return ns[(rootNamespace.Length + 1)..].Replace('.', '/');
        return ns;
    }

    /// <summary>What is wrong with a file at <paramref name="folder"/> (relative, '/'-separated) declaring <paramref name="ns"/>, or null.</summary>
    public static string? Problem(string folder, string? ns, string rootNamespace)
    {
        foreach (var segment in folder.Split('/', StringSplitOptions.RemoveEmptyEntries))
            if (!PascalSegment().IsMatch(segment)) return $"folder \"{segment}\" is not PascalCase";
        // A program of top-level statements has no namespace: it sits at the project's root.
        if (ns is null) return folder.Length == 0 ? null : "declares no namespace";
        string expected = FolderOf(ns, rootNamespace);
        if (expected.Length == 0 || folder == expected || folder.StartsWith(expected + "/", StringComparison.Ordinal)) return null;
        return $"declares {ns}, so it belongs in {(expected.Length == 0 ? "the project's root" : expected + "/")}";
    }

    // Upper-case start, letters and digits; a dot only inside a whole-namespace folder.
    [GeneratedRegex(@"^[A-Z][A-Za-z0-9]*(\.[A-Z][A-Za-z0-9]*)*$")]
    private static partial Regex PascalSegment();

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    public static partial Regex NamespaceDeclaration();

    [GeneratedRegex(@"<RootNamespace>\s*([\w.]+)\s*</RootNamespace>")]
    public static partial Regex RootNamespaceElement();
}
