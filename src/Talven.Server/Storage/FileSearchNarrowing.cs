using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Talven.Server.Data;

namespace Talven.Server.Storage;

/// <summary>
/// Lets the database drop most records a search cannot match before they are read, by matching the wanted
/// containers and tags against the stored JSON lists. It only ever keeps too much: the exact filter still runs on
/// what it returns, so a value it cannot narrow safely leaves the list out of the narrowing.
/// </summary>
public static class FileSearchNarrowing
{
    private const int MaxValues = 20, MaxValueLength = 200;

    /// <summary>The files of which some carry one of <paramref name="anyContainer"/> and every one of <paramref name="allTags"/>.</summary>
    public static IQueryable<StoredFile> Files(ServerDbContext db, IReadOnlyList<string> anyContainer, IReadOnlyList<string> allTags)
    {
        var like = db.Database.IsNpgsql() ? "ILIKE" : "LIKE";
        var clauses = new List<string>();
        var values = new List<object>();

        var containers = anyContainer.Count <= MaxValues ? anyContainer.Select(Pattern).ToList() : [null];
        if (containers.Count > 0 && containers.All(p => p != null))
            clauses.Add("(" + string.Join(" OR ", containers.Select(p => Clause("Containers", like, p!, values))) + ")");
        foreach (var tag in allTags.Take(MaxValues).Select(Pattern).Where(p => p != null))
            clauses.Add(Clause("Tags", like, tag!, values));

        if (clauses.Count == 0)
            return db.Files;
        // Only placeholders go into the text; the values travel as parameters.
        return db.Files.FromSql(FormattableStringFactory.Create("SELECT * FROM \"Files\" WHERE " + string.Join(" AND ", clauses), values.ToArray()));
    }

    private static string Clause(string column, string like, string pattern, List<object> values)
    {
        values.Add(pattern);
        return $"\"{column}\" {like} {{{values.Count - 1}}}";
    }

    /// <summary>
    /// A pattern that finds the value as one quoted element of the stored JSON list, ignoring case, or null when it
    /// would match nearly everything. Letters and digits stand for themselves (the lists' JSON never escapes them);
    /// every other character may be stored escaped and becomes a wildcard, and so do i and s, which the exact
    /// filter's case folding also matches with dotless i and long s.
    /// </summary>
    internal static string? Pattern(string value)
    {
        if (value.Length > MaxValueLength)
            return null;
        var pattern = new StringBuilder("%\"");
        var literals = 0;
        foreach (var c in value)
        {
            if (char.IsAsciiLetterOrDigit(c) && c is not ('i' or 'I' or 's' or 'S') || c == '-')
            {
                pattern.Append(c);
                literals++;
            }
            else if (pattern[^1] != '%')
                pattern.Append('%');
        }
        return literals == 0 ? null : pattern.Append("\"%").ToString();
    }
}
