/*
 * Tests two device-dependent pieces of the interface against a popup test base. The first class
 * sets the runtime platform and memory size, creates the warning component, and steps past its
 * two-second delay or raises load failures to see which popups open. The other two classes check
 * that button highlight tints are dropped on iOS and left alone on the base's default platform.
 */
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.PopupSystem;
using Talven.Xr.Rig.Platforms.Shared;

namespace Talven.Tests.UI;

public class LowEndDeviceWarningTests : PopupTestBase
{
    public LowEndDeviceWarningTests() : base(PlatformState.Type.iOS) { }

    private LowEndDeviceWarning Warning()
    {
        var so = new SceneObject("Warning");
        var w = so.AddComponent<LowEndDeviceWarning>();
        w.StartupWarningHeader = "Low memory";
        // The text holds a backslash followed by an n, not a line break; the component has to turn
        // the pair into a real one before showing it.
        w.StartupWarningMessage = "This device is slow.\\nSome spaces may not load.";
        w.FailedLoadingSpaceHintHeader = "Space failed";
        w.FailedLoadingSpaceHintMessage = "Try a smaller space.";
        return w;
    }

    /// <summary>
    /// Must be called before the component is created, so that it starts with this platform and
    /// memory size.
    /// </summary>
    private void OnHandheld(int megabytes)
    {
        Application.Platform = RuntimePlatform.IPhonePlayer;
        Application.SystemMemorySizeMB = megabytes;
    }

    /// <summary>
    /// The two rows put the limit between them: 3000 MB still warns and 4000 MB does not.
    /// </summary>
    [Theory]
    [InlineData(3000, true)]
    [InlineData(4000, false)]
    public void A_low_memory_handheld_warns_two_seconds_after_start_on_the_first_run_only(int megabytes, bool warns)
    {
        OnHandheld(megabytes);
        Warning();
        // 100 frames are about 1.7 seconds and the next 30 bring it to about 2.2, so the checks
        // sit on both sides of the two-second delay.
        Step(100);
        Assert.Empty(OpenPopups());
        Step(30);
        var popups = OpenPopups();
        Assert.Equal(warns ? 1 : 0, popups.Count);
        // The stored flag follows the popup: a device with enough memory leaves it unset.
        Assert.Equal(warns, LowEndDeviceWarning.DidShowLowEndDeviceWarning());
        if (!warns) return;
        var popup = popups[0];
        Assert.Equal("This device is slow.\nSome spaces may not load.", popup.MessageText!.Text);
        Assert.Equal("Ok", SlotText(popup, 0));
        Slot(popup, 0).Press();
        // A second component plays the next start. The stored flag keeps it silent even after its
        // delay has passed.
        Warning();
        Step(130);
        Assert.Empty(OpenPopups());
    }

    [Fact]
    public void A_headset_never_warns()
    {
        Application.Platform = RuntimePlatform.Android;
        // 1000 MB is well below the amount that warns on the iPhone platform, so it is the Android
        // platform that holds back both the start-up warning and the hint after a failed load.
        Application.SystemMemorySizeMB = 1000;
        Warning();
        Step(130);
        ContentSpaceManager.Instance.RaiseContentSpaceLoadFailed(ContentSpaceManager.ContentSpaceLoadFailedReason.Error, "t", "m");
        Step();
        Assert.Empty(OpenPopups());
    }

    [Fact]
    public void A_failed_load_hints_once_a_cancelled_one_not_and_a_second_failure_replaces_the_hint()
    {
        OnHandheld(3000);
        // Marks the start-up warning as already shown, so any popup in this test must come from a
        // failed load.
        Prefs.SetInt(LowEndDeviceWarning.DidShowLowEndDeviceWarningPrefsKey, 1);
        var warning = Warning();
        var spaces = ContentSpaceManager.Instance;
        // The component needs to have started before the failures are raised, or it would not be
        // listening yet.
        Step(2);
        spaces.RaiseContentSpaceLoadFailed(ContentSpaceManager.ContentSpaceLoadFailedReason.UserCancelled, "t", "m");
        Step();
        Assert.Empty(OpenPopups());
        spaces.RaiseContentSpaceLoadFailed(ContentSpaceManager.ContentSpaceLoadFailedReason.Error, "t", "m");
        // The second failure follows without a frame between, and one popup remains because the
        // new hint takes the place of the first.
        spaces.RaiseContentSpaceLoadFailed(ContentSpaceManager.ContentSpaceLoadFailedReason.Error, "t", "m");
        Step();
        var hint = Assert.Single(OpenPopups());
        Assert.Equal("Space failed", hint.HeaderText!.Text);
        Assert.Same(hint, warning.HintPopup);
        hint.ClosePopup();
        // Closing the hint also clears the component's reference to it, with no frame in between.
        Assert.Null(warning.HintPopup);
    }
}

public class TouchTintTests : PopupTestBase
{
    public TouchTintTests() : base(PlatformState.Type.iOS) { }

    [Fact]
    public void On_ios_buttons_below_lose_their_hover_tint_and_keep_the_press_tint()
    {
        var root = UIObject.Create("Panel", Canvas.Transform);
        var remover = root.AddComponent<RemoveHighlightOnTouchPlatforms>();
        remover.RemoveInChildren = true;
        var button = UIFactory.CreateButton(root.Transform, "Tap");
        // The button is inactive when the remover starts, so the search through the children has
        // to include inactive objects.
        button.SceneObject.SetActive(false);
        var block = new ColorBlock { NormalColor = new Color(0.1f, 0.1f, 0.1f, 1f), HighlightedColor = new Color(1f, 0f, 0f, 1f), PressedColor = new Color(0f, 0f, 1f, 1f), SelectedColor = new Color(0f, 1f, 0f, 1f) };
        button.Colors = block;
        Step();
        // The hover tint is not cleared but set to the normal colour, here (0.1, 0.1, 0.1), so
        // hovering makes no visible change.
        Assert.Equal(block.NormalColor, button.Colors.HighlightedColor);
        Assert.Equal(block.PressedColor, button.Colors.PressedColor);
        Assert.Equal(block.SelectedColor, button.Colors.SelectedColor);
    }
}

public class DesktopTintTests : PopupTestBase
{
    [Fact]
    public void Elsewhere_the_tints_stay()
    {
        var button = UIFactory.CreateButton(Canvas.Transform, "Click");
        var block = new ColorBlock { NormalColor = new Color(0.1f, 0.1f, 0.1f, 1f), HighlightedColor = new Color(1f, 0f, 0f, 1f) };
        button.Colors = block;
        // The component sits on the button itself, so the unchanged colours are due to the
        // platform and not to a search that found no button.
        button.SceneObject.AddComponent<RemoveHighlightOnTouchPlatforms>();
        Step();
        Assert.Equal(block, button.Colors);
    }
}
