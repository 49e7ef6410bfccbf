using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

public class LayoutGroupTests : UITestBase
{
    private static readonly Dictionary<string, (Vector2 Container, int Children, Action<SceneObject> Configure)> Cases = new()
    {
        ["vertical, padded, width forced"] = (new(200, 300), 2, so =>
        {
            var g = so.AddComponent<VerticalLayoutGroup>();
            g.Padding = new RectOffset(10, 10, 10, 10);
            g.Spacing = 5;
            g.ChildForceExpandHeight = false;
        }),
        ["vertical, centred, widths kept"] = (new(200, 300), 2, so =>
        {
            var g = so.AddComponent<VerticalLayoutGroup>();
            g.Padding = new RectOffset(10, 10, 10, 10);
            g.Spacing = 5;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            g.ChildControlWidth = false;
            g.ChildForceExpandHeight = false;
        }),
        ["vertical, heights expand"] = (new(200, 300), 2, so =>
        {
            var g = so.AddComponent<VerticalLayoutGroup>();
            g.Padding = new RectOffset(10, 10, 10, 10);
            g.Spacing = 5;
        }),
        ["horizontal, lower right"] = (new(300, 100), 2, so =>
        {
            var g = so.AddComponent<HorizontalLayoutGroup>();
            g.Spacing = 10;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
            g.ChildAlignment = TextAnchor.LowerRight;
        }),
        ["horizontal, reversed"] = (new(300, 100), 2, so =>
        {
            var g = so.AddComponent<HorizontalLayoutGroup>();
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
            g.ReverseArrangement = true;
        }),
        ["grid, flexible"] = (new(330, 200), 5, so =>
        {
            var g = so.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(100, 50);
            g.Spacing = new Vector2(10, 5);
            g.Padding = new RectOffset(5, 0, 5, 0);
        }),
        ["grid, two columns from upper right"] = (new(330, 200), 3, so =>
        {
            var g = so.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(100, 50);
            g.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
            g.ConstraintCount = 2;
            g.StartCorner = GridLayoutGroup.Corner.UpperRight;
        }),
    };

    public static TheoryData<string, float[]> Expected => new()
    {
        // child rects in the container's space (origin bottom-left): x, y, width, height for each child
        { "vertical, padded, width forced", new float[] { 10, 250, 180, 40, 10, 185, 180, 60 } },
        { "vertical, centred, widths kept", new float[] { 85, 162.5f, 30, 40, 85, 97.5f, 30, 60 } },
        { "vertical, heights expand", new float[] { 10, 162.5f, 180, 127.5f, 10, 10, 180, 147.5f } },
        { "horizontal, lower right", new float[] { 160, 0, 50, 40, 220, 0, 80, 60 } },
        { "horizontal, reversed", new float[] { 80, 60, 50, 40, 0, 40, 80, 60 } },
        { "grid, flexible", new float[] { 5, 145, 100, 50, 115, 145, 100, 50, 225, 145, 100, 50, 5, 90, 100, 50, 115, 90, 100, 50 } },
        { "grid, two columns from upper right", new float[] { 100, 150, 100, 50, 0, 150, 100, 50, 100, 100, 100, 50 } },
    };

    [Theory]
    [MemberData(nameof(Expected))]
    public void Groups_place_children_as_the_table_says(string name, float[] expected)
    {
        var (containerSize, count, configure) = Cases[name];
        var container = Place(UIObject.Create("Container", Canvas.Transform).Rect(), 0, 0, containerSize.X, containerSize.Y);
        var children = new List<RectTransform>();
        for (int i = 0; i < count; i++)
        {
            var child = UIObject.Create("Child" + i, container).Rect();
            child.SizeDelta = new Vector2(30, 10);
            var le = child.SceneObject.AddComponent<LayoutElement>();
            le.PreferredWidth = i % 2 == 0 ? 50 : 80;
            le.PreferredHeight = i % 2 == 0 ? 40 : 60;
            children.Add(child);
        }
        configure(container.SceneObject);
        Step();
        for (int i = 0; i < count; i++)
            AssertRect(new Rect(expected[i * 4], expected[i * 4 + 1], expected[i * 4 + 2], expected[i * 4 + 3]), ScreenRect(children[i]));
    }

