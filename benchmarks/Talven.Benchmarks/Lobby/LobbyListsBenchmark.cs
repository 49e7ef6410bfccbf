using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Common;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Multiplayer.Matchmaking;

namespace Talven.Benchmarks.Lobby;

/// <summary>
/// The lobby's saved page over 2,000 spaces (featured and saved groups refiltered, sorted, laid out and the visible
/// cards bound, on a headless 1920 x 1080 canvas), and a room-list update of 500 rooms through both session lists.
/// </summary>
[MemoryDiagnoser]
public class LobbyListsBenchmark
{
    private const int Spaces = 2_000, Rooms = 500;
    private EngineTestHost? _host;
    private GenericBrowserFrame? _frame;
    private SpaceListState? _state;
    private readonly List<ExistingSpaceProvider> _groups = new();
    private readonly List<HeadlineProvider> _headlines = new();
    private SessionProvider? _live, _training;
    private RoomEntry[] _rooms = Array.Empty<RoomEntry>();

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        UIEnvironment.ScreenSize = new Vector2(1920f, 1080f);
        // The application's style sheets, which the cards' buttons read when they start.
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        var styles = StyleAssets.CreateManager();
        _host.Step();
        if (styles.Current is null) throw new InvalidOperationException("no style sheet");
        var user = new TalvenUserState();
        user.ConnectionState.Set(TalvenUserState.NetworkState.Connected);
        user.Publish(true);
        _state = new SpaceListState();
        _state.SpaceList.Set(Enumerable.Range(0, Spaces).Select(i => new BackendFileInfo
        {
            id = "space" + i.ToString("D4"), fileName = "space" + i + ".space", lastModified = new DateTime(2030, 1, 1).AddMinutes(i),
            customMetaData = "{\"Title\":\"Space " + (i * 7919 % Spaces) + "\",\"Description\":\"A saved space\"}",
            tags = i % 20 == 0 ? new List<string> { TagDefinitions.WorkspaceFeatured } : new List<string>(),
        }).ToList());
        _state.SpaceAvailable.Set(Availability.Available);
        _state.Publish(true);
        var canvas = UIFactory.CreateCanvas();
        _frame = BrowserFrameAssets.CreateFrame(canvas.Transform);
        _host.Step();
        _frame.Init();
        var card = LobbyCardAssets.ExistingSpaceCard();
        var headline = LobbyCardAssets.Headline();
        _groups.Add(new ExistingSpaceProvider(null, card, _state, (_, _) => { }, new List<string> { TagDefinitions.WorkspaceFeatured },
            new List<string>(TagDefinitions.TemplateLikeSpaces), null, true));
        _groups.Add(new ExistingSpaceProvider(null, card, _state, (_, _) => { }, new List<string>(),
            new List<string>(TagDefinitions.CommonExcludesPlusFavorites), null, true));
        _headlines.Add(new HeadlineProvider("Featured", headline, LobbyCardAssets.HeadlineSize));
        _headlines.Add(new HeadlineProvider("Saved", headline, LobbyCardAssets.HeadlineSize));
        foreach (var group in _groups) group.SetSort(ThumbnailSortMode.Title, true);

        var session = LobbyCardAssets.SessionCard();
        _live = new SessionProvider(session, new List<NewSpaceProvider>(), _groups, null, null, null);
        _training = new SessionProvider(session, new List<NewSpaceProvider>(), _groups, null, null, null);
        _rooms = Enumerable.Range(0, Rooms).Select(i => new RoomEntry(Guid.NewGuid().ToString("N") + "_S_space" + (i % Spaces).ToString("D4"), 20, i % 7, true, null,
            new Dictionary<string, string>
            {
                ["DisplayName"] = "Session " + i, ["CreatorName"] = "Host " + (i % 13), ["CreatedUTC"] = new DateTime(2030, 1, 1).AddMinutes(i).ToString("O"),
                ["5"] = "main", ["ContentSpaceName"] = "Space " + i,
            })).ToArray();
        RefreshSavedPage();
        RoomListUpdate();
    }

    /// <summary>One refresh of the saved page, as the lobby runs it on each switch to the page.</summary>
    [Benchmark]
    public int RefreshSavedPage()
    {
        var frame = _frame!;
        if (!frame.BeginLayout()) return 0;
        for (int i = 0; i < _groups.Count; i++)
        {
            _groups[i].RefreshFiltering();
            frame.AddProvider(_headlines[i]);
            frame.AddProvider(_groups[i]);
        }
        frame.EndLayout();
        return frame.MatchedCount;
    }

    /// <summary>
    /// The first refresh after the frame let its cards go, so every visible card is made and bound again. The cards
    /// let go are destroyed at the end of the frame, as in the application, where the page closes and opens in
    /// different frames; without that frame they would pile up, still enabled, over the run.
    /// </summary>
    [Benchmark]
    public int RefreshSavedPageCold()
    {
        _frame!.Cleanup();
        _host!.Step();
        return RefreshSavedPage();
    }

    /// <summary>A room list of 500 rooms through the live and the training session lists.</summary>
    [Benchmark]
    public int RoomListUpdate()
    {
        _live!.OnRoomListUpdated(_rooms);
        _training!.OnRoomListUpdated(_rooms);
        return _live.LiveSessionCount + _training.LiveSessionCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
