/*
 * Pairs a web address with a title, both of which may be null, and is stored in the avatar
 * settings.
 */
using Newtonsoft.Json;

namespace Talven.AppState;

/// <summary>A web bookmark.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class Bookmark
{
    /// <summary>
    /// The names in the attributes are the stored JSON keys, so changing them would lose bookmarks
    /// already saved.
    /// </summary>
    [JsonProperty("_url")] private string? _url;
    [JsonProperty("_title")] private string? _title;

    public Bookmark(string? url, string? title)
    {
        _url = url;
        _title = title;
    }

    [JsonConstructor]
    private Bookmark()
    {
    }

    public string? Url { get => _url; set => _url = value; }
    public string? Title { get => _title; set => _title = value; }
}
