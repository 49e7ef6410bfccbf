using System.Numerics;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.Tests.Desktop;
using Talven.Tests.Lobby.Menus;

namespace Talven.Tests.Engine.Desktop;

/// <summary>The spots the window tests click on the lobby's cards are where the lobby, laid out at 1280 x 720, draws them.</summary>
[Collection(EngineHostCollection.Name)]
public sealed class LobbyCardsTests : LobbyTestBase
{
    public static TheoryData<BrowserMode, int> Pages => new() { { BrowserMode.MainMenu, 6 }, { BrowserMode.NewSpace, 6 }, { BrowserMode.ExistingSpace, 6 }, { BrowserMode.Session, 1 } };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Each_card_stands_where_the_window_tests_look_for_it(BrowserMode page, int count)
    {
        OpenWithSixSpacesAndASession();
        Lobby.SetViewThroughButton(page);
        Host.Step(3);
        var cards = Cards(Lobby.BrowserFrame!);
        Assert.Equal(count, cards.Count);
        for (int i = 0; i < count; i++) AssertAt(LobbyCards.Of(page, i), cards[i], $"{page}'s card {i}");
    }

    [Fact]
    public void The_saved_cards_under_a_featured_one_stand_where_the_window_tests_look_for_them_a_row_as_long_as_they_count()
    {
        var files = Enumerable.Range(0, 6).Select(i => new BackendFileInfo { id = "s" + i, fileName = $"s{i}.space" }).ToList();
        files[0].tags = new List<string> { TagDefinitions.WorkspaceFeatured };
        Spaces.SpaceList.Set(files);
        Spaces.SpaceAvailable.Set(Availability.Available);
        Open();
        Lobby.SetViewThroughButton(BrowserMode.ExistingSpace);
        Host.Step(3);
        var saved = Lobby.BrowserFrame!.Layouts.Where(l => l.Provider is ExistingSpaceProvider).ToList();
        Assert.Single(saved[0].Visibles);
        var cards = saved[1].Entries.Where(saved[1].Visibles.ContainsKey).Select(e => saved[1].Visibles[e].Rect()).ToList();
        Assert.True(cards.Count >= 5, $"{cards.Count} saved cards");
        for (int i = 0; i < cards.Count; i++) AssertAt(LobbyCards.Saved(1, i), cards[i], $"the saved card {i}");
        int perRow = cards.Count(c => MathF.Abs(Box(c).Y0 - Box(cards[0]).Y0) < 1f);
        Assert.Equal(perRow, LobbyCards.PerRow(BrowserMode.ExistingSpace));
    }

    [Fact]
    public void The_training_pages_side_bar_cards_stand_where_the_window_tests_look_for_them()
    {
        User.AppSettings.Set(new ApplicationSettings { lmsEnabled = true });
        OpenWithSixSpacesAndASession();
        Lobby.SetViewThroughButton(BrowserMode.TrainingSpaces);
        Host.Step(3);
        var cards = Cards(Lobby._sideBar!);
        Assert.Equal(2, cards.Count);
        for (int i = 0; i < cards.Count; i++) AssertAt(LobbyCards.SideBar(i), cards[i], $"the side bar's card {i}");
    }

    [Fact]
    public void The_grid_stands_in_the_middle_of_the_window()
    {
        OpenWithSixSpacesAndASession();
        foreach (var page in new[] { BrowserMode.MainMenu, BrowserMode.NewSpace, BrowserMode.ExistingSpace })
        {
            Lobby.SetViewThroughButton(page);
            Host.Step(3);
            var boxes = Cards(Lobby.BrowserFrame!).Select(Box).ToList();
            float middle = (boxes.Min(b => b.X0) + boxes.Max(b => b.X1)) * 0.5f;
            Assert.True(MathF.Abs(middle - UIEnvironment.ScreenSize.X * 0.5f) < 1f, $"{page}'s cards centre at {middle:0.0} in a {UIEnvironment.ScreenSize.X} window");
        }
    }

    private void OpenWithSixSpacesAndASession()
    {
        var files = Enumerable.Range(0, 6).Select(i => new BackendFileInfo { id = "s" + i, fileName = $"s{i}.space" }).ToList();
        Spaces.SpaceList.Set(files);
        Spaces.SpaceAvailable.Set(Availability.Available);
        Spaces.RoomList.Set(files);
        Spaces.RoomAvailable.Set(Availability.Available);
        Open();
        Lobby.LiveSessions!.OnRoomListUpdated(new[] { new RoomEntry("Plain_S_x", 4, 1, false, null, new Dictionary<string, string>()) });
    }

    // The frame's cards in reading order, headlines and row breaks left out.
    private static List<RectTransform> Cards(GenericBrowserFrame frame) =>
        frame.Layouts.SelectMany(set => set.Entries.Where(e => e is not (HeadlineDataEntry or NewRowDataEntry) && set.Visibles.ContainsKey(e))
            .Select(e => set.Visibles[e].Rect())).ToList();

    // A rect on the screen: left, top, right, bottom, y downwards as the window's pixels.
    private static (float X0, float Y0, float X1, float Y1) Box(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        float height = UIEnvironment.ScreenSize.Y;
        return (corners.Min(c => c.X), height - corners.Max(c => c.Y), corners.Max(c => c.X), height - corners.Min(c => c.Y));
    }

    private static void AssertAt(LobbyCard expected, RectTransform card, string what)
    {
        var box = Box(card);
        var spot = expected.Part(0f, 0f, expected.Size.X, expected.Size.Y);
        bool near = MathF.Abs(spot.X0 - box.X0) <= 1f && MathF.Abs(spot.Y0 - box.Y0) <= 1f && MathF.Abs(spot.X1 - box.X1) <= 1f && MathF.Abs(spot.Y1 - box.Y1) <= 1f;
        Assert.True(near, $"{what} is drawn at {box}, the window tests look for it at {spot}: LobbyCards no longer follows the lobby's layout");
    }
}
