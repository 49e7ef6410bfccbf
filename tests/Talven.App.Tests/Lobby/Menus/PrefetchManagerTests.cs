/*
 * Tests how PrefetchManager loads and keeps the space and room lists as the login changes. A fake
 * service records the requests, and the tests answer them by hand through OnList or OnError, in
 * whatever order a case needs. Login changes and the callback handler of the shared SpaceListState
 * start requests, and results are read from that same state. The index of a request is its order
 * of arrival, so request 0 is the one made by the first valid login.
 */
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Lobby.Menus;
using Talven.Tests.Backend.Http;
using LoginState = Talven.AppState.TalvenUserState.LoginState;

namespace Talven.Tests.Lobby.Menus;

public class PrefetchManagerTests : BackendTestBase
{
    private readonly FakeSpaceListService _service = new();
    private readonly TalvenUserState _user = new();
    private readonly PrefetchManager _manager;
    private readonly SpaceListState _state;

    public PrefetchManagerTests()
    {
        // The user state is published before the manager is created and initialised, and the list
        // state is looked up after Init.
        _user.Publish(true);
        _manager = new SceneObject("Prefetch").AddComponent<PrefetchManager>();
        _manager.Init(_service);
        _state = TalvenStateManager.GetSingleton<SpaceListState>()!;
    }

    private void Login(LoginState state) => _user.UserLoginState.Set(state);

    /// <summary>
    /// Moving between HasAppSettings and OfflineMode stays within one valid login, so no second
    /// request is made. WorkSpaceSelection ends it and empties the lists, and the next valid login
    /// asks again.
    /// </summary>
    [Fact]
    public void Both_lists_load_once_per_valid_login_and_are_dropped_when_it_ends()
    {
        Login(LoginState.HasAppSettings);
        Login(LoginState.OfflineMode);
        Login(LoginState.HasAppSettings);
        Assert.Single(_service.SpaceRequests);
        Assert.Single(_service.RoomRequests);
        Assert.Equal(Availability.Requested, _state.SpaceAvailable.Value);
        // The two lists differ while loading: the space list reports Requested, but the room list
        // stays NotAvailable until its answer comes.
        Assert.Equal(Availability.NotAvailable, _state.RoomAvailable.Value);

        _service.SpaceRequests[0].OnList(FakeSpaceListService.Files("a", "b"));
        _service.RoomRequests[0].OnList(FakeSpaceListService.Files("r"));
        Assert.Equal(Availability.Available, _state.SpaceAvailable.Value);
        Assert.Equal(2, _state.SpaceList.Value.Count);
        Assert.Equal(Availability.Available, _state.RoomAvailable.Value);

        Login(LoginState.WorkSpaceSelection);
        Assert.Equal(Availability.NotAvailable, _state.SpaceAvailable.Value);
        Assert.Empty(_state.SpaceList.Value);
        Assert.Equal(Availability.NotAvailable, _state.RoomAvailable.Value);
        Login(LoginState.HasAppSettings);
        Assert.Equal(2, _service.SpaceRequests.Count);
        Assert.Equal(2, _service.RoomRequests.Count);
    }

    [Fact]
    public void An_answer_or_error_of_the_old_workspace_leaves_the_list_not_available()
    {
        Login(LoginState.HasAppSettings);
        Login(LoginState.LoggedOutWithoutRefreshToken);
        // Ending the login does not reset a pending request at once. The state stays Requested
        // until the old answer arrives, which then turns it to NotAvailable without its files
        // being stored.
        Assert.Equal(Availability.Requested, _state.SpaceAvailable.Value);
        _service.SpaceRequests[0].OnList(FakeSpaceListService.Files("old"));
        Assert.Equal(Availability.NotAvailable, _state.SpaceAvailable.Value);
        Assert.Empty(_state.SpaceList.Value);

        Login(LoginState.HasAppSettings);
        Login(LoginState.SelectedWorkSpace);
        // An error from the old workspace is treated like its answer: the list ends NotAvailable,
        // not Failed, so no failure is shown for a workspace the user has left.
        _service.SpaceRequests[1].OnError!(new Talven.Backend.Http.TalvenHttpError(500, "gone"));
        Assert.Equal(Availability.NotAvailable, _state.SpaceAvailable.Value);
        _service.RoomRequests[0].OnList(FakeSpaceListService.Files("old room"));
        Assert.Equal(Availability.NotAvailable, _state.RoomAvailable.Value);
    }

