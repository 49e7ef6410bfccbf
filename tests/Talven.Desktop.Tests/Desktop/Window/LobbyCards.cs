using System.Numerics;
using Talven.Assets;
using Talven.Common;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// Where the lobby's cards stand in the tests' 1280 x 720 window, at the top of their page: the grid's own flow and
/// centring run over the lobby's measures, so the spots the window tests click move with the lobby's layout.
/// </summary>
internal static class LobbyCards
{
    private static readonly Vector2 Window = new(1280f, 720f);

    /// <summary>The lobby canvas's scale in the window, as its scaler works it out.</summary>
    private static float Scale
    {
        get
        {
            var reference = PopupAssets.ScaledCanvasReference;
            return MathF.Pow(2f, float.Lerp(MathF.Log2(Window.X / reference.X), MathF.Log2(Window.Y / reference.Y), PopupAssets.ScaledCanvasMatch));
        }
    }

    private static float CanvasWidth => Window.X / Scale;

    // A card of the grid: only its size counts for where it stands.
    private sealed class CardEntry : BaseDataEntry;

    private static HeadlineDataEntry Headline(float? spacingAfter = null) => new() { Size = LobbyCardAssets.HeadlineSize, CustomSpacingAfter = spacingAfter };

    /// <summary>
    /// The page's card at index, counted in reading order: the main page's six cards, the first list's cards under the
    /// new and saved pages' first headline (the saved page's empty featured list shows none), the live sessions.
    /// </summary>
    public static LobbyCard Of(BrowserMode page, int index)
    {
        var size = CardSize(page);
        var entries = new List<BaseDataEntry>();
        if (page is BrowserMode.NewSpace or BrowserMode.ExistingSpace) entries.Add(Headline());
        for (int i = 0; i <= index; i++)
        {
            // The main page's three cards a row, then a new row.
            if (page == BrowserMode.MainMenu && i == 3) entries.Add(new NewRowDataEntry());
            entries.Add(new CardEntry { Size = size });
        }
        return Laid(page, size, entries);
    }

    /// <summary>The saved page's saved card at index, under its featured cards and their headline.</summary>
    public static LobbyCard Saved(int featured, int index)
    {
        var size = CardSize(BrowserMode.ExistingSpace);
        var entries = new List<BaseDataEntry> { Headline() };
        for (int i = 0; i < featured; i++) entries.Add(new CardEntry { Size = size });
        entries.Add(Headline());
        for (int i = 0; i <= index; i++) entries.Add(new CardEntry { Size = size });
        return Laid(BrowserMode.ExistingSpace, size, entries);
    }

    /// <summary>How many of the page's cards a row holds.</summary>
    public static int PerRow(BrowserMode page)
    {
        var first = Of(page, 0);
        int n = 1;
        while (Of(page, n).Top == first.Top) n++;
        return n;
    }

    private static Vector2 CardSize(BrowserMode page) => page switch
    {
        BrowserMode.MainMenu => LobbyCardAssets.MainCardSize,
        BrowserMode.NewSpace => LobbyCardAssets.SpaceCardSize,
        BrowserMode.ExistingSpace => LobbyCardAssets.SavedSpaceCardSize,
        BrowserMode.Session => LobbyCardAssets.SessionCardSize,
        _ => throw new ArgumentOutOfRangeException(nameof(page), page, "no card spots worked out for this page"),
    };

    // The last of the page's entries, flowed and centred as the lobby's grid does it.
    private static LobbyCard Laid(BrowserMode page, Vector2 size, List<BaseDataEntry> entries)
    {
        float area = CanvasWidth - 2f * LobbyAssets.ListMargin, viewport = area - UIFactory.ScrollbarWidth;
        var flow = new GridFlow(0f, 0f, viewport - GenericBrowserFrame.StandardPadding, new Vector2(LobbyAssets.CardSpacing));
        for (int i = 0; i < entries.Count; i++) flow.Place(entries[i], i > 0 ? entries[i - 1] : null);
        var card = entries[^1];
        // The grid centres as one block as wide as a full row of its cards.
        float shift = MathF.Max(0f, GridFlow.CentringShift(0f, flow.FullRowRight(size.X), area, viewport));
        float top = -SessionBrowser.ListTopOffset(page, false, true);
        return new LobbyCard(LobbyAssets.ListMargin + shift + card.Position.X, top - card.Position.Y, size, Scale);
    }

    /// <summary>The training page's side bar's card at index: the training code's, then the QR code's.</summary>
    public static LobbyCard SideBar(int index)
    {
        var size = LobbyCardAssets.MainCardSize;
        var entries = new List<BaseDataEntry>();
        for (int i = 0; i <= index; i++)
        {
            entries.Add(Headline(10f));
            entries.Add(new CardEntry { Size = size });
        }
        float width = LobbyAssets.SideBarWidth, viewport = width - UIFactory.ScrollbarWidth;
        var flow = new GridFlow(0f, 0f, viewport - GenericBrowserFrame.StandardPadding, new Vector2(LobbyAssets.SideBarSpacing));
        for (int i = 0; i < entries.Count; i++) flow.Place(entries[i], i > 0 ? entries[i - 1] : null);
        var card = entries[^1];
        float left = CanvasWidth - LobbyAssets.ListMargin - width;
        return new LobbyCard(left + card.Position.X, -SessionBrowser.ListTopOffset(BrowserMode.TrainingSpaces, false, true) - card.Position.Y, size, Scale);
    }
}
