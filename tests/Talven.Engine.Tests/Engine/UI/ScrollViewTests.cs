/*
 * Exercises a ScrollRect through simulated mouse input and its scrollbar. CreateList builds a 200
 * x 200 view over a column of 30-unit rows, so the content's height is known: 100 rows make 3000.
 * The tests then read the content's anchored Y, which is 0 at the top and grows as the list
 * scrolls down, while the normalised position runs from 1 at the top to 0 at the bottom. Input
 * takes effect on the following Step.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Tests.Engine.UI;

public class ScrollViewTests : UITestBase
{
    private ScrollRect CreateList(int rows)
    {
        var scroll = UIFactory.CreateScrollView(Canvas.Transform);
        Place(scroll.Rect(), 100, 100, 200, 200);
        var content = scroll.Content!;
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Without this, a short list could have its rows stretched beyond 30, and the heights the
        // tests compute would not hold.
        group.ChildForceExpandHeight = false;
        // The content takes its height from the rows' preferred heights, which gives the scroll
        // range.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < rows; i++)
        {
            var row = UIFactory.CreateButton(content, "Row " + i, "Row" + i);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        }
        Step();
        return scroll;
    }

    [Fact]
    public void Dragging_moves_the_content_and_inertia_carries_it_on_after_release()
    {
        var scroll = CreateList(100);
        Assert.Equal(3000f, scroll.Content!.Rect.Height, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        Input.MousePosition = new Vector2(150, 150);
        // The pointer is brought over the list one step before the press, so that the press itself
        // brings no movement.
        Step();
        Input.SetMouseButton(0, true);
        Step();
        foreach (float y in new[] { 175f, 200f, 225f, 250f })
        {
            Input.MousePosition = new Vector2(150, y);
            Step();
        }
        // The drag began at 175, past the threshold: the content followed the next 75 px.
        Assert.Equal(75f, scroll.Content.AnchoredPosition.Y, 2);
        Input.SetMouseButton(0, false);
        Step();
        float atRelease = scroll.Content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 0f);
        // Long enough for the inertia to die out completely, so the velocity can be compared with
        // exact zero.
        Step(400);
        Assert.True(scroll.Content.AnchoredPosition.Y > atRelease + 10f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.True(scroll.VerticalNormalizedPosition < 1f);
        // The drag did not click the row it started on.
        Assert.NotEqual(SelectionState.Pressed, scroll.Content.GetChild(0).SceneObject.GetComponent<Button>()!.CurrentSelectionState);
    }

    [Fact]
    public void The_wheel_scrolls_and_an_elastic_edge_springs_back()
    {
        var scroll = CreateList(100);
        scroll.ScrollSensitivity = 30f;
        Input.MousePosition = new Vector2(150, 150);
        Input.Scroll(new Vector2(0, -2));
        Step();
        // Two notches down at 30 units each.
        Assert.Equal(60f, scroll.Content!.AnchoredPosition.Y, 2);

        // Pulling past the top stretches, then springs back to the edge.
        scroll.VerticalNormalizedPosition = 1f;
        // Three moves pull the pointer 150 px down, with a Step after each, while the content is
        // already at its top, so its Y goes negative.
        Input.Drag(new Vector2(150, 250), new Vector2(150, 100), 3, () => Step());
        Step(3);
        Assert.True(scroll.Content.AnchoredPosition.Y < -1f);
        // Only a few steps after the release the stretch is still visible; 120 more bring it back
        // to the edge.
        Step(120);
        Assert.Equal(0f, scroll.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_normalised_position_and_the_scrollbar_move_together()
    {
        var scroll = CreateList(100);
        scroll.VerticalNormalizedPosition = 0f;
        // The bottom is the content height less the view, 3000 - 200 = 2800, and it is set at
        // once, before any Step.
        Assert.Equal(2800f, scroll.Content!.AnchoredPosition.Y, 2);
        Step();
        var bar = scroll.VerticalScrollbar!;
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(200f / 3000f, bar.Size, 3);
        bar.Value = 0.5f;
        // Half of the 2800 range; moving the bar also takes effect without a Step.
        Assert.Equal(1400f, scroll.Content.AnchoredPosition.Y, 2);
        // Clamped content that is smaller than the view stays at the top.
        var small = CreateList(2);
        small.MovementType = ScrollRect.MovementTypeKind.Clamped;
        small.VerticalNormalizedPosition = 0f;
        // Two rows are 60 high in a view of 200, so there is no range to scroll and asking for the
        // bottom changes nothing.
        Assert.Equal(0f, small.Content!.AnchoredPosition.Y, 2);
    }
}
