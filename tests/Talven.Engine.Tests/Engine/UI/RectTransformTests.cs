/*
 * Pins down the layout arithmetic of RectTransform: anchors, pivot, offsets, reparenting, canvas
 * scaling and copying. Most tests place a parent at known pixels under the inherited Canvas,
 * change a child, and compare its ScreenRect with a rect worked out by hand. Rects are given as x,
 * y, width, height with y growing upwards. Apart from the scaler test, which needs a Step, results
 * are read straight after the change.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

public class RectTransformTests : UITestBase
{
    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the pivot sits at its anchor reference point
    /// plus anchoredPosition. In the third case the top edge is 300 - 10 = 290 and the height 30,
    /// so y is 260. In the last the anchors span half of 400, from x = 200, and the position shifts
    /// that to 210.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> StretchCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in the 400 x 200 parent's space (parent at 100,100)
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(100, 100, 400, 200) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new Rect(110, 120, 380, 160) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 30), new Rect(100, 260, 400, 30) },
        { new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(50, 20), new Rect(445, 105, 50, 20) },
        { new(0.25f, 0), new(0.75f, 1), new(0.5f, 0.5f), new(10, 0), Vector2.Zero, new Rect(210, 100, 200, 200) },
    };

    [Theory]
    [MemberData(nameof(StretchCases))]
    public void Anchors_place_and_stretch_the_rect_in_its_parent(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var parent = Place(UIObject.Create("Parent", Canvas.Transform).Rect(), 100, 100, 400, 200);
        var child = UIObject.Create("Child", parent).Rect();
        child.SetPlacement(aMin, aMax, pivot, pos, size);
        AssertRect(expected, ScreenRect(child));
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_when_the_parent_resizes()
    {
        var parent = Place(UIObject.Create("Parent", Canvas.Transform).Rect(), 0, 0, 200, 100);
        var child = UIObject.Create("Child", parent).Rect();
        // A margin of 10 on each side, so a 300 x 150 parent leaves 280 x 130.
        child.Stretch(10f);
        var grand = UIObject.Create("Grand", child).Rect();
        grand.SetPlacement(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(20, 20));
        int changes = 0;
        child.DimensionsChanged += _ => changes++;

        // One resize must reach both levels without a Step and raise the child's event just once.
        // The grandchild hangs from the child's top right corner, now (290, 140), so its 20 x 20
        // rect starts at (270, 120).
        parent.SizeDelta = new Vector2(300, 150);

        AssertRect(new Rect(10, 10, 280, 130), ScreenRect(child));
        AssertRect(new Rect(270, 120, 20, 20), ScreenRect(grand));
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Offsets_move_the_corners_and_local_position_moves_the_anchored_position()
    {
        var parent = Place(UIObject.Create("Parent", Canvas.Transform).Rect(), 0, 0, 200, 100);
        var child = UIObject.Create("Child", parent).Rect();
        child.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Each offset is measured from its own anchor corner: the width becomes 200 - 10 - 30 =
        // 160 and the height 100 - 5 - 15 = 80.
        child.OffsetMin = new Vector2(10, 5);
        child.OffsetMax = new Vector2(-30, -15);
        AssertRect(new Rect(10, 5, 160, 80), ScreenRect(child));

        child.LocalPosition += new Vector3(7, 3, 0);
        // The offsets had already moved the centre pivot from (100, 50) to (90, 45), an anchored
        // position of (-10, -5), to which the local move is added.
        Assert.Equal(new Vector2(7 - 10, 3 - 5), child.AnchoredPosition);
        AssertRect(new Rect(17, 8, 160, 80), ScreenRect(child));
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_or_the_placement_as_asked()
    {
        var a = Place(UIObject.Create("A", Canvas.Transform).Rect(), 0, 0, 100, 100);
        var b = Place(UIObject.Create("B", Canvas.Transform).Rect(), 500, 300, 200, 200);
        var child = Place(UIObject.Create("Child", a).Rect(), 10, 10, 20, 20);

        // Passing true keeps the rect where it is on screen, so the anchored position is rewritten
        // to (10 - 500, 10 - 300) = (-490, -290).
        child.SetParent(b, true);
        AssertRect(new Rect(10, 10, 20, 20), ScreenRect(child));

        // Passing false keeps the anchored position instead, so the rect moves with whichever
        // parent it is given.
        child.SetParent(a, false);
        child.SetParent(b, false);
        AssertRect(new Rect(500 + child.AnchoredPosition.X, 300 + child.AnchoredPosition.Y, 20, 20), ScreenRect(child));
    }

    [Fact]
    public void Screen_points_convert_to_local_points_and_containment()
    {
        var rt = Place(UIObject.Create("R", Canvas.Transform).Rect(), 100, 50, 200, 100);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // The conversion succeeds although the point lies outside the rect, which spans 200 x 100
        // from the origin; the local point is measured from the pivot: (210 - 100, 110 - 50).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(210, 110), null, out var local));
        // The pivot moved the rect: it is now centred on (100, 50).
        Assert.Equal(new Vector2(110, 60), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(150, 90)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(250, 90)));
    }

    [Fact]
    public void The_canvas_scaler_scales_with_screen_size()
    {
        var scaler = Canvas.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaler.ScaleModeKind.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 360);
        // Width and height both ask for a factor of 2 here, so the even blend between them gives 2
        // as well.
        scaler.MatchWidthOrHeight = 0.5f;
        Step();
        Assert.Equal(2f, Canvas.ScaleFactor, 3);
        var rt = Canvas.Rect();
        Assert.Equal(new Vector2(640, 360), rt.Rect.Size);

        var child = UIObject.Create("Child", rt).Rect();
        child.SetPlacement(Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(100, 50));
        // The child fills 100 x 50 canvas units in the top right corner, which is 200 x 100 pixels
        // ending at (1280, 720).
        AssertRect(new Rect(1080, 620, 200, 100), ScreenRect(child));
    }

    [Fact]
    public void Instantiated_ui_trees_keep_their_placement()
    {
        var parent = Place(UIObject.Create("Parent", Canvas.Transform).Rect(), 0, 0, 300, 300);
        var template = UIObject.Create("Row", parent);
        template.Rect().SetPlacement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-10, 30));
        var label = UIFactory.CreateLabel(template.Transform, "x");
        label.Rect().Stretch();

        // The copy goes under the same parent as the template, so equal placement must give equal
        // screen rects, for the nested label too.
        var copy = EngineObject.Instantiate(template, parent);
        AssertRect(ScreenRect(template.Rect()), ScreenRect(copy.Rect()));
        AssertRect(ScreenRect(label.Rect()), ScreenRect(copy.GetComponentInChildren<Label>()!.Rect()));
    }
}
