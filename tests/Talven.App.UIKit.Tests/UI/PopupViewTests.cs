/*
 * Opens popups through the shared Popups manager and checks what a player would see of them: size,
 * text, colour, placement and the moment they go. Nothing moves by itself here: a test makes a
 * call, advances the engine with Step, then reads the popup, so the number of stepped frames is
 * part of each expectation. Frames does this stepping for the size animations and records one
 * backdrop scale per frame. Values read straight after a call, before a Step, show the state a
 * popup starts in.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Tests.UI;

// The popup tasks complete on the stepped main thread: each is read after the frames that finish it, never awaited.
#pragma warning disable xUnit1031

public class PopupViewTests : PopupTestBase
{
    /// <summary>The backdrop scale seen after each frame, until the popup goes or the limit is reached.</summary>
    private List<float> Frames(TalvenPopup popup, int limit)
    {
        // Samples are rounded to two decimals so that sums of float steps can be compared with
        // literals. The frame in which the popup goes adds no sample, so the last entry is the
        // last scale seen alive. The limit ends the loop if the popup stays open.
        var seen = new List<float>();
        for (int i = 0; i < limit && !popup.IsDestroyed; i++)
        {
            Step();
            if (!popup.IsDestroyed) seen.Add(MathF.Round(popup.BackdropScale, 2));
        }
        return seen;
    }

    [Fact]
    public void A_request_grows_in_over_the_frames_of_its_start_size()
    {
        var popup = Popups.CallRequestPopup(Request("Grow", "OK"));
        // Read before a frame has run, so this is the start size. Each frame then adds 0.15: 0.63,
        // 0.78, 0.93, and the next sum of 1.08 is held at 1.
        Assert.Equal(0.63f, popup.BackdropScale, 3);
        Assert.Equal(new[] { 0.78f, 0.93f, 1f, 1f }, Frames(popup, 4));
    }

    [Fact]
    public void A_fade_popup_grows_stays_in_real_time_while_the_game_is_paused_and_shrinks_away()
    {
        // Game time stands still from here on. A popup that counted its active time in game time
        // would still be open after the 200 frames below.
        Time.TimeScale = 0f;
        var popup = Popups.CallFadePopup(new PopupSettings { Message = "Saved", ActiveTime = 2f });
        Assert.Equal(0.35f, popup.BackdropScale, 3);
        var frames = Frames(popup, 200);
        Assert.True(popup.IsDestroyed);
        // The same 0.15 step as a request popup, from a smaller start: 0.35 + 0.15 = 0.5, then
        // 0.65, 0.8 and 0.95 before full size.
        Assert.Equal(new[] { 0.5f, 0.65f, 0.8f, 0.95f }, frames.Take(4));
        // Two seconds of real time at 60 frames per second at full size, although the game time stands still.
        int full = frames.Count(s => s == 1f);
        // 2 s at 60 frames per second is 120 frames. The range leaves room for a frame or two
        // where growing ends and shrinking begins. With the few frames of growing and shrinking
        // added, the run ends well inside the limit of 200.
        Assert.InRange(full, 119, 122);
        // Seen after each frame's end: the frame that drew 0.85 already stepped on to 0.7 at its end.
        Assert.Equal(new[] { 0.7f, 0.55f, 0.4f, 0.25f, 0f }, frames.SkipWhile(s => s != 1f).SkipWhile(s => s == 1f));
    }

    [Fact]
    public void A_fade_popup_with_buttons_shows_them_left_aligned_and_still_fades()
    {
        // 0.1 s is about six frames, so growing, waiting and shrinking together fit in the 40
        // frames stepped below.
        var settings = new PopupSettings { Message = "Undo?", ActiveTime = 0.1f, Buttons = Buttons("Undo") };
        var popup = Popups.CallFadePopup(settings);
        // The name shows which template was used: having buttons in the settings selects a variant
        // of the fade popup with its own layout.
        Assert.Equal("Fade Popup With Buttons(Clone)", popup.Name);
        Assert.Equal(TextAnchor.UpperLeft, popup.MessageText!.Alignment);
        Assert.True(Slot(popup, 0).SceneObject.ActiveSelf);
        Frames(popup, 40);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void A_countdown_counts_whole_seconds_then_closes_and_a_second_call_reuses_and_restarts_it()
    {
        var popup = Popups.CallCountdownPopup("Traveling to new room in ", PopupManager.MessageType.warning, 3);
        // A few frames past the call, so that each later read, 60 frames on, falls shortly after a
        // change of second and not right on it.
        Step(4);
        Assert.Equal("Traveling to new room in 3", popup.MessageText!.Text);
        Step(60);
        Assert.Equal("Traveling to new room in 2", popup.MessageText.Text);
        // Called while the first countdown shows 2. The same object must come back with the new
        // text and a full count of 3, not go on from 2.
        var again = Popups.CallCountdownPopup("Leaving in ", PopupManager.MessageType.warning, 3);
        Assert.Same(popup, again);
        Step(4);
        Assert.Equal("Leaving in 3", popup.MessageText.Text);
        Step(60);
        Assert.Equal("Leaving in 2", popup.MessageText.Text);
        Step(60);
        Assert.Equal("Leaving in 1", popup.MessageText.Text);
        // Since the restart 4 + 60 + 60 + 70 = 194 frames have passed, more than the 180 that
        // three seconds take.
        Step(70);
        Assert.True(popup.IsDestroyed);
        // The closed countdown is gone: the next one is a new popup that counts again.
        var next = Popups.CallCountdownPopup("Leaving in ", PopupManager.MessageType.warning, 2);
        // A manager that still held on to the closed countdown would hand back the destroyed popup
        // here.
        Assert.NotSame(popup, next);
        Assert.False(next.IsDestroyed);
        Step(4);
        Assert.Equal("Leaving in 2", next.MessageText!.Text);
    }

    [Fact]
    public void Text_set_from_a_worker_thread_shows_in_the_next_frame()
    {
        var popup = Popups.CallProgressSpinner("Start");
        // Wait blocks the main thread until the worker is done, so no frame can run in between.
        // The label must still read "Start" afterwards: the worker only leaves the text behind,
        // and the next frame puts it on the label.
        Task.Run(() => popup.ThreadSafeSetText("From the worker")).Wait();
        Assert.Equal("Start", popup.MessageText!.Text);
        Step();
        Assert.Equal("From the worker", popup.MessageText.Text);
    }

    [Fact]
    public void A_long_message_grows_the_popup_and_a_short_one_keeps_the_template_height()
    {
        var shortOne = Popups.CallRequestPopup(Request("Short", "OK"));
        // Measured while only the short popup is open and compared again after the long one has
        // grown, which shows that growing one popup does not change the other.
        float template = ((RectTransform)shortOne.Transform).Rect.Height;
        var settings = Request("Long", "OK");
        settings.Message = string.Join(" ", Enumerable.Repeat("a rather long sentence that wraps", 8));
        var longOne = Popups.CallRequestPopup(settings);
        float grown = ((RectTransform)longOne.Transform).Rect.Height;
        float messageHeight = longOne.MessageText!.RectTransform!.Rect.Height;
        Assert.Equal(template, ((RectTransform)shortOne.Transform).Rect.Height);
        Assert.True(grown > template, $"{grown} should exceed {template}");
        // The popup grows by just what the message needs beyond the height its row has in the
        // template. A message 40 units taller than MessageHeight makes the popup 40 units taller,
        // and the other rows keep their size.
        Assert.Equal(template + messageHeight - Talven.Assets.PopupAssets.MessageHeight, grown, 2);
    }

    [Fact]
    public void The_dark_skin_turns_the_styled_texts_gray()
    {
        var settings = Request("Dark", "OK");
        settings.ColorTheme = TalvenPopup.ColorTheme.Dark;
        var popup = Popups.CallRequestPopup(settings);
        Assert.Equal(Sheet.GrayColor, popup.HeaderText!.Color);
        Assert.Equal(StylableComponent.DuzColor.Gray, popup.MessageText!.GetComponent<StylableText>()!.TextColor);
        // Opened after the dark popup with the theme left as Request sets it. Black text here
        // shows that the dark skin was applied to one popup and not to the template both come
        // from.
        var bright = Popups.CallRequestPopup(Request("Bright", "OK"));
        Assert.Equal(Sheet.BlackColor, bright.HeaderText!.Color);
    }

    [Theory]
    [InlineData(TextAlignment.Left, TextAnchor.UpperLeft)]
    [InlineData(TextAlignment.Right, TextAnchor.UpperRight)]
    [InlineData((TextAlignment)3, TextAnchor.UpperCenter)]
    public void Alignment_values_set_the_message_row_and_unknown_ones_centre(TextAlignment alignment, TextAnchor expected)
    {
        var settings = Request("Align", "OK");
        // The third case casts the number 3 to the enum, so the popup has to settle on a centred
        // row for a value it does not handle.
        settings.TextAlignment = alignment;
        Assert.Equal(expected, Popups.CallRequestPopup(settings).MessageText!.Alignment);
    }

    [Fact]
    public void The_on_screen_keyboard_moves_lower_popups_aside_and_back_and_leaves_upper_ones()
    {
        var request = Popups.CallRequestPopup(Request("Centre", "OK"));
        // A minute of active time keeps this popup open for the whole test, so it is still there
        // when its parent is checked.
        var fade = Popups.CallFadePopup(new PopupSettings { Message = "Top", ActiveTime = 60f });
        // Setting the flag moves nothing by itself. Popups are moved in the frame that follows,
        // hence a Step after each change.
        TouchScreenKeyboard.Visible = true;
        Step();
        Assert.Equal("Displaced Popups", request.Transform.Parent!.Name);
        Assert.Equal("Upper Popups", fade.Transform.Parent!.Name);
        // A popup opened while the keyboard shows starts under its usual parent and is moved aside
        // by the next frame, like those that were already open.
        var later = Popups.CallRequestPopup(Request("Later", "OK"));
        Assert.Equal("Middle Popups", later.Transform.Parent!.Name);
        Step();
        Assert.Equal("Displaced Popups", later.Transform.Parent!.Name);
        TouchScreenKeyboard.Visible = false;
        Step();
        Assert.Equal("Middle Popups", request.Transform.Parent!.Name);
        // Two changes of parent must not leave a scale behind in the popup's own transform.
        Assert.Equal(Vector3.One, request.Transform.LocalScale);
    }

    [Fact]
    public void A_second_sorting_entry_for_a_kind_is_reported_and_the_first_wins()
    {
        var canvas = Popups.PopupCanvasPrefab!.GetComponent<PopupCanvas>()!;
        var other = UIObject.Create("Other", Popups.PopupCanvasPrefab.Transform);
        // Added to the end of the prefab's list, behind the entry that already names Request.
        // Setting the system up again makes it read the list with both entries, and the request
        // popup must not end up under "Other".
        canvas.SortingBehaviours.Add(new SortingBehaviour { _popupType = TalvenPopup.TalvenPopupType.Request, _canvasParent = other });
        Popups.SetupPopupSystem();
        Step();
        Assert.Contains(Log.Lines, l => l.Type == LogType.Warning && l.Text == "[PopupCanvas] PopupType Request is already assigned to a sorting canvas. Skipping.");
        Assert.Equal("Middle Popups", Popups.CallRequestPopup(Request("R", "OK")).Transform.Parent!.Name);
    }

    [Fact]
    public void A_popup_whose_parent_is_deactivated_destroys_itself_and_its_background()
    {
        var settings = Request("Blocked", "OK");
        settings.BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true };
        var popup = Popups.CallRequestPopup(settings);
        // Fetched while the popup is alive, because the popup is the key. The later check then
        // does not depend on the entry still being there.
        var background = Popups.BlockingBackgrounds[popup];
        // The parent is switched off and not the popup, so the popup has to notice that it is no
        // longer active in the hierarchy.
        popup.Transform.Parent!.SceneObject.SetActive(false);
        Step();
        Assert.True(popup.IsDestroyed);
        Assert.True(background.IsDestroyed);
    }

    [Fact]
    public void Removing_translucency_without_a_panel_warns()
    {
        var popup = Popups.CallRequestPopup(Request("Glass", "OK"));
        popup.RemoveTranslucency();
        Assert.False(popup.Panel!.TranslucentImage!.Translucency);
        // Without a panel the call has to end in a warning and not in an exception.
        popup.Panel = null;
        popup.RemoveTranslucency();
        Assert.Contains(Log.Lines, l => l.Text == "[Popup] Cannot remove translucency. No stylable component set on popup.");
    }

    [Fact]
    public void Hiding_the_canvas_stops_its_drawing_and_keeps_its_popups()
    {
        var popup = Popups.CallRequestPopup(Request("Hidden", "OK"));
        // Only the canvas component is switched off. Deactivating a parent object instead would
        // destroy the popups beneath it.
        Popups.SetVisibility(false);
        Assert.False(Popups.PopupCanvas!.Canvas!.Enabled);
        Assert.False(popup.IsDestroyed);
        Popups.SetVisibility(true);
        Assert.True(Popups.PopupCanvas.Canvas.Enabled);
    }
}
