/*
 * Tests what AbstractListWindow and its sections do for each list window, using a small RowWindow
 * built by hand instead of an asset template. Window assembles the buttons, list parent and
 * section template on an inactive object, activates it and runs a frame. Publish makes the
 * alignment state known, and tests call it before or after creating the window to cover both
 * orders. Hiding is then triggered by buttons, by the alignment state or by unloading the space,
 * and Rows shows whether the list was emptied.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.Lists;

namespace Talven.Tests.UI.Lists;

public class ListWindowTests : RuntimeTestBase
{
    /// <summary>A window whose rows are plain labels in one section, as a subclass fills and empties them.</summary>
    private sealed class RowWindow : AbstractListWindow
    {
        /// <summary>
        /// Holds the section objects this window created, so a test can see whether they were
        /// cleared and whether they are really destroyed.
        /// </summary>
        public readonly List<SceneObject> Rows = new();

        /// <summary>
        /// Adds one section for each call without clearing first, so a second call with no
        /// ClearList between would leave two entries and break the Assert.Single in the tests.
        /// </summary>
        public override void PopulateList()
        {
            var section = AddSection("Things", null);
            Rows.Add(section.SceneObject);
            base.PopulateList();
        }

        /// <summary>
        /// Destroys the objects before forgetting them; clearing the list first would leave the
        /// rows in the scene with nothing pointing to them.
        /// </summary>
        public override void ClearList()
        {
            foreach (var row in Rows) Destroy(row);
            Rows.Clear();
            base.ClearList();
        }
    }

    private readonly AnchorAlignmentState _alignment = new();

    /// <summary>
    /// Builds the smallest section a window can copy. Header and icon holder start inactive, so a
    /// section shows them only if AddSection turns them on. The section's own rect serves as the
    /// child container, which makes the header a sibling of the rows.
    /// </summary>
    private static SectionListEntry SectionTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Section", asTemplate: true);
        var header = UIObject.Create("Header", so.Transform);
        header.SetActive(false);
        var title = UIFactory.CreateLabel(header.Transform, "");
        var holder = UIObject.Create("Icon Holder", header.Transform);
        holder.Rect().SizeDelta = new Vector2(40f, 40f);
        holder.Rect().AnchoredPosition = new Vector2(10f, 0f);
        holder.SetActive(false);
        var section = so.AddComponent<SectionListEntry>();
        section.HeaderContainer = header;
        section.Title = title;
        section.IconHolder = holder;
        section.Icon = holder.AddComponent<Image>();
        section.VerticalLayoutGroup = so.AddComponent<VerticalLayoutGroup>();
        section.ChildContainer = so.Rect();
        return section;
    }

    private T Window<T>() where T : AbstractListWindow, new()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Window");
        // The object stays inactive until its buttons, list parent and section template are
        // assigned, so the window does not start half wired. The step after activation lets it
        // start.
        so.SetActive(false);
        var window = so.AddComponent<T>();
        window.CloseButton = UIFactory.CreateButton(so.Transform, "Close");
        window.BackdropDismissButton = UIFactory.CreateButton(so.Transform, "Backdrop");
        var list = UIObject.Create("List", so.Transform);
        list.AddComponent<ContentSizeFitter>();
        window.ListParent = list.Transform;
        window.SectionTemplate = SectionTemplate();
        so.SetActive(true);
        Host.Step();
        return window;
    }

    /// <summary>
    /// Makes the alignment state available and runs a frame, so a window waiting for it can pick it
    /// up.
    /// </summary>
    private void Publish()
    {
        _alignment.Publish(true);
        Host.Step();
    }

    [Fact]
    public void A_new_window_is_in_the_right_floating_group_and_allows_others_beside_it()
    {
        var window = Window<RowWindow>();

        Assert.Equal(AbstractListWindow.ListWindowGroup.RightFloatingWindow, window.WindowGroup);
        Assert.True(window.AllowMultipleWindowsVisibleInGroup);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_close_button_and_the_backdrop_hide_the_window_and_remove_its_rows(bool backdrop)
    {
        Publish();
        var window = Window<RowWindow>();
        window.ShowWindow();
        var row = Assert.Single(window.Rows);

        (backdrop ? window.BackdropDismissButton! : window.CloseButton!).Press();
        // Destroyed objects go away with the next frame, so the row counts as gone only after this
        // step.
        Host.Step();

        Assert.False(window.IsShown);
        Assert.Empty(window.Rows);
        Assert.True(EngineObject.IsNone(row));
    }

    /// <summary>
    /// Aligning is the one state of the four that hides the window; the other three leave it open.
    /// The assert follows the change without a step, so hiding has to happen immediately.
    /// </summary>
    [Theory]
    [InlineData(EAlignmentState.Aligning, false)]
    [InlineData(EAlignmentState.Aligned, true)]
    [InlineData(EAlignmentState.RequestingQr, true)]
    [InlineData(EAlignmentState.None, true)]
    public void Only_aligning_hides_the_window(EAlignmentState state, bool stillShown)
    {
        Publish();
        var window = Window<RowWindow>();
        window.ShowWindow();

        _alignment.AlignmentState.Set(state);

        Assert.Equal(stillShown, window.IsShown);
    }

    [Fact]
    public void A_window_that_starts_while_aligning_hides_at_once()
    {
        var window = Window<RowWindow>();
        window.ShowWindow();
        // The state is already Aligning when it is published, so no change follows for the window
        // to hear. It has to read the current value on receiving the state.
        _alignment.AlignmentState.Set(EAlignmentState.Aligning);

        Publish();

        Assert.False(window.IsShown);
        Assert.Same(_alignment, window.AlignmentState);
    }

    [Fact]
    public void Unloading_the_space_hides_the_window()
    {
        Publish();
        var spaces = ContentSpaceManager.Instance;
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        // The space is made current and active first, so that ClearContentSpace has something to
        // unload.
        spaces.CurrentContentSpace = space;
        spaces.SetContentSpaceActive(space);
        var window = Window<RowWindow>();
        window.ShowWindow();

        spaces.ClearContentSpace();

        Assert.False(window.IsShown);
        Assert.Empty(window.Rows);
    }

    [Fact]
    public void Destroying_the_window_ends_its_subscriptions()
    {
        Publish();
        var window = Window<RowWindow>();
        EngineObject.DestroyImmediate(window.SceneObject);

        // Triggers both sources that would otherwise hide the window. A handler left behind would
        // run on a destroyed window, and the log would show the resulting error or exception.
        _alignment.AlignmentState.Set(EAlignmentState.Aligning);
        ContentSpaceManager.Instance.ClearContentSpace();

        Assert.DoesNotContain(Lines, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void A_titled_section_shows_its_header_with_padding_and_no_icon_and_a_bare_one_has_neither()
    {
        var window = Window<RowWindow>();

        var titled = window.AddSection("Models", null);
        var bare = window.AddSection();

        Assert.True(titled.HasHeader);
        Assert.Equal("Models", titled.TitleText);
        Assert.False(titled.HasIcon);
        // The top padding of 30 comes with the title. The section without one gets zero on all
        // four sides, so its rows start at the very edge.
        Assert.Equal(30, titled.VerticalLayoutGroup!.Padding.Top);
        Assert.False(bare.HasHeader);
        Assert.False(bare.HasIcon);
        Assert.Equal(new[] { 0, 0, 0, 0 }, Sides(bare.VerticalLayoutGroup!.Padding));
    }

    private static int[] Sides(RectOffset o) => new[] { o.Left, o.Right, o.Top, o.Bottom };

    [Fact]
    public void An_icon_moves_the_title_right_of_its_holder()
    {
        var window = Window<RowWindow>();
        var sprite = Sprite.Create(new Texture2D(2, 2));

        var section = window.AddSection("Models", sprite);

        Assert.True(section.HasIcon);
        Assert.Same(sprite, section.Icon!.Sprite);
        // The template's holder sits at x 10 and is 40 wide, so the title begins at 10 + 40 = 50.
        Assert.Equal(50f, section.Title!.Rect().AnchoredPosition.X);
    }

    [Fact]
    public void Rows_are_added_last_and_deleting_one_twice_or_after_its_section_is_harmless()
    {
        var window = Window<RowWindow>();
        var section = window.AddSection("S", null);
        var template = SceneObject.CreateWithTransform<RectTransform>("Row", asTemplate: true).AddComponent<PlainRow>();

        var first = section.AddChild(template);
        var second = section.AddChild(template);
        Assert.Equal(new AbstractListEntry[] { first, second }, section.Children);
        // The new row must be the container's last child. The header lives in the same container,
        // so the sibling index is compared with the child count and not with the number of rows.
        Assert.Equal(section.ChildContainer!.ChildCount - 1, second.Transform.GetSiblingIndex());

        // Deleting the section takes its rows with it once the frame has passed. The two later
        // calls on the first row therefore hit an object that is already destroyed, and neither
        // may log an error.
        section.DeleteListEntry();
        Host.Step();
        Assert.True(EngineObject.IsNone(first.SceneObject));
        first.DeleteListEntry();
        first.DeleteListEntry();
        Assert.DoesNotContain(Lines, l => l.Type is LogType.Exception or LogType.Error);
    }

    private sealed class PlainRow : AbstractListEntry
    {
    }

    [Fact]
    public void The_layout_refresh_turns_the_list_fitter_off_for_one_frame_and_only_while_the_window_is_shown()
    {
        var window = Window<RowWindow>();
        var fitter = window.ListParent!.SceneObject.GetComponent<ContentSizeFitter>()!;
        // While the window is hidden no refresh may run, so the fitter is still on after four
        // frames.
        window.HideWindow();
        Host.Step(4);
        Assert.True(fitter.Enabled);

        // Activating the object directly starts the refresh. The fitter is sampled after each of
        // four frames: it must be off in at least one of them and on again after the last.
        window.SceneObject.SetActive(true);
        var seen = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            Host.Step();
            seen.Add(fitter.Enabled);
        }

        Assert.Contains(false, seen);
        Assert.True(fitter.Enabled);
    }
}
