/*
 * Checks how a loading bar turns reported progress into fill width, handle position and texts,
 * both plain and animated. A plain bar shows the clamped value on the next frame. An animated bar
 * needs a start time first, then shows a sum of two halves: one rises along a sine during the
 * first second, the other follows the reported progress. The tests build a bar from bare objects,
 * step the host's clock and recompute the expected value from the time actually reached.
 */
using System.Globalization;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Loading;

public class LoadingBarTests : RuntimeTestBase
{
    private static LoadingBar NewBar(bool animated)
    {
        var so = UIObject.Create("Bar");
        var fill = UIObject.Create("Fill", so.Transform).Rect();
        var handle = UIObject.Create("Handle", so.Transform).Rect();
        var bar = so.AddComponent<LoadingBar>();
        bar.Bar = fill;
        bar.Handle = handle;
        bar.Middle = UIFactory.CreateLabel(so.Transform, "");
        bar.Right = UIFactory.CreateLabel(so.Transform, "");
        bar.Animated = animated;
        return bar;
    }

    /// <summary>
    /// Steps whole frames until the clock reaches the target. The 1e-4 slack stops rounding from
    /// adding an extra frame, and the end may still overshoot by part of a frame, so callers read
    /// the clock again when they need exact time.
    /// </summary>
    private void StepSeconds(float seconds)
    {
        float end = Time.CurrentTime + seconds;
        while (Time.CurrentTime < end - 1e-4f) Host.Step();
    }

    [Fact]
    public void APlainBarShowsTheClampedValueOnFillHandleAndTexts()
    {
        var bar = NewBar(animated: false);
        // 1.4 is clamped to 1 for the fill and handle, while the text is passed through unchanged.
        bar.UpdateProgress(1.4f, null, "140 %", null);
        Host.Step();
        Assert.Equal(1f, bar.Bar!.AnchorMax.X);
        Assert.Equal(new System.Numerics.Vector2(1f, 0.5f), bar.Handle!.AnchorMin);
        Assert.Equal("140 %", bar.Middle!.Text);
        bar.UpdateProgress(0f, null, "0 %", null);
        Host.Step();
        Assert.False(bar.Bar.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Reported progress alone never moves an animated bar: without StartAnimatedProgress even 0.8
    /// still shows as 0 after 1.5 seconds.
    /// </summary>
    [Fact]
    public void AnAnimatedBarWithoutAStartTimeStaysEmptyAndHidden()
    {
        var bar = NewBar(animated: true);
        Host.Step(3);
        bar.UpdateProgress(0.8f, null, null, null);
        StepSeconds(1.5f);
        Assert.Equal(0f, bar.Bar!.AnchorMax.X);
        Assert.False(bar.Bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnAnimatedBarReplaysTheLastChangeOverTheTimeItTookToArrive()
    {
        var bar = NewBar(animated: true);
        Host.Step(3);
        bar.StartAnimatedProgress(Time.CurrentTime);
        // Passing the first second completes the sine half, so it adds a constant 0.5 from here.
        // ResetAnimation must keep the start time for that to hold.
        StepSeconds(1.2f);
        bar.ResetAnimation();
        Host.Step();
        bar.UpdateProgress(0.2f, null, null, null);
        StepSeconds(0.5f);
        Assert.Equal(0.5f * 0.2f + 0.5f, bar.Bar!.AnchorMax.X, 0.001f);
        // This arrives 0.5 s after 0.2 did, so the move from 0.2 to 0.6 is replayed over 0.5 s.
        // Halfway, at 0.25 s, the interpolated value is 0.4 and the bar shows 0.7; later it holds
        // at 0.8.
        bar.UpdateProgress(0.6f, null, null, null);
        float sent = Time.CurrentTime;
        StepSeconds(0.25f);
        // Past the first second the shown value is half the interpolated one plus a half.
        float interpolated = 0.2f + (Time.CurrentTime - sent) / 0.5f * 0.4f;
        Assert.Equal(0.5f * interpolated + 0.5f, bar.Bar.AnchorMax.X, 0.01f);
        StepSeconds(0.5f);
        Assert.Equal(0.5f * 0.6f + 0.5f, bar.Bar.AnchorMax.X, 0.001f);
    }

    [Fact]
    public void TheShownValueRisesByHalfWithinTheFirstSecond()
    {
        var bar = NewBar(animated: true);
        Host.Step(3);
        float start = Time.CurrentTime;
        bar.StartAnimatedProgress(start);
        StepSeconds(0.5f);
        // At 0.5 s this is 0.5 * sin(45 degrees), about 0.354. No progress is reported, so the bar
        // then stays at 0.5.
        float expected = 0.5f * MathF.Sin((Time.CurrentTime - start) * MathF.PI / 2f);
        Assert.Equal(expected, bar.Bar!.AnchorMax.X, 0.001f);
        StepSeconds(1f);
        Assert.Equal(0.5f, bar.Bar.AnchorMax.X, 0.001f);
    }

    [Fact]
    public void AnAnimatedBarsPercentTextIsThatOfItsFillAtEveryFrame()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            var bar = NewBar(animated: true);
            Host.Step(3);
            bar.StartAnimatedProgress(Time.CurrentTime);
            bar.UpdateProgress(0f, "Loading", "", LoadingBar.PercentText(0f));
            for (int i = 0; i < 90; i++)
            {
                // The change comes midway, so the frames cover the opening rise as well as a
                // replayed step. The text passed in is the percentage of the reported value, and
                // the bar must replace it with that of its current fill.
                if (i == 40) bar.UpdateProgress(0.3f, "Loading", "", LoadingBar.PercentText(0.3f));
                Host.Step();
                Assert.Equal(LoadingBar.PercentText(bar.Bar!.AnchorMax.X), bar.Right!.Text);
            }
            // Rules out a bar stuck at zero, for which the loop would pass as well.
            Assert.NotEqual("0 %", bar.Right!.Text);
            // Any other text is shown as given.
            bar.UpdateProgress(0.3f, "Loading", "", "3 of 10 files");
            Host.Step();
            Assert.Equal("3 of 10 files", bar.Right.Text);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData(0f, "0 %")]
    [InlineData(0.5f, "50 %")]
    [InlineData(1f, "100 %")]
    public void PercentTextsUseTheInvariantPercentFormat(float value, string text)
    {
        var before = CultureInfo.CurrentCulture;
        // The expected strings have the invariant culture's space before the sign, so the culture
        // is pinned here and restored afterwards for other tests.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(text, LoadingBar.PercentText(value)); }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
