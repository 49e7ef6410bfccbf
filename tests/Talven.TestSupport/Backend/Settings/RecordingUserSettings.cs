using Talven.AppState;
using Talven.Backend.Records;

namespace Talven.Tests.Backend.Settings;

/// <summary>
/// The user settings' writer as a test sees it: it records what the application asked to save and, given the
/// settings it stands behind, keeps the browsers' views and the bookmarks there as the backend would.
/// </summary>
public sealed class RecordingUserSettings(TalvenBackendUserSettings? holder = null) : TalvenBackendUserSettings.ICallbackHandler
{
    public List<ContentBrowserSetting> ContentBrowserSaved { get; } = new();
    public List<ContentBrowserSetting> EquipmentBrowserSaved { get; } = new();
    public List<bool> OptOuts { get; } = new();
    public List<Bookmark> RemovedBookmarks { get; } = new();

    public void UserSetContentBrowserSettings(ContentBrowserSetting settings)
    {
        ContentBrowserSaved.Add(settings);
        holder?.ContentBrowserSettings.Set(settings);
    }

    public void UserSetEquipmentBrowserSettings(ContentBrowserSetting settings)
    {
        EquipmentBrowserSaved.Add(settings);
        holder?.EquipmentBrowserSettings.Set(settings);
    }

    public void SetOptOutAnalytics(bool optOut) => OptOuts.Add(optOut);

    public void AddBookmarkToPlayerSettings(Bookmark bookmark) =>
        holder?.BookMarks.Set([.. holder.BookMarks.Value ?? [], bookmark], true);

    public void RemoveBookmarksFromPlayerSettings(Bookmark bookmark)
    {
        RemovedBookmarks.Add(bookmark);
        holder?.BookMarks.Set((holder.BookMarks.Value ?? []).Where(b => !ReferenceEquals(b, bookmark)).ToList(), true);
    }

    public void UserSetDisplayName(string displayName) { }
    public void UserSetUsingInches(bool useInches) { }
    public void UserSetBookmarks(List<Bookmark> bookmarks) { }
    public void InternalSetLatestWorkspaceId(string? workspaceId) { }
}