    [Fact]
    public void A_content_size_fitter_sizes_a_vertical_list_to_its_rows_and_follows_shown_and_hidden_rows()
    {
        var content = UIObject.Create("Content", Canvas.Transform).Rect();
        content.SetPlacement(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(200, 10));
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, 4, 4);
        group.Spacing = 2;
        group.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var row = UIObject.Create("Row" + i, content);
            row.AddComponent<LayoutElement>().PreferredHeight = 30;
            rows.Add(row);
        }
        Step();
        Assert.Equal(4 + 30 + 2 + 30 + 2 + 30 + 4, content.Rect.Height, 3);

        rows[1].SetActive(false);
        Step();
        Assert.Equal(4 + 30 + 2 + 30 + 4, content.Rect.Height, 3);
        // The third row moved up into the hidden row's place: its top is 36 below the content's top.
        var c = new Vector3[4];
        rows[2].Rect().GetWorldCorners(c);
        var top = new Vector3[4];
        content.GetWorldCorners(top);
        Assert.Equal(top[1].Y - 36f, c[1].Y, 3);
    }

    [Fact]
    public void Ignored_elements_are_left_where_they_are()
    {
        var container = Place(UIObject.Create("Container", Canvas.Transform).Rect(), 0, 0, 100, 100);
        container.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        var free = Place(UIObject.Create("Free", container).Rect(), 40, 40, 10, 10);
        free.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var row = UIObject.Create("Row", container);
        row.AddComponent<LayoutElement>().PreferredHeight = 20;
        Step();
        AssertRect(new Rect(40, 40, 10, 10), ScreenRect(free));
        AssertRect(new Rect(0, 80, 100, 20), ScreenRect(row.Rect()));
    }

    [Fact]
    public void Wrapped_text_asks_for_its_height_at_the_width_the_group_gives()
    {
        var container = Place(UIObject.Create("Container", Canvas.Transform).Rect(), 0, 0, 100, 400);
        container.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        // 20 px font: 10 px per character, 24 px per line; "aaaa bbbb cccc" wraps into three lines at 100 px.
        var label = UIFactory.CreateLabel(container, "aaaa bbbb cccc dd", 20f);
        Step();
        Assert.Equal(100f, label.Rect().Rect.Width, 3);
        Assert.Equal(48f, label.Rect().Rect.Height, 3);
        label.Text = "aaaa";
        Step();
        Assert.Equal(24f, label.Rect().Rect.Height, 3);
    }

    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.WidthControlsHeight, 200, 100)]
    [InlineData(AspectRatioFitter.AspectMode.HeightControlsWidth, 100, 50)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 400, 200)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 600, 300)]
    public void Aspect_ratio_fitter_keeps_two_to_one(AspectRatioFitter.AspectMode mode, float width, float height)
    {
        var parent = Place(UIObject.Create("Parent", Canvas.Transform).Rect(), 0, 0, 400, 300);
        var child = UIObject.Create("Child", parent).Rect();
        child.SizeDelta = new Vector2(200, 50);
        var fitter = child.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 2f;
        fitter.Mode = mode;
        Step();
        Assert.Equal(width, child.Rect.Width, 2);
        Assert.Equal(height, child.Rect.Height, 2);
    }

    private sealed class RebuildProbe : UIBehaviour, ILayoutSelfController
    {
        public bool SawRebuilding;
        public void SetLayoutHorizontal() => SawRebuilding |= RectTransform.IsRebuildingLayout;
        public void SetLayoutVertical() { }
    }

    [Fact]
    public void Controllers_run_inside_a_rebuild_and_forced_rebuilds_run_at_once()
    {
        var container = Place(UIObject.Create("Container", Canvas.Transform).Rect(), 0, 0, 100, 100);
        var probe = container.SceneObject.AddComponent<RebuildProbe>();
        container.SceneObject.AddComponent<VerticalLayoutGroup>();
        var row = UIObject.Create("Row", container).Rect();
        container.ForceRebuildLayoutImmediate();
        Assert.True(probe.SawRebuilding);
        Assert.False(RectTransform.IsRebuildingLayout);
        AssertRect(new Rect(0, 0, 100, 100), ScreenRect(row));
    }
}
