/*
 * Fills a published SpaceListState with two lists, the saved spaces and the content of type
 * FileIndex, and sends edits of spaces to the content service. Login changes drive the first loads
 * and the clearing, while the public request methods reload on demand. Each request copies its
 * counter and the workspace generation into locals, and its callbacks compare them with the fields
 * before writing. Init must come first, because the requests use the service and the holder
 * without checking for null.
 */
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.State;
using LoginState = Talven.AppState.TalvenUserState.LoginState;

namespace Talven.Lobby.Menus;

/// <summary>
/// Keeps the workspace's saved spaces and new-space sources loaded before the lobby asks for them, and carries
/// out the edits of saved spaces. Several requests may be in flight: only the newest answer of the workspace
/// it was sent in is applied (request counters and a workspace generation, no locks).
/// </summary>
public class PrefetchManager : Component, SpaceListState.ICallbackHandler
{
    private SpaceListState? _spaceListState;
    private TalvenUserState? _userState;
    /// <summary>
    /// Workspace generation, not a count of existing workspaces: it rises by one whenever a valid
    /// login ends. A request sent at 0 and answered after a logout finds 1, so its list is not
    /// applied.
    /// </summary>
    private int _numberOfWorkSpaces;
    /// <summary>
    /// Shared by full and additive space requests, so either kind supersedes the other.
    /// </summary>
    private int _spaceRequestCounter;
    private int _roomRequestCounter;
    /// <summary>
    /// True from entering a usable login state until leaving it. It makes a move between
    /// HasAppSettings and OfflineMode a no-op and lets the generation rise once per login.
    /// </summary>
    private bool _currentlyValid;
    private ISpaceListService? _contentSpaceManager;

    public SpaceListState? State => _spaceListState;

