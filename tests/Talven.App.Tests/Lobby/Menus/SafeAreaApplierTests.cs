/*
 * Checks how SafeAreaApplier turns a screen's safe area into panel offsets, first through its
 * static Apply with a made-up screen, then as a component that reads Screen itself. The component
 * tests keep the object inactive until the edge switches are set, because the work happens when it
 * is activated.
 */
using System.Numerics;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Lobby.Menus;

/// <summary>A panel's edges moved by a screen of 1000 pixels whose safe area leaves 40 on the left and 60 on the right.</summary>
public sealed class SafeAreaApplierTests : RuntimeTestBase
{
    /// <summary>
    /// The safe area runs from 40 to 940 on a width of 1000, so the margins are 40 and 60. Regular
    /// moves the edges inwards and Inverse flips the sign, of the vertical offset too. The
    /// multiplier scales both axes: 0.5 turns (40, 10) into (20, 5). A switched-off edge ends at
    /// zero on both axes.
    /// </summary>
    public static TheoryData<SafeAreaType, bool, bool, float, Vector2, Vector2> Forms => new()
    {
        { SafeAreaType.Regular, true, true, 1f, new Vector2(40f, 10f), new Vector2(-60f, -20f) },
        { SafeAreaType.Inverse, true, true, 1f, new Vector2(-40f, -10f), new Vector2(60f, 20f) },
        { SafeAreaType.Regular, false, true, 1f, Vector2.Zero, new Vector2(-60f, -20f) },
        { SafeAreaType.Inverse, true, false, 1f, new Vector2(-40f, -10f), Vector2.Zero },
        { SafeAreaType.Regular, true, true, 0.5f, new Vector2(20f, 5f), new Vector2(-30f, -10f) },
        { SafeAreaType.Regular, true, true, 0f, Vector2.Zero, Vector2.Zero },
    };

    /// <summary>
    /// Stretched over its parent, with starting horizontal offsets of 7 and -9 that occur in no
    /// expected result, so a leftover would show. The vertical 10 and -20 do come back, scaled or
    /// with their sign flipped.
    /// </summary>
    private static RectTransform Panel()
    {
        var rect = SceneObject.CreateWithTransform<RectTransform>("Panel").Rect();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(7f, 10f);
        rect.OffsetMax = new Vector2(-9f, -20f);
        return rect;
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void TheMarginsMoveTheSwitchedOnEdges(SafeAreaType type, bool left, bool right, float multiplier, Vector2 min, Vector2 max)
    {
        var rect = Panel();
        SafeAreaApplier.Apply(rect, type, left, right, multiplier, new Rect(40f, 0f, 900f, 600f), 1000f);
        Assert.Equal(min, rect.OffsetMin);
        Assert.Equal(max, rect.OffsetMax);
    }

    [Fact]
    public void AScreenWithoutUnsafeAreasZeroesTheHorizontalOffsetsWhenCreated()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Panel");
        // Inactive while the component is added, so that both switches are set before activation
        // lets it do its work.
        so.SetActive(false);
        so.Rect().OffsetMin = new Vector2(7f, 10f);
        so.Rect().OffsetMax = new Vector2(-9f, -20f);
        var applier = so.AddComponent<SafeAreaApplier>();
        applier._left = applier._right = true;
        so.SetActive(true);
        // Only the horizontal offsets go to zero; the vertical 10 and -20 stay as they were.
        Assert.Equal(new Vector2(0f, 10f), so.Rect().OffsetMin);
        Assert.Equal(new Vector2(0f, -20f), so.Rect().OffsetMax);
    }

    [Fact]
    public void ADeviceSafeAreaIsReadOnceAndAPlainTransformIsLeftAlone()
    {
        // The area starts at 30 and is 50 narrower than the screen, which leaves 50 - 30 = 20 on
        // the right.
        Screen.SetSafeArea(new Rect(30f, 0f, Screen.Width - 50f, Screen.Height));
        var so = SceneObject.CreateWithTransform<RectTransform>("Panel");
        so.SetActive(false);
        var applier = so.AddComponent<SafeAreaApplier>();
        applier._left = applier._right = true;
        so.SetActive(true);
        Assert.Equal(30f, so.Rect().OffsetMin.X);
        Assert.Equal(-20f, so.Rect().OffsetMax.X);
        // This object is active and has no rectangle to move: adding the component must neither
        // throw nor swap its transform for a RectTransform.
        var plain = new SceneObject("Plain");
        plain.AddComponent<SafeAreaApplier>()._left = true;
        Assert.IsNotType<RectTransform>(plain.Transform);
    }
}
