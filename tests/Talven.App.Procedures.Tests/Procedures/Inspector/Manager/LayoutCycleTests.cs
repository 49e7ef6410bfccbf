/*
 * Tests two duties of the manager: running layout passes over successive frames, and placing
 * windows in columns. The first class records the level of each pass through OnLayoutPass and
 * moves time on with the host's Step, so its expected lists depend on how many frames are run. The
 * second calls RelayoutActiveWindows directly and reads the result; positions there count from the
 * top right corner, so they become more negative towards the left and the bottom.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Undo;
using Level = Talven.Procedures.Inspector.JsonWindow.LayoutLevel;

namespace Talven.Tests.Procedures.Inspector.Manager;

public class LayoutCycleTests : IDisposable
{
    private readonly ManagerFixture _fx = new();
    private readonly List<Level> _passes = new();

    public LayoutCycleTests()
    {
        _fx.Edit(new UndoRoot());
        _fx.Manager.OnLayoutPass += _passes.Add;
        // Let the start-up passes run out.
        _fx.Host.RunUntil(() => _fx.Manager.PendingLayoutPasses == 0 && _fx.Manager.LayoutLevel == Level.None, 20);
        // The handler was attached before the start-up passes ran out, so their levels are dropped
        // here to let each test count from zero.
        _passes.Clear();
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// A request runs at its own level and then at each lower one. None is a pass too, so a Scroll
    /// request gives two passes and a SearchMatch request four.
    /// </summary>
    public static TheoryData<Level, Level[]> Requests => new()
    {
        { Level.Scroll, new[] { Level.Scroll, Level.None } },
        { Level.Structure, new[] { Level.Structure, Level.Scroll, Level.None } },
        { Level.SearchMatch, new[] { Level.SearchMatch, Level.Structure, Level.Scroll, Level.None } },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_runs_one_pass_a_frame_counting_the_level_down(Level level, Level[] expected)
    {
        _fx.Manager.RequestLayout(level);
        // A lower request that comes later must not pull the pending level down.
        _fx.Manager.RequestLayout(Level.Scroll);

        // Runs three frames more than there are passes expected, so a surplus pass would show up
        // in the list.
        _fx.Host.Step(expected.Length + 3);

        Assert.Equal(expected, _passes);
    }

    /// <summary>
    /// The second request joins the one already pending, which leaves one pass; with force it adds
    /// a pass of its own, which makes two.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Requests_of_one_frame_collapse_into_one_pass_unless_forced(bool force, int passes)
    {
        _fx.Manager.RequestLayout(Level.None);
        _fx.Manager.RequestLayout(Level.None, force);

        _fx.Host.Step(4);

        Assert.Equal(passes, _passes.Count);
    }

    [Fact]
    public void A_drag_lays_out_every_frame()
    {
        _fx.Manager.DragHandler!.CurrentlyDragged = new TypeInstanceTracker(null, typeof(string), "x", null, null, null, null, null, null);

        // While something is dragged, the cycle starts again at Structure after each None pass, so
        // six frames hold two rounds of three.
        _fx.Host.Step(6);

        Assert.Equal(new[] { Level.Structure, Level.Scroll, Level.None, Level.Structure, Level.Scroll, Level.None }, _passes);
    }

    [Fact]
    public void A_pass_waits_for_a_spawn_or_a_new_object()
    {
        var spawn = _fx.Manager.SpawnNewWindow(0f, 0f, ManagerFixture.Template("W"), null, null, false);
        // With no lock held the spawn completes at once, so the waiting seen further down is due
        // to the lock.
        Assert.True(spawn.IsCompleted);
        // The lock is taken by a second edited object that waits for the UI lock of a running undo.
        var blocker = new Talven.Foundation.Runtime.AsyncActorBlocker();
        _fx.Manager.UiBlocker = blocker;
        string? undoKey = _fx.Host.Run(() => blocker.ActorWaitForLock("Undo"));
        _passes.Clear();
        var change = _fx.Manager.SetEditedObject(new UndoRoot());
        var waiting = _fx.Manager.SpawnNewWindow(0f, 0f, ManagerFixture.Template("V"), null, null, false);
        _fx.Manager.RequestLayout(Level.Structure);
        // The change waits for the lock held under "Undo", and the second spawn and the requested
        // layout wait for the change. Three frames would be enough for the passes if they were not
        // held back.
        _fx.Host.Step(3);
        Assert.False(change.IsCompleted, "change");
        Assert.False(waiting.IsCompleted, "waiting");
        Assert.Empty(_passes);

        blocker.ActorReleaseLock(undoKey);
        _fx.Host.RunUntil(() => waiting.IsCompleted && _passes.Count > 0, 600);
        Assert.True(_fx.Host.Wait(change));
        Assert.NotNull(_fx.Host.Wait(waiting));
        blocker.Destroy();
    }
}

public class WindowColumnTests : IDisposable
{
    private readonly ManagerFixture _fx = new();

    public WindowColumnTests() => _fx.Edit(new UndoRoot());

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The upper bound for 1920 is 1920 / 2.1, about 914.3, so 1000 is cut to that and 300 is
    /// raised to the minimum of 650. For 1280 the bound is about 609.5, which lies below the
    /// minimum, and the minimum wins.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1000f, 1920f / 2.1f)]
    [InlineData(1920f, 300f, 650f)]
    [InlineData(1280f, 640f, 650f)]
    public void Widths_keep_below_the_rect_over_2_1_and_above_the_minimum(float rectWidth, float width, float expected)
    {
        _fx.WindowParent.SetPlacement(Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(rectWidth, 720f));
        var window = _fx.AddWindow("W", width);

        _fx.Manager.RelayoutActiveWindows();

        Assert.Equal(expected, window.Width, 3);
        Assert.Equal(new Vector2(-60f, -60f), window.Position);
    }

    [Fact]
    public void A_column_pair_stacks_and_the_upper_window_reaches_down_to_the_minimised_one()
    {
        var upper = _fx.AddWindow("Upper", 650f, 250f);
        var lower = _fx.AddWindow("Lower", 650f, 200f);
        upper.LayoutAbove = true;

        _fx.Manager.RelayoutActiveWindows();
        Assert.Equal(250f, upper.Height);
        // The lower window starts one gap of 60 below the upper one: -60 - 250 - 60 = -370.
        Assert.Equal(new Vector2(-60f, -60f - 250f - 60f), lower.Position);

        upper.ExpandVertically = true;
        lower.MinimizedHeight = 40f;
        lower.OnMinimizeClicked();
        // The rect is 720 high, the bottom margin 20: the upper window ends 40 + 60 above the margin.
        Assert.Equal(-60f + 700f - 100f, upper.Height);
        Assert.Equal(40f, lower.Height);
        // The upper height is 540, so the lower window starts at -60 - 540 - 60 = -660. Its 40 end
        // at -700, which is 20 above the bottom of the rect.
        Assert.Equal(-60f - upper.Height - 60f, lower.Position.Y);
    }

    [Fact]
    public void Columns_go_left_and_a_hidden_window_takes_no_place()
    {
        var first = _fx.AddWindow("First", 650f);
        var hidden = _fx.AddWindow("Hidden", 650f);
        var second = _fx.AddWindow("Second", 650f);
        hidden.WindowObject!.SetActive(false);
        // Gives the hidden window a position that no layout would produce, so the check below can
        // tell that it was left alone.
        hidden.Place(new Vector2(7f, 7f), 1f, 1f);

        _fx.Manager.RelayoutActiveWindows();

        Assert.Equal(new Vector2(-60f, -60f), first.Position);
        // Later columns start at the session's top margin.
        Assert.Equal(new Vector2(-60f - 650f - 60f, -100f), second.Position);
        Assert.Equal(new Vector2(7f, 7f), hidden.Position);
        // Two columns and the gap between them make 1360; the hidden window adds neither width nor
        // gap.
        Assert.Equal(2f * 650f + 60f, _fx.Manager.BarWidth);
    }

    [Fact]
    public void A_shown_window_bar_puts_the_first_column_at_the_top_margin()
    {
        var barObject = Talven.Engine.UI.UIObject.Create("Bar", _fx.WindowParent.Parent);
        _fx.Manager.WindowBar = barObject.AddComponent<Talven.Procedures.Player.ProcedureSharedWindowBar>();
        var window = _fx.AddWindow("W", 650f);

        _fx.Manager.RelayoutActiveWindows();
        Assert.Equal(-100f, window.Position.Y);
        Assert.Equal(650f, _fx.Manager.WindowBar.BarRect.SizeDelta.X);

        // Hiding the bar object is enough to move the first column back up to -60; the reference
        // in the manager can stay.
        barObject.SetActive(false);
        _fx.Manager.RelayoutActiveWindows();
        Assert.Equal(-60f, window.Position.Y);
    }

    [Fact]
    public void Without_windows_the_bar_is_empty_and_the_view_is_not_shifted()
    {
        var left = (Talven.Engine.UI.RectTransform)Talven.Engine.UI.UIObject.Create("Left", _fx.WindowParent.Parent).Transform;
        _fx.Manager.LeftSideArea = left;
        var plain = _fx.Camera.ProjectionMatrix;

        _fx.Manager.RelayoutActiveWindows();

        Assert.Equal(0f, _fx.Manager.BarWidth);
        // With no window open the left area gets the full view width of 1280.
        Assert.Equal(1280f, left.SizeDelta.X);
        Assert.Equal(0f, _fx.Manager.CameraCenterHorizontalOffset);
        Assert.Equal(plain, _fx.Camera.ProjectionMatrix);
    }

    [Fact]
    public void The_projection_centres_the_free_part_of_the_view()
    {
        _fx.AddWindow("W", 650f);
        var plain = _fx.Camera.ProjectionMatrix;

        _fx.Manager.RelayoutActiveWindows();

        // The window and its margin take 710 of 1280, a share of about 0.555. Clip space is 2
        // wide, so a shift by this share moves the picture by 355 pixels, half of the covered
        // width, and the centre goes from 640 to 285, the middle of the 570 free pixels.
        float offset = (650f + 60f) / 1280f;
        Assert.Equal(offset, _fx.Manager.CameraCenterHorizontalOffset, 4);
        // Vectors multiply from the left in System.Numerics, so the translation on the right takes
        // effect after the projection. It is scaled by w, which makes the shift on screen the same
        // at any depth.
        Assert.Equal(plain * Matrix4x4.CreateTranslation(-offset, 0f, 0f), _fx.Camera.ProjectionMatrix);
        // A point straight ahead now shows at the centre of the part left of the windows, and the rays follow.
        var ahead = _fx.Camera.Transform.Position + _fx.Camera.Forward * 10f;
        Assert.Equal(1280f * 0.5f * (1f - offset), _fx.Camera.WorldToScreenPoint(ahead).X, 2);
        Assert.True(Vector3.Dot(_fx.Manager.AdjustedForwardVector, _fx.Camera.Forward) > 0.9999f);
    }

    [Fact]
    public void Aligning_gives_the_width_to_the_whole_column_only()
    {
        var top = _fx.AddWindow("Top", 650f);
        var middle = _fx.AddWindow("Middle", 650f);
        var bottom = _fx.AddWindow("Bottom", 650f);
        var other = _fx.AddWindow("Other", 650f);
        top.LayoutAbove = true;
        middle.LayoutAbove = true;
        middle.LayoutBelow = true;
        bottom.LayoutBelow = true;

        // The middle window is the one aligned, so the width has to travel both up and down the
        // chain made by the two flags. The last window has neither flag and keeps its 650.
        _fx.Manager.AlignWindowHorizontally(middle, 700f);

        Assert.Equal(new[] { 700f, 700f, 700f, 650f }, new[] { top.Width, middle.Width, bottom.Width, other.Width });
    }
}
