/*
 * Publishes what one browser frame shows, covering search text, sorting, scroll position, sidebar
 * and selection, and offers requests to change it through the handler. The fields and the handler
 * are separate paths: nothing here links a request to a field.
 */
using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>The view state of one content browser frame (not a singleton).</summary>
public class BrowserFrameState : StateHolder<BrowserFrameState>
{
    public interface ICallbackHandler
    {
        void SetSortMode(ThumbnailSortMode sortMode, bool sortSmallestFirst);
        void SetSearchString(string searchString);
        void SetOrToggleSortMode(ThumbnailSortMode mode, bool sortSmallestFirstByDefault);
        void SetState(ThumbnailBrowserSetting contentState);
        /// <summary>
        /// Returns nothing, so a caller cannot take the state from this call's result.
        /// </summary>
        void GetState(ThumbnailBrowserSetting contentState);
        void ToggleSidebar(bool sideBar);
    }

    public ICallbackHandler? CallbackHandler;

    public StateField<string?> SearchString = new(null);
    public StateField<ThumbnailSortMode> SortMode = new(ThumbnailSortMode.None);
    public StateField<bool> SortSmallestFirst = new(true);
    public StateField<float> NormalizedScroll = new(0f);
    public StateField<bool> SideBar = new(false);
    public StateField<bool> TrainingMode = new(false);
    /// <summary>
    /// Each frame gets its own list. Adding to it in place does not go through the field's Set.
    /// </summary>
    public StateField<List<string>> SelectedIds = new(new List<string>());
}
