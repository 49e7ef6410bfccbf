using Talven.Foundation.Serialization;

namespace Talven.Backend.Records;

/// <summary>A file search filter; the lists are never missing.</summary>
public class SearchSettings
{
    public List<string> Containers = new();
    public List<string> Tags = new();
    public List<string> Languages = new();
    public List<string> FileExtensions = new();

    public SearchSettings()
    {
    }

    public SearchSettings(string? container, string? tag, string? language, string? fileExtension)
    {
        AddIfSet(Containers, container);
        AddIfSet(Tags, tag);
        AddIfSet(Languages, language);
        AddIfSet(FileExtensions, fileExtension);
    }

    public SearchSettings(List<string>? containers, List<string>? tags, List<string>? languages, List<string>? fileExtensions)
    {
        Containers = TakeIfFilled(containers);
        Tags = TakeIfFilled(tags);
        Languages = TakeIfFilled(languages);
        FileExtensions = TakeIfFilled(fileExtensions);
    }

    internal static void AddIfSet(List<string> list, string? value)
    {
        if (!string.IsNullOrEmpty(value)) list.Add(value);
    }

    internal static List<string> TakeIfFilled(List<string>? list) => list is { Count: > 0 } ? list : new List<string>();

    public override string ToString() => "SearchSetting as Json " + JsonHelper.ToJson(this);
}

/// <summary>The placement of an uploaded file; the lists are never missing.</summary>
public class UploadSettings
{
    public List<string> Containers = new();
    public List<string> Tags = new();
    public List<string> Languages = new();

    /// <summary>Sends the tags even when there are none, so an update clears them; without it an update keeps the old tags.</summary>
    public bool ExplicitTags;

    public UploadSettings(string? container, string? tag, string? language)
    {
        SearchSettings.AddIfSet(Containers, container);
        SearchSettings.AddIfSet(Tags, tag);
        SearchSettings.AddIfSet(Languages, language);
    }

    public UploadSettings(List<string>? containers, List<string>? tags, List<string>? languages)
    {
        Containers = SearchSettings.TakeIfFilled(containers);
        Tags = SearchSettings.TakeIfFilled(tags);
        Languages = SearchSettings.TakeIfFilled(languages);
    }
}
