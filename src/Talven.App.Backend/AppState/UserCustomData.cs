/*
 * Forms the JSON record of the user's data. Serialization is opt-in, so a new member is stored
 * only if it has JsonProperty. The member names are the JSON names, _bookmarks included, so
 * renaming one loses touch with stored records.
 */
using Newtonsoft.Json;

namespace Talven.AppState;

/// <summary>The user's custom data stored on the backend (data version 3).</summary>
[JsonObject(MemberSerialization.OptIn)]
public class UserCustomData
{
    public const int CurrentCustomDataVersion = 3;
    public const int BookmarkMigrationVersion = 3;

    /// <summary>
    /// A record read without this number keeps the initial 3.
    /// </summary>
    [JsonProperty] public int CustomDataVersion = CurrentCustomDataVersion;
    [JsonProperty] public AvatarSettings? AvatarSettings;
    [JsonProperty] public string? LatestWorkSpaceId;
    [JsonProperty] public List<Bookmark> _bookmarks = new();
    [JsonProperty] public string UserDisplayName = "";
    [JsonProperty] public bool UseInches;
    [JsonProperty] public ContentBrowserSetting ContentBrowserSettings = new();
    [JsonProperty] public ContentBrowserSetting EquipmentBrowserSettings = new();
    [JsonProperty] public bool OptedOutOfEngineAnalytics;

    public event Action<List<Bookmark>>? OnBookmarkSettingsChanged;

    public UserCustomData()
    {
    }

    /// <summary>Records of version 2 and below kept the bookmarks inside the avatar settings.</summary>
    public UserCustomData(AvatarSettings settings) : this()
    {
        AvatarSettings = settings;
        // Written to the field, so no change event is raised; the list reference is taken over
        // without copying.
        _bookmarks = settings.Bookmarks;
    }

    public List<Bookmark> Bookmarks
    {
        get => _bookmarks;
        // Only assigning a list raises the event. Adding to the list from the getter does not, nor
        // does reading JSON, which fills the field directly.
        set
        {
            _bookmarks = value;
            OnBookmarkSettingsChanged?.Invoke(value);
        }
    }
}
