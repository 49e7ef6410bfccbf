/*
 * Keeps the user's settings both as the whole custom-data record and as separate fields for parts
 * such as name, bookmarks and units. The class does not link the two, nor a handler call to a
 * field, so the code behind the handler must keep them in step.
 */
using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>Mirror of the user's settings stored on the backend.</summary>
public class TalvenBackendUserSettings : StateHolder<TalvenBackendUserSettings>
{
    public interface ICallbackHandler
    {
        void UserSetDisplayName(string displayName);
        void UserSetUsingInches(bool useInches);
        void UserSetBookmarks(List<Bookmark> bookmarks);
        void UserSetContentBrowserSettings(ContentBrowserSetting settings);
        void UserSetEquipmentBrowserSettings(ContentBrowserSetting settings);
        void InternalSetLatestWorkspaceId(string? workspaceId);
        void SetOptOutAnalytics(bool optOut);
        void AddBookmarkToPlayerSettings(Bookmark bookmark);
        void RemoveBookmarksFromPlayerSettings(Bookmark bookmark);
    }

    public ICallbackHandler? CallbackHandler;

    public StateField<UserCustomData?> UserCustomData = new(null);
    public StateField<string> UserDisplayName = new("");
    public StateField<AvatarSettings?> AvatarSettings = new(null);
    /// <summary>
    /// Starts null, unlike the bookmark list in UserCustomData, which starts empty; null can
    /// therefore be told apart from a user without bookmarks.
    /// </summary>
    public StateField<List<Bookmark>?> BookMarks = new(null);
    public StateField<string?> LatestWorkspaceId = new(null);
    public StateField<ContentBrowserSetting?> ContentBrowserSettings = new(null);
    public StateField<ContentBrowserSetting?> EquipmentBrowserSettings = new(null);
    public StateField<bool> OptedOutOfEngineAnalytics = new(false);
    public StateField<bool> UseInchesForMeasurements = new(false);
}
