/*
 * Drives the loading screen, ContentLoaderUI, through showing, progress, placement, tips and
 * cancelling. The panel takes no state from its callers: it finds the published platform, download
 * clock and tip holders itself, so each test publishes the first two before creating it. Calls
 * such as PresentAnimated and UpdateProgress change the panel, frames are stepped to let it react,
 * and the texts and positions are then read from its parts. The culture is fixed for the whole
 * class because the rates are compared as text.
 */
using System.Globalization;
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Loading;

public class ContentLoaderUITests : RuntimeTestBase
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the change below and can be put back in Dispose.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public ContentLoaderUITests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public override void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        base.Dispose();
    }

    /// <summary>
    /// Publishes the states the panel reads, and must run before the panel is created. The clock is
    /// returned so that a test can set rates on it; the flag switches only the platform type.
    /// </summary>
    private static (DownloadClockState Clock, PlatformState Platform) PublishHolders(bool vr = false)
    {
        var platform = new PlatformState(vr ? PlatformState.Type.VR : PlatformState.Type.PC, PlatformState.SubState.Virtual, false, "", false);
        platform.Publish(true);
        var clock = new DownloadClockState();
        clock.Publish(true);
        return (clock, platform);
    }

    private static string[] BarTexts(LoadingBar bar) => new[] { bar.Left!.Text, bar.Middle!.Text, bar.Right!.Text };

    [Fact]
    public void PresentShowsResetBarsAndUnPresentHidesWithBothBarsFull()
    {
        PublishHolders();
        var ui = LoadingScreenAssets.Create();
        Host.Step(2);
        var states = new List<bool>();
        // The event is static and is joined before the panel is presented, so the list gets the
        // true of the showing as well as the false of the hiding.
        ContentLoaderUI.ActiveState += states.Add;
        ui.PresentAnimated(Time.CurrentTime);
        Host.Step(2);
        Assert.True(ui.SceneObject.ActiveInHierarchy);
        Assert.Equal(new[] { "Downloading", "", "0 %" }, BarTexts(ui.DownloadingTotal!));
        // The loading bar's animation has started: its number is that of its own fill.
        Assert.Equal(new[] { "Loading", "", LoadingBar.PercentText(ui.LoadingTotal!.Bar!.AnchorMax.X) }, BarTexts(ui.LoadingTotal!));
        ui.UnPresent();
        Assert.False(ui.SceneObject.ActiveSelf);
        // Hiding fills both bars whatever they had reached; here no progress was ever reported.
        Assert.Equal(1f, ui.DownloadingTotal!.LastPercent);
        Assert.Equal(1f, ui.LoadingTotal!.LastPercent);
        Assert.Equal(new[] { true, false }, states);
    }

    [Fact]
    public void ProgressBeforeAnyShowingResetsTheBarsFirstAndFeedsBothBars()
    {
        PublishHolders();
        var ui = LoadingScreenAssets.Create();
        // Activating the object alone does not count as showing. The first progress call does the
        // presenting, which resets the bars, and then applies its 0.5.
        ui.SceneObject.SetActive(true);
        Host.Step();
        Assert.False(ui.IsShowing);
        ui.UpdateProgress(0.5f);
        Assert.True(ui.IsShowing);
        Host.Step();
        Assert.Equal(new[] { "Downloading", "", "50 %" }, BarTexts(ui.DownloadingTotal!));
        // Not started, the animated loading bar stays empty, and says so.
        Assert.Equal(new[] { "Loading", "", "0 %" }, BarTexts(ui.LoadingTotal!));
        // The right anchor of the bar is its fill, as a fraction of the full width.
        Assert.Equal(0.5f, ui.DownloadingTotal!.Bar!.AnchorMax.X);
    }

    /// <summary>
    /// The unit is chosen from the unrounded rate: 999.96 is below 1000 and stays in KB/s, although
    /// it prints as 1000.0. From 1000 on the rate is divided by 1000, so 2345 gives 2.3 MB/s.
    /// </summary>
    [Theory]
    [InlineData(0.0, "Unpacking...")]
    [InlineData(12.34, "12.3 KB/s")]
    [InlineData(999.96, "1000.0 KB/s")]
    [InlineData(1000.0, "1.0 MB/s")]
    [InlineData(2345.0, "2.3 MB/s")]
    public void TheRateTextFollowsTheClock(double rate, string text)
    {
        var (clock, _) = PublishHolders();
        var ui = LoadingScreenAssets.Create();
        ui.PresentAnimated(1f);
        // Progress has to be reported first, because until then a rate of zero reads as waiting
        // and not as unpacking.
        ui.UpdateProgress(0.4f);
        Host.Step(2);
        // A value first, so that a zero rate is a change too.
        clock.CurrentDownloadRate.Set(rate == 0 ? 5 : 0);
        clock.CurrentDownloadRate.Set(rate);
        Host.Step();
        Assert.Equal(text, ui.CurrentDownloadRate!.Text);
    }

    [Fact]
    public void BeforeTheFirstBytesTheRateTextCountsTheWaitInsteadOfClaimingToUnpack()
    {
        var (clock, _) = PublishHolders();
        var ui = LoadingScreenAssets.Create();
        ui.PresentAnimated(Time.CurrentTime);
        Host.Step(2);
        // The rate goes to 5 and back so that the zero arrives as a change. No progress has been
        // reported yet, so it means that nothing has come in.
        clock.CurrentDownloadRate.Set(5);
        clock.CurrentDownloadRate.Set(0);
        Host.Step();
        Assert.Equal(ContentLoaderUI.WaitingText, ui.CurrentDownloadRate!.Text);
        // The count is left off until a whole second has passed, so the first different text ends
        // in "1 s".
        Host.RunUntil(() => ui.CurrentDownloadRate.Text != ContentLoaderUI.WaitingText, 600, "the waiting seconds");
        Assert.Equal(ContentLoaderUI.WaitingText + " 1 s", ui.CurrentDownloadRate.Text);

        // The rate is still zero; the first progress alone changes what that zero is taken to
        // mean.
        ui.UpdateProgress(0.1f);
        Host.Step();
        Assert.Equal("Unpacking...", ui.CurrentDownloadRate.Text);
    }

    /// <summary>
    /// A direction of zero length leaves the panel at the given x and z, with no attempt to
    /// normalise it into invalid numbers.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 2f, 0f)]
    [InlineData(0f, 0f, 1f, 2f, 0.3f)]
    [InlineData(3f, 0f, 0f, 5f, 0f)]
    public void ThePanelStandsAheadOfTheUserAtCameraHeightFacingThem(float fx, float fy, float fz, float x, float z)
    {
        PublishHolders();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // The panel is given no camera and takes its height from the one with this tag.
        camera.SceneObject.Tag = "MainCamera";
        camera.Transform.Position = new Vector3(0f, 1.6f, 0f);
        var ui = LoadingScreenAssets.Create();
        Host.Step();
        // The height of 9 is ignored in favour of the camera's 1.6.
        ui.ShowAtLocation(new Vector3(2f, 9f, 0f), new Vector3(fx, fy, fz));
        // The direction is normalised before use: (3, 0, 0) moves the panel 0.3 along x, from 2 to
        // 2.3, and not three times as far.
        var expected = fx == 3f ? new Vector3(2.3f, 1.6f, 0f) : new Vector3(x, 1.6f, z);
        Assert.Equal(expected.X, ui.Transform.Position.X, 1e-4f);
        Assert.Equal(expected.Y, ui.Transform.Position.Y, 1e-4f);
        Assert.Equal(expected.Z, ui.Transform.Position.Z, 1e-4f);
        Assert.True(ui.IsShowing);
        // The user looks along +Z, so the panel's own forward axis must point back along -Z.
        if (fz == 1f) Assert.Equal(-1f, Vector3.Transform(Vector3.UnitZ, ui.Transform.Rotation).Z, 1e-4f);
    }

    [Fact]
    public void OnHeadsetsThePanelUsesItsHeightTheCompactLayoutAndNoTip()
    {
        PublishHolders(vr: true);
        var ui = LoadingScreenAssets.Create();
        ui.PresentAnimated(1f);
        Host.Step(3);
        ui.ShowAtLocation(Vector3.Zero, Vector3.UnitZ);
        // This test makes no camera and passes a height of 0, so the 1.75 comes from the panel
        // itself.
        Assert.Equal(1.75f, ui.Transform.Position.Y, 1e-4f);
        Assert.Equal(ContentLoaderUI.VersionTextVRSize, ui.VersionText!.FontSize);
        // The two offsets have opposite signs, which insets the bar by the same amount on both
        // sides.
        Assert.Equal(ContentLoaderUI.LoadingBarVROffset, ui.LoadingBarRect!.OffsetMin.X);
        Assert.Equal(-ContentLoaderUI.LoadingBarVROffset, ui.LoadingBarRect.OffsetMax.X);
        Assert.False(ui.TipSectionHolder!.ActiveSelf);
    }

    [Fact]
    public void TheTipShowsItsPictureAndTextAndAMissingTipIsLogged()
    {
        PublishHolders();
        var ui = LoadingScreenAssets.Create();
        ui.PresentAnimated(1f);
        Host.Step(2);
        // No tip holder is published at this point; the panel logs that and keeps the picture
        // disabled instead of showing an empty one.
        Assert.Contains(Texts, t => t.Contains("We have no tip ready to display! :-("));
        Assert.False(ui.TipImage!.Enabled);

        var tips = new TipState();
        tips.Tip.Set(new Tip { id = "t1", title = "Grab", shortDescription = "Hold the trigger to grab." });
        tips.Image.Set(ImageCodec.EncodePng(new byte[8 * 4 * 4], 8, 4));
        tips.Publish(true);
        // The tip was published after the panel was shown, so the panel is asked to read it again.
        ui.UpdateTip();
        Assert.True(ui.TipImage.Enabled);
        Assert.Equal(8, ui.TipImage.Texture!.Width);
        Assert.Equal("Hold the trigger to grab.", ui.TipShortDescription!.Text);

        // The reference is kept because hiding clears the panel's own. The panel made this texture
        // from the tip's bytes and must destroy it, or each showing would leave one behind.
        var shown = ui.TipImage.Texture;
        ui.UnPresent();
        Host.Step();
        Assert.True(shown.IsDestroyed);
        Assert.Null(ui.TipImage.Texture);
    }

    [Fact]
    public void CancelCanBePressedOnceUntilThePanelIsEnabledAgain()
    {
        PublishHolders();
        var ui = LoadingScreenAssets.Create();
        ui.PresentAnimated(1f);
        Host.Step(2);
        Assert.True(ui.CancelButton!.Interactable);
        ui.CancelButton.Press();
        Assert.False(ui.CancelButton.Interactable);
        Host.Step();
        // Enabling the panel is what makes the button usable again, so it has to be hidden before
        // it is presented a second time.
        ui.UnPresent();
        ui.PresentAnimated(2f);
        Assert.True(ui.CancelButton.Interactable);
    }
}
