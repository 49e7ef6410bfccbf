namespace Talven.AppState;

public enum ThumbnailSortMode
{
    None = 0,
    LastModified = 1,
    Title = 2,
    Size = 3,
    HostName = 4,
    EnvironmentName = 5,
}

/// <summary>View settings of a thumbnail browser.</summary>
public class ThumbnailBrowserSetting
{
    public string SearchString = "";
    public ThumbnailSortMode SortMode = ThumbnailSortMode.Title;
    public bool SortSmallestFirst = true;
    public float NormalizedScroll = 1.0f;
}

/// <summary>View settings of a content browser, with the content-type flags stored as a number.</summary>
public class ContentBrowserSetting : ThumbnailBrowserSetting
{
    public int ContentTypeAsInt = (int)Talven.Content.Spaces.ContentType.Undefined;
}