    [Fact]
    public void Of_two_forced_reloads_only_the_second_answer_applies_and_a_stale_error_is_ignored()
    {
        Login(LoginState.HasAppSettings);
        _state.CallbackHandler!.UserRequestReloadOfSpaceList();
        // The newer request is answered first, so the older answer and its error come in when a
        // valid list is already there and must not replace it or mark it failed.
        _service.SpaceRequests[1].OnList(FakeSpaceListService.Files("second"));
        _service.SpaceRequests[0].OnList(FakeSpaceListService.Files("first", "x"));
        _service.SpaceRequests[0].OnError!(new Talven.Backend.Http.TalvenHttpError(500, "late"));
        Assert.Equal(Availability.Available, _state.SpaceAvailable.Value);
        Assert.Equal("second", Assert.Single(_state.SpaceList.Value).id);
        Assert.Contains("[PrefetchManager] Ignoring space list result since a new request has been made", Texts);
    }

    [Fact]
    public void A_failed_list_ends_failed_and_only_a_reload_leaves_it()
    {
        Login(LoginState.HasAppSettings);
        _service.FailRoom(0);
        Assert.Equal(Availability.Failed, _state.RoomAvailable.Value);
        _service.SpaceRequests[0].OnError!(new Talven.Backend.Http.TalvenHttpError(500, "down"));
        Assert.Equal(Availability.Failed, _state.SpaceAvailable.Value);

        // A lazy request asks the service when the list has failed, but does nothing once the list
        // is Available, so the count stays at 2 after the second call.
        _state.CallbackHandler!.LazyRequestOfSpaceList();
        Assert.Equal(2, _service.SpaceRequests.Count);
        _service.SpaceRequests[1].OnList(FakeSpaceListService.Files("a"));
        _state.CallbackHandler.LazyRequestOfSpaceList();
        Assert.Equal(2, _service.SpaceRequests.Count);
        _state.CallbackHandler.UserRequestReloadOfRoomList();
        _service.RoomRequests[1].OnList(FakeSpaceListService.Files("r"));
        Assert.Equal(Availability.Available, _state.RoomAvailable.Value);
    }