    public void Init(ISpaceListService contentSpaceManager)
    {
        _contentSpaceManager = contentSpaceManager;
        _spaceListState = new SpaceListState { CallbackHandler = this };
        _spaceListState.Publish(true);
        // The user state may appear later than this component; until it does, CurrentLoginState
        // reads None.
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
        {
            _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
            TalvenStateManager.Subscribe(this, OnLoginStateChanged, _userState!.UserLoginState);
        });
    }

    protected override void OnDestroy()
    {
        _spaceListState?.UnPublish();
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    private LoginState CurrentLoginState => _userState?.UserLoginState.Value ?? LoginState.None;

    private void OnLoginStateChanged()
    {
        var state = _spaceListState!;
        if (CurrentLoginState is LoginState.HasAppSettings or LoginState.OfflineMode)
        {
            if (_currentlyValid) return;
            _currentlyValid = true;
            // Only a list that is NotAvailable is loaded here; a Failed one waits for an explicit
            // or lazy request.
            if (state.SpaceAvailable.Value == Availability.NotAvailable) RequestReloadOfSpaceList(true);
            if (state.RoomAvailable.Value == Availability.NotAvailable) RequestReloadOfRoomList(true);
            return;
        }
        TalvenStateManager.CallbackAsOne(() =>
        {
            // Only a list already Available is emptied. One still Requested is left to its own
            // answer, which sees the changed generation and clears it unless a newer request has
            // taken over.
            if (state.SpaceAvailable.Value == Availability.Available)
            {
                state.SpaceAvailable.Set(Availability.NotAvailable);
                state.SpaceList.Set(new List<BackendFileInfo>());
            }
            if (state.RoomAvailable.Value == Availability.Available)
            {
                state.RoomAvailable.Set(Availability.NotAvailable);
                state.RoomList.Set(new List<BackendFileInfo>());
            }
        });
        if (_currentlyValid)
        {
            _currentlyValid = false;
            // Raised only when a valid login ends, so repeated changes among logged-out states do
            // not advance it.
            _numberOfWorkSpaces++;
        }
    }

    /// <summary>
    /// Forced requests always go out, even over one in flight. Unforced ones go out only from
    /// NotAvailable or Failed, so they neither repeat a running request nor reload a list already
    /// there.
    /// </summary>
    private void RequestReloadOfSpaceList(bool forced)
    {
        Log.Info("[PrefetchManager] RequestReloadOfSpaceList. Forced: " + (forced ? "True" : "False"));
        // Compares by the order of the enum values, so reordering LoginState changes who may load.
        if (CurrentLoginState < LoginState.HasAppSettings)
        {
            Log.Info("[PrefetchManager] Cannot reload space list while logged out!");
            return;
        }
        var state = _spaceListState!;
        if (!forced && state.SpaceAvailable.Value is not (Availability.NotAvailable or Availability.Failed)) return;
        int counter = ++_spaceRequestCounter;
        int generation = _numberOfWorkSpaces;
        // Set before the call: if the service answered before returning, setting it afterwards
        // would overwrite Available with Requested.
        state.SpaceAvailable.Set(Availability.Requested);
        _contentSpaceManager!.ListAllContentSpaces(list => TalvenStateManager.CallbackAsOne(() =>
        {
            Log.Info("[PrefetchManager] Got new spacelist " + list.Count + " wsC " + generation + " " + _numberOfWorkSpaces + " , " + counter + " " + _spaceRequestCounter);
            // The counter is tested before the generation because a superseded answer must not
            // even clear the state, which now belongs to the newer request. With requests 4 and 5
            // in flight, answer 4 sees 5 and leaves Requested standing for answer 5.
            if (counter != _spaceRequestCounter)
                Log.Info("[PrefetchManager] Ignoring space list result since a new request has been made");
            else if (generation != _numberOfWorkSpaces)
                ClearForOtherWorkspace(state, "[PrefetchManager] Space list request made for another user or workspace; clearing state.");
            else
            {
                state.SpaceList.Set(list);
                state.SpaceAvailable.Set(Availability.Available);
            }
        }), true, error =>
        {
            Log.Info("[PrefetchManager] Space list request error: " + error.ErrorText);
            if (counter != _spaceRequestCounter) return;
            // An old workspace's failure is as stale as its answer: nothing of it is shown as this workspace's state.
            if (generation != _numberOfWorkSpaces)
            {
                ClearForOtherWorkspace(state, "[PrefetchManager] Space list request made for another user or workspace; clearing state.");
                return;
            }
            TalvenStateManager.CallbackAsOne(() =>
            {
                // Failed, unlike Requested, lets the next unforced request try again.
                state.SpaceList.Set(new List<BackendFileInfo>());
                state.SpaceAvailable.Set(Availability.Failed);
            });
        });
    }

    /// <summary>
    /// Used by the success and the error callback of the space request. NotAvailable rather than
    /// Failed leaves the list as if never loaded, so both a login and a lazy request will load it.
    /// </summary>
    private static void ClearForOtherWorkspace(SpaceListState state, string message)
    {
        Log.Info(message);
        TalvenStateManager.CallbackAsOne(() =>
        {
            state.SpaceList.Set(new List<BackendFileInfo>());
            state.SpaceAvailable.Set(Availability.NotAvailable);
        });
    }

    private void RequestReloadOfRoomList(bool forced)
    {
        var state = _spaceListState!;
        if (!forced && state.RoomAvailable.Value is not (Availability.NotAvailable or Availability.Failed)) return;
        // Rooms have their own counter, so a space request never makes a room answer stale.
        // Availability is not moved to Requested here; it keeps its value until an answer arrives.
        int counter = ++_roomRequestCounter;
        int generation = _numberOfWorkSpaces;
        // Local to this call and shared by its two callbacks, so one request's failure cannot
        // silence another's answer.
        bool failed = false;
        _contentSpaceManager!.ListAllContentOfType(ContentType.FileIndex, list =>
        {
            // The service sends an empty list after its error; the failure stands.
            if (failed) return;
            TalvenStateManager.CallbackAsOne(() =>
            {
                if (counter != _roomRequestCounter)
                    Log.Info("[PrefetchManager] Ignoring room list result since a new request has been made");
                else if (generation != _numberOfWorkSpaces)
                {
                    Log.Info("[PrefetchManager] Room list request made for another user or workspace; clearing state.");
                    state.RoomList.Set(new List<BackendFileInfo>());
                    state.RoomAvailable.Set(Availability.NotAvailable);
                }
                else
                {
                    state.RoomList.Set(list);
                    state.RoomAvailable.Set(Availability.Available);
                }
            });
        }, null, error =>
        {
            // Set before the counter check, so the empty list that follows is skipped even when
            // this request is already superseded.
            failed = true;
            Log.Info("[PrefetchManager] Room list request error: " + error.ErrorText);
            if (counter != _roomRequestCounter) return;
            state.RoomList.Set(new List<BackendFileInfo>());
            state.RoomAvailable.Set(Availability.Failed);
        }, null, true, false);
    }

    /// <summary>
    /// Refreshes a list on display without first marking it Requested, so it stays usable while the
    /// request runs. If no list is Available it falls back to an unforced load, which does nothing
    /// while one is already running.
    /// </summary>
    private void AdditiveRequest()
    {
        if (CurrentLoginState < LoginState.HasAppSettings) return;
        var state = _spaceListState!;
        if (state.SpaceAvailable.Value != Availability.Available)
        {
            RequestReloadOfSpaceList(false);
            return;
        }
        int counter = ++_spaceRequestCounter;
        int generation = _numberOfWorkSpaces;
        _contentSpaceManager!.ListAllContentSpaces(list => TalvenStateManager.CallbackAsOne(() =>
        {
            if (counter != _spaceRequestCounter) return;
            if (generation != _numberOfWorkSpaces)
            {
                state.SpaceList.Set(new List<BackendFileInfo>());
                state.SpaceAvailable.Set(Availability.NotAvailable);
                return;
            }
            var old = state.SpaceList.Value;
            // An unchanged answer writes nothing, so list and availability keep their values.
            if (!SpaceListHasChanged(old, list)) return;
            Log.Info("[PrefetchManager] Additive reload detected changes, updating list. Old count: " + (old?.Count ?? 0) + " New count: " + list.Count);
            state.SpaceAvailable.Set(Availability.Requested);
            state.SpaceList.Set(list);
            // An error of this request is only logged; the list on display and its availability
            // stay as they were.
            state.SpaceAvailable.Set(Availability.Available);
        }), true, error => Log.Error("[PrefetchManager] Additive space list request error: " + error.ErrorText));
    }

    /// <summary>Whether the new list differs from the held one by ids or modification times; order does not count.</summary>
    public static bool SpaceListHasChanged(List<BackendFileInfo>? existing, List<BackendFileInfo>? incoming)
    {
        // A missing list on either side counts as a change, even when both are missing. Equal
        // counts are needed by the loops below, which look only for incoming entries that are
        // unknown or newer.
        if (existing is null || incoming is null || existing.Count != incoming.Count) return true;
        // Held a@10, b@20 against incoming b@20, a@10 gives false. Incoming a@10, c@20 gives true
        // at c, and a@11, b@20 gives true at a. A changed title counts only if the modification
        // time changed with it.
        var times = new Dictionary<string, long>(existing.Count);
        foreach (var file in existing)
            if (file.id is { } id) times[id] = file.lastModified.ToUniversalTime().Ticks;
        foreach (var file in incoming)
        {
            // An incoming entry without an id cannot be matched, so it always counts as a change.
            if (file.id is null || !times.TryGetValue(file.id, out var ticks)) return true;
            // Times are compared in UTC, so the same instant held once as local time and once as
            // UTC is no change.
            if (ticks != file.lastModified.ToUniversalTime().Ticks) return true;
        }
        return false;
    }

    // ---- requests ----

    public void UserRequestReloadOfSpaceList() => RequestReloadOfSpaceList(true);

    public void UserRequestReloadOfRoomList() => RequestReloadOfRoomList(true);

    /// <summary>
    /// Loads only when nothing is held or the last load failed, so it may be called repeatedly at
    /// little cost.
    /// </summary>
    public void LazyRequestOfSpaceList() => RequestReloadOfSpaceList(false);

    public void AdditiveRequestOfSpaceList() => AdditiveRequest();

    /// <summary>
    /// The copy returned by the service is ignored; the full list is fetched again instead. On
    /// failure the list stays and only LatestSpaceListError is written.
    /// </summary>
    public void DuplicateSpaceEntry(BackendFileInfo indexFile, string copyName) =>
        _contentSpaceManager!.CopyContentSpaceFile(indexFile, copyName, _ => RequestReloadOfSpaceList(true), error =>
        {
            Log.Error("[PrefetchManager] Duplicating the space failed: " + error.ErrorText);
            _spaceListState!.LatestSpaceListError.Set(SpaceListError.DuplicateFailed, true);
        });

    /// <summary>
    /// The entry is not removed locally; it disappears when the forced reload brings a list without
    /// it.
    /// </summary>
    public void DeleteSpaceEntry(BackendFileInfo indexFile) =>
        _contentSpaceManager!.DeleteContentSpace(indexFile, () => RequestReloadOfSpaceList(true), error =>
        {
            Log.Info("[PrefetchManager] Deleting the space failed: " + error.ErrorText);
            _spaceListState!.LatestSpaceListError.Set(SpaceListError.DeleteFailed, true);
        });

    /// <summary>
    /// Only an error callback is passed, so a successful rename starts no reload from here.
    /// </summary>
    public void RenameSpaceEntry(BackendFileInfo indexFile, string newSpaceName) =>
        _contentSpaceManager!.RenameContentSpaceFile(indexFile, newSpaceName, error =>
        {
            Log.Info("[PrefetchManager] Renaming the space failed: " + error.ErrorText);
            _spaceListState!.LatestSpaceListError.Set(SpaceListError.RenameFailed, true);
            // The list shows what the server holds, another program's name included.
            RequestReloadOfSpaceList(true);
        });

    /// <summary>
    /// onDone may be null. It receives true once the service has accepted the change and the reload
    /// has been asked for, which can be before the new list arrives.
    /// </summary>
    public void SetFeaturedSpaceEntry(BackendFileInfo indexFile, bool favorite, Action<bool>? onDone) =>
        _contentSpaceManager!.SetSpaceAsFavorite(indexFile, favorite, () =>
        {
            _ = new CustomAnalyticsEvent(favorite ? "AddedFeaturedSpace" : "RemovedFeaturedSpace",
                new Dictionary<string, object?> { ["Space"] = indexFile.GetDisplayTitle() });
            // Goes through the holder's handler, which Init sets to this component, so it ends in
            // a forced reload unless the handler was replaced.
            _spaceListState!.CallbackHandler?.UserRequestReloadOfSpaceList();
            onDone?.Invoke(true);
        }, error =>
        {
            Log.Info("[PrefetchManager] Featuring the space failed: " + error.ErrorText);
            _spaceListState!.LatestSpaceListError.Set(SpaceListError.FavoriteSpaceFailed, true);
            onDone?.Invoke(false);
        });
}
