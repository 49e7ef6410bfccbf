/*
 * Tests how the sort menu and the browser frame's state work together. Setup binds the menu to the
 * frame's State. After that ChangeSortLayout rebuilds the buttons and may change the mode, and
 * pressing a button writes mode and direction into the same state, which Current reads back.
 * Presses are made by invoking OnClick, so no mouse or layout position is involved.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Common;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Launch;
using Talven.Tests.UI;
using static Talven.Launch.ThumbnailSortDropdown;

namespace Talven.Tests.Launch;

/// <summary>The sort menu: one entry per mode, the current mode kept when offered, a second choice of it flipping the direction.</summary>
public sealed class ThumbnailSortDropdownTests : PopupTestBase
{
    private readonly GenericBrowserFrame _frame;
    private readonly ThumbnailSortDropdown _sort;

    public ThumbnailSortDropdownTests()
    {
        var canvas = UIObject.Create<Canvas>("Canvas");
        _frame = BrowserFrameAssets.CreateFrame(canvas.Transform);
        _frame.Init();
        _sort = SortMenuAssets.Build(canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 50f), 20f);
        _sort.Setup(_frame.State);
    }

    /// <summary>
    /// Title gets smallest first as its default direction and the other modes get largest first.
    /// The expected directions in the tests below follow from this.
    /// </summary>
    private static List<SortModeDescription> Modes(params ThumbnailSortMode[] modes) =>
        modes.Select(m => new SortModeDescription(m.ToString(), m, m == ThumbnailSortMode.Title, null)).ToList();

    private (ThumbnailSortMode, bool) Current => (_frame.State.SortMode.Value, _frame.State.SortSmallestFirst.Value);

    [Fact]
    public void A_layout_with_the_current_mode_keeps_it_one_without_takes_its_first_an_empty_one_nothing()
    {
        // True is the opposite of the default that Modes gives Size, so the check below shows that
        // the direction was kept and not reset.
        _frame.SetSortMode(ThumbnailSortMode.Size, true);
        _sort.ChangeSortLayout(Modes(ThumbnailSortMode.Title, ThumbnailSortMode.Size));
        Assert.Equal((ThumbnailSortMode.Size, true), Current);
        Assert.Equal(new[] { "Title", "Size" }, _sort.Buttons.Select(b => b._label!.Text));

        // Size is not offered here, so the first entry takes over with its own default direction,
        // false.
        _sort.ChangeSortLayout(Modes(ThumbnailSortMode.LastModified, ThumbnailSortMode.Title));
        Assert.Equal((ThumbnailSortMode.LastModified, false), Current);
        // The children are counted after a step and must be the two new buttons, with none left
        // from the earlier layout.
        Host.Step();
        Assert.Equal(2, _sort._listContainer!.ChildCount);

        _sort.ChangeSortLayout(Modes());
        // With nothing to fall back on, the mode and direction stay as they were although no
        // button shows them.
        Assert.Equal((ThumbnailSortMode.LastModified, false), Current);
        Assert.Empty(_sort.Buttons);
    }

    [Fact]
    public void A_mode_with_an_icon_shows_it_and_one_without_shows_no_blank_tile()
    {
        var clock = SortIcons.LastModified();
        _sort.ChangeSortLayout(new List<SortModeDescription> { new("Title", ThumbnailSortMode.Title, true, null), new("Last modified", ThumbnailSortMode.LastModified, false, clock) });
        Host.Step();
        var icons = _sort.Buttons.Select(b => b._icon!).ToList();
        // The icon's whole object is switched off, because an image without a sprite would still
        // draw a blank tile.
        Assert.False(icons[0].SceneObject.ActiveSelf);
        Assert.True(icons[1].SceneObject.ActiveSelf);
        Assert.Same(clock, icons[1].Sprite);
    }

    [Fact]
    public void Choosing_the_current_mode_again_flips_it_and_another_mode_takes_its_default_direction_closing_the_menu()
    {
        _sort.ChangeSortLayout(Modes(ThumbnailSortMode.Title, ThumbnailSortMode.Size));
        Assert.Equal((ThumbnailSortMode.Title, true), Current);
        _sort._openButton!.OnClick.Invoke();
        Assert.True(_sort._menuVisual!.ActiveSelf);
        // Title is already current, so the press turns its direction from true to false; any
        // choice also closes the menu.
        _sort.Buttons[0].Button!.OnClick.Invoke();
        Assert.Equal((ThumbnailSortMode.Title, false), Current);
        Assert.False(_sort._menuVisual.ActiveSelf);
        _sort.Buttons[1].Button!.OnClick.Invoke();
        Assert.Equal((ThumbnailSortMode.Size, false), Current);

        // Unbound, the buttons change nothing.
        _sort.Cleanup();
        // The buttons still exist after Cleanup and can be pressed. A bound Title button would
        // have set Title with true here.
        _sort.Buttons[0].Button!.OnClick.Invoke();
        Assert.Equal((ThumbnailSortMode.Size, false), Current);
    }
}