    [Fact]
    public void An_additive_answer_with_the_same_files_in_another_order_notifies_nobody()
    {
        Login(LoginState.HasAppSettings);
        _service.SpaceRequests[0].OnList(FakeSpaceListService.Files("a", "b", "c"));
        int notified = 0;
        TalvenStateManager.Subscribe(this, () => notified++, _state.SpaceList, _state.SpaceAvailable);
        // Reset so that just the changes after this point are counted, not a call made while
        // subscribing.
        notified = 0;
        _state.CallbackHandler!.AdditiveRequestOfSpaceList();
        // An additive request keeps the list Available while it runs, so the current spaces stay
        // usable and subscribers are not told of a loading phase.
        Assert.Equal(Availability.Available, _state.SpaceAvailable.Value);
        _service.SpaceRequests[1].OnList(FakeSpaceListService.Files("c", "a", "b"));
        Assert.Equal(0, notified);

        _state.CallbackHandler.AdditiveRequestOfSpaceList();
        var changed = FakeSpaceListService.Files("c", "a", "b");
        // One second on a single file is enough to count as a change. The new list is then stored
        // as the very same object, with one notification although two values are subscribed to.
        changed[1].lastModified = changed[1].lastModified.AddSeconds(1);
        _service.SpaceRequests[2].OnList(changed);
        Assert.Equal(1, notified);
        Assert.Same(changed, _state.SpaceList.Value);
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    /// <summary>
    /// Each row holds the old ids, the incoming ids and whether that is a change. Order alone is
    /// none, nor are two empty lists, while a null old list, a different count or a null id among
    /// the incoming ones is.
    /// </summary>
    public static TheoryData<string[]?, string[]?, bool> Comparisons => new()
    {
        { new[] { "a", "b" }, new[] { "b", "a" }, false },
        { new[] { "a", "b" }, new[] { "a" }, true },
        { new[] { "a", "b" }, new[] { "a", "c" }, true },
        { new[] { "a", "b" }, new[] { "a", null! }, true },
        { null, new[] { "a" }, true },
        { new string[0], new string[0], false },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void The_list_comparison_goes_by_ids_and_times_not_order(string[]? old, string[]? incoming, bool changed)
    {
        // The ids are written onto the files a second time so that a null id reaches the
        // comparison as null. A null array becomes a null list.
        static List<BackendFileInfo>? Make(string[]? ids) => ids is null ? null : FakeSpaceListService.Files(ids).Select((f, i) => { f.id = ids[i]; return f; }).ToList();
        Assert.Equal(changed, PrefetchManager.SpaceListHasChanged(Make(old), Make(incoming)));
    }

    [Fact]
    public void Edits_reload_on_success_and_report_each_failure_with_a_notification()
    {
        Login(LoginState.HasAppSettings);
        _service.SpaceRequests[0].OnList(FakeSpaceListService.Files("a"));
        var file = _state.SpaceList.Value[0];
        file.customMetaData = "{\"Title\":\"Alpha\"}";
        var results = new List<bool>();
        _state.CallbackHandler!.SetFeaturedSpaceEntry(file, true, results.Add);
        _state.CallbackHandler.SetFeaturedSpaceEntry(file, false, null);
        _state.CallbackHandler.DuplicateSpaceEntry(file, "Alpha Copy");
        // One request from the login and one for each of the three successful edits. The null
        // result callback on the second edit is accepted.
        Assert.Equal(4, _service.SpaceRequests.Count);
        var events = QueuedEvents.OfType<CustomAnalyticsEvent>().SelectMany(e => e.CustomEntries!.Keys).ToList();
        Assert.Contains("AddedFeaturedSpace", events);
        Assert.Contains("RemovedFeaturedSpace", events);

        var errors = new List<SpaceListError>();
        TalvenStateManager.Subscribe(this, () => errors.Add(_state.LatestSpaceListError.Value), _state.LatestSpaceListError);
        // Cleared after subscribing, so the list holds just the errors raised by the edits below.
        errors.Clear();
        _service.EditsFail = true;
        _state.CallbackHandler.DeleteSpaceEntry(file);
        // The same failure is repeated on purpose: both must be reported, although the error value
        // does not change between them.
        _state.CallbackHandler.DeleteSpaceEntry(file);
        _state.CallbackHandler.DuplicateSpaceEntry(file, "x");
        _state.CallbackHandler.SetFeaturedSpaceEntry(file, true, results.Add);
        // Refused deletes, duplicates and featured changes leave the list as it is and make no new
        // request, so the count is still 4.
        Assert.Equal(4, _service.SpaceRequests.Count);
        // A refused rename says so and asks for the list again, which shows the name the server kept.
        _state.CallbackHandler.RenameSpaceEntry(file, "Beta");
        Assert.Equal(new[] { SpaceListError.DeleteFailed, SpaceListError.DeleteFailed, SpaceListError.DuplicateFailed, SpaceListError.FavoriteSpaceFailed, SpaceListError.RenameFailed }, errors);
        // The callback got true from the first featured edit and false from the refused one. The
        // edit without a callback adds nothing.
        Assert.Equal(new[] { true, false }, results);
        Assert.Equal(5, _service.SpaceRequests.Count);
        Assert.Equal("rename a Beta", _service.Edits[^1]);
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
