/*
 * Builds the query strings of backend requests by text joining. ConstructSearchURI passes one flag
 * by reference through the list and bool helpers, so whichever parameter is written first gets "?"
 * and the later ones "&". The address handed in must not hold a query yet, because nothing here
 * looks for an existing "?".
 */
using System.Text;

namespace Talven.Backend.Http;

public static partial class TWBackendTools
{
    public static string ConstructURI(string uri, bool includeSharedWorkspace) =>
        uri + "?" + QUERY_INCLUDE_SHARED_WORKSPACE + "=" + (includeSharedWorkspace ? "True" : "False");

    /// <summary>
    /// Containers "a" and "b", the other lists empty and both switches false, append
    /// "?Containers=a&amp;Containers=b&amp;IncludeSharedWorkspace=False&amp;IncludeContentMetadata=False".
    /// </summary>
    public static string ConstructSearchURI(string uri, IEnumerable<string?> containers, IEnumerable<string?> tags,
        IEnumerable<string?> languages, IEnumerable<string?> fileExtensions, IEnumerable<string?> excludeContainers,
        IEnumerable<string?> excludeTags, IEnumerable<string?> excludeLanguages, IEnumerable<string?> excludeFileExtensions,
        bool includeSharedWorkspace, bool includeContentMetadata)
    {
        bool first = true;
        var text = new StringBuilder(uri);
        text.Append(ListToURIParameters(ref first, FORM_CONTAINERS + "=", containers));
        text.Append(ListToURIParameters(ref first, FORM_TAGS + "=", tags));
        text.Append(ListToURIParameters(ref first, FORM_LANGUAGES + "=", languages));
        text.Append(ListToURIParameters(ref first, QUERY_FILE_EXTENSIONS + "=", fileExtensions));
        text.Append(ListToURIParameters(ref first, QUERY_CONTAINERS_EXCLUDED + "=", excludeContainers));
        text.Append(ListToURIParameters(ref first, QUERY_TAGS_EXCLUDED + "=", excludeTags));
        text.Append(ListToURIParameters(ref first, QUERY_LANGUAGES_EXCLUDED + "=", excludeLanguages));
        text.Append(ListToURIParameters(ref first, QUERY_FILE_EXTENSIONS_EXCLUDED + "=", excludeFileExtensions));
        // Both switches are written whatever their value, so even a search without filters carries
        // a query.
        text.Append(BoolToURIParameters(ref first, QUERY_INCLUDE_SHARED_WORKSPACE + "=", includeSharedWorkspace));
        text.Append(BoolToURIParameters(ref first, QUERY_INCLUDE_CONTENT_METADATA + "=", includeContentMetadata));
        return text.ToString();
    }

    /// <summary>
    /// One "key=value" per non-empty value, joined by "?" first and "&amp;" after. Values are percent-encoded, so a
    /// search term holding "&amp;", "#", "?", "=" or "%" cannot change the request; letters and digits stay as they are.
    /// </summary>
    public static string ListToURIParameters(ref bool isFirstParameter, string parameterName, IEnumerable<string?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var text = new StringBuilder();
        foreach (var value in values)
        {
            // A skipped value leaves the flag alone, so "?" waits for the first value really
            // written.
            if (string.IsNullOrEmpty(value)) continue;
            // Only the value is escaped; the name is appended as given and must bring its own "=".
            text.Append(isFirstParameter ? '?' : '&').Append(parameterName).Append(Uri.EscapeDataString(value));
            isFirstParameter = false;
        }
        return text.ToString();
    }

    public static string BoolToURIParameters(ref bool isFirstParameter, string parameterName, bool value)
    {
        var text = (isFirstParameter ? "?" : "&") + parameterName + (value ? "True" : "False");
        // Cleared without a condition, since a bool writes its parameter even when false.
        isFirstParameter = false;
        return text;
    }
}
