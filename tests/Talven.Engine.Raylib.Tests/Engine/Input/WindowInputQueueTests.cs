/*
 * Feeds presses, releases, characters and pointer moves into a WindowInputQueue and checks how
 * they spread over the frames read from it. Each ReadFrame call moves the queue on by one frame
 * and fills in the held keys; TakeText and Pointer are then read for that same frame. Most tests
 * drive the queue directly through the Frames helper. The last one installs QueuedDevice as the
 * engine's input backend, so that Host.Step reads the queue and the events reach a real button and
 * text field.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.RaylibBackend;
using Talven.Engine.UI;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Input;

using Input = Talven.Engine.Input;

/// <summary>
/// The window's events as the windowing layer delivers them, queued and read a frame at a time: nothing a fast hand or
/// a slow frame brings is lost, and the frames read it in its order.
/// </summary>
public class WindowInputQueueTests : EngineTestBase
{
    /// <summary>The window's device with its events fed by the test, as the native handlers feed them.</summary>
    private sealed class QueuedDevice(WindowInputQueue queue) : IInputBackend
    {
        public bool HasMouse => true;
        /// <summary>
        /// The queue counts y down from the top of the window and the engine counts it up from the
        /// bottom, so y is flipped over a height of 720: a queued (150, 605) reads as (150, 115). A
        /// null pointer reads as zero.
        /// </summary>
        public Vector2 MousePosition => queue.Pointer is { } p ? new Vector2(p.X, 720 - p.Y) : Vector2.Zero;
        /// <summary>
        /// This call takes the next frame's events off the queue, so a second call within one
        /// engine frame would use up a frame that nobody saw.
        /// </summary>
        public void ReadHeld(HashSet<KeyCode> held) => queue.ReadFrame(held);
        public Vector2 ReadScrollDelta() => Vector2.Zero;
        public string ReadTypedText() => queue.TakeText();
        public void ApplyCursor(bool visible, CursorLockMode lockMode) { }
    }

    /// <summary>What each of the next frames holds and types.</summary>
    private static List<(HashSet<KeyCode> Held, string Text)> Frames(WindowInputQueue queue, int count)
    {
        var frames = new List<(HashSet<KeyCode>, string)>();
        for (int i = 0; i < count; i++)
        {
            // The sets are kept for comparing later, so each frame needs its own; a shared one
            // would make every entry show the same keys.
            var held = new HashSet<KeyCode>();
            queue.ReadFrame(held);
            frames.Add((held, queue.TakeText()));
        }
        return frames;
    }

    private static void Tap(WindowInputQueue queue, KeyCode key)
    {
        queue.Press(key);
        queue.Release(key);
    }

    /// <summary>Types as a keyboard does: each character's key goes down, the character comes, the key goes up (with Shift for capitals).</summary>
    private static void TypeLikeKeys(WindowInputQueue queue, string text)
    {
        foreach (char c in text)
        {
            // Works for ASCII letters and digits only: '3' gives Alpha0 + 3, and both 'c' and 'C'
            // give A + 2. Any other character would land on an unrelated key code.
            var key = char.IsDigit(c) ? KeyCode.Alpha0 + (c - '0') : KeyCode.A + (char.ToLowerInvariant(c) - 'a');
            if (char.IsUpper(c)) queue.Press(KeyCode.LeftShift);
            queue.Press(key);
            queue.Char(c);
            queue.Release(key);
            if (char.IsUpper(c)) queue.Release(KeyCode.LeftShift);
        }
    }

    [Theory]
    [InlineData(KeyCode.Mouse0)]
    [InlineData(KeyCode.Mouse1)]
    [InlineData(KeyCode.Return)]
    public void A_press_and_release_in_one_frame_hold_in_it_and_let_go_in_the_next(KeyCode key)
    {
        var queue = new WindowInputQueue();
        Tap(queue, key);
        var frames = Frames(queue, 3);
        Assert.Contains(key, frames[0].Held);
        Assert.DoesNotContain(key, frames[1].Held);
        Assert.DoesNotContain(key, frames[2].Held);
    }

    [Fact]
    public void Three_clicks_in_one_frame_are_three_clicks_over_the_next_frames()
    {
        var queue = new WindowInputQueue();
        for (int i = 0; i < 3; i++) Tap(queue, KeyCode.Mouse0);
        var held = Frames(queue, 7).Select(f => f.Held.Contains(KeyCode.Mouse0)).ToArray();
        // A press and its release never share a frame, so three clicks take six frames, down and
        // up in turn. The seventh shows that nothing is left over.
        Assert.Equal(new[] { true, false, true, false, true, false, false }, held);
        Assert.Equal(0, queue.Pending);
    }

    [Fact]
    public void A_held_key_let_go_and_pressed_again_within_a_frame_is_up_for_a_frame_then_down()
    {
        var queue = new WindowInputQueue();
        queue.Press(KeyCode.W);
        Assert.Contains(KeyCode.W, Frames(queue, 1)[0].Held);
        queue.Release(KeyCode.W);
        queue.Press(KeyCode.W);
        Tap(queue, KeyCode.Mouse0);
        var frames = Frames(queue, 3);
        // W was already down, so its release can show at once in the first frame, but the new
        // press has to wait for the second. Had both been read together, W would look held
        // throughout and the second press would be lost.
        Assert.Equal(new[] { false, true, true }, frames.Select(f => f.Held.Contains(KeyCode.W)).ToArray());
        // What came after the second press waits with it.
        Assert.Equal(new[] { false, true, false }, frames.Select(f => f.Held.Contains(KeyCode.Mouse0)).ToArray());
    }

    [Fact]
    public void A_modifier_held_before_and_let_go_right_after_its_shortcut_shows_with_it()
    {
        var queue = new WindowInputQueue();
        queue.Press(KeyCode.LeftControl);
        // Reads the Control press in a frame of its own, so that Control is already held when the
        // shortcut arrives.
        Frames(queue, 1);
        Tap(queue, KeyCode.V);
        queue.Release(KeyCode.LeftControl);
        var frames = Frames(queue, 2);
        // V's release cannot share the frame of its press, and Control's release comes after it in
        // the queue, so both keys show together here and both are gone in the next frame.
        Assert.Equal(new HashSet<KeyCode> { KeyCode.LeftControl, KeyCode.V }, frames[0].Held);
        Assert.Empty(frames[1].Held);
    }

    [Fact]
    public void A_held_key_stays_held_over_frames_without_events_until_released()
    {
        var queue = new WindowInputQueue();
        queue.Press(KeyCode.W);
        queue.Press(KeyCode.LeftShift);
        var frames = Frames(queue, 3);
        // ReadFrame reports the whole held state and not just the changes, so frames without
        // events still list both keys.
        Assert.All(frames, f => Assert.Equal(new HashSet<KeyCode> { KeyCode.W, KeyCode.LeftShift }, f.Held));
        queue.Release(KeyCode.W);
        Assert.Equal(new HashSet<KeyCode> { KeyCode.LeftShift }, Frames(queue, 1)[0].Held);
    }

    [Fact]
    public void Forty_characters_come_in_one_frame_when_only_text_was_typed()
    {
        var queue = new WindowInputQueue();
        string text = string.Concat(Enumerable.Range(0, 40).Select(i => (char)('a' + i % 26)));
        foreach (char c in text) queue.Char(c);
        var frames = Frames(queue, 2);
        Assert.Equal(text, frames[0].Text);
        // Text is handed out once: the second frame must not repeat it.
        Assert.Equal("", frames[1].Text);
    }

    [Fact]
    public void A_burst_typed_key_by_key_reaches_the_frames_whole_in_order_with_every_key_pressed()
    {
        var queue = new WindowInputQueue();
        const string text = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJ0123";
        TypeLikeKeys(queue, text);
        // More frames than the burst needs; the Pending check below proves that they were enough,
        // and the spare ones add no text.
        var frames = Frames(queue, 200);
        Assert.Equal(text, string.Concat(frames.Select(f => f.Text)));
        Assert.Equal(0, queue.Pending);
        // Each capital's key was pressed a second time: it is up for a frame in between.
        int aDowns = 0;
        // Counts the frames where A goes from up to down. The first frame has no earlier one to
        // compare with, so A held there counts as a press.
        for (int i = 0; i < frames.Count; i++)
            if (frames[i].Held.Contains(KeyCode.A) && (i == 0 || !frames[i - 1].Held.Contains(KeyCode.A))) aDowns++;
        Assert.Equal(2, aDowns);
        // Shift held for the capitals does not hold back their letters.
        Assert.Contains(frames, f => f.Text.Contains('A') && f.Held.Contains(KeyCode.LeftShift));
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Backspace)]
    [InlineData(KeyCode.Mouse0)]
    public void Text_typed_after_a_key_that_types_none_waits_for_the_next_frame(KeyCode key)
    {
        var queue = new WindowInputQueue();
        queue.Char('a');
        queue.Char('b');
        Tap(queue, key);
        queue.Char('c');
        var frames = Frames(queue, 2);
        // Characters queued before the key share its frame, while 'c' comes after it and waits. In
        // one frame with all three, a reader could not tell whether Backspace came before or after
        // the 'c'.
        Assert.Equal("ab", frames[0].Text);
        Assert.Contains(key, frames[0].Held);
        Assert.Equal("c", frames[1].Text);
    }

    [Fact]
    public void A_click_is_read_where_the_pointer_was_and_a_later_move_in_the_next_frame()
    {
        var queue = new WindowInputQueue();
        queue.Move(new Vector2(250, 148));
        Tap(queue, KeyCode.Mouse0);
        queue.Move(new Vector2(250, 334));
        Tap(queue, KeyCode.Mouse0);
        var points = new List<(bool Held, Vector2? At)>();
        var waiting = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            var held = new HashSet<KeyCode>();
            queue.ReadFrame(held);
            points.Add((held.Contains(KeyCode.Mouse0), queue.Pointer));
            waiting.Add(queue.MovesWaiting);
        }
        // While the second move waits the window's pointer is not the frame's.
        Assert.Equal(new[] { true, true, false, false }, waiting);
        // The first frame takes the first move and press, the second the release, the third the
        // second move with its press, and the fourth the last release.
        Assert.Equal((true, new Vector2(250, 148)), points[0]);
        // The release is read where it was made, and so is the second press.
        Assert.Equal((false, new Vector2(250, 148)), points[1]);
        Assert.Equal((true, new Vector2(250, 334)), points[2]);
        Assert.False(points[3].Held);
    }

    [Fact]
    public void Moves_without_a_button_change_all_come_in_one_frame()
    {
        var queue = new WindowInputQueue();
        queue.Press(KeyCode.Mouse1);
        // Takes the button press out of the queue first, so that only moves are left for the frame
        // under test.
        Frames(queue, 1);
        for (int i = 1; i <= 30; i++) queue.Move(new Vector2(i, i));
        var held = Frames(queue, 1)[0].Held;
        Assert.Contains(KeyCode.Mouse1, held);
        // With no button change between them the moves need no frames of their own, and the last
        // position wins.
        Assert.Equal(new Vector2(30, 30), queue.Pointer);
        Assert.Equal(0, queue.Pending);
    }

    [Theory]
    [InlineData(0xD800)]
    [InlineData(0x110000)]
    [InlineData(-1)]
    public void A_code_point_that_is_no_character_types_nothing(int codePoint)
    {
        var queue = new WindowInputQueue();
        // The cases are a lone surrogate, the value just past the last code point 0x10FFFF, and a
        // negative number. The 'x' queued next shows that later input still comes through.
        queue.Char(codePoint);
        queue.Char('x');
        Assert.Equal("x", Frames(queue, 1)[0].Text);
    }

    [Fact]
    public void A_click_within_one_frame_presses_a_button_and_a_burst_fills_a_field_through_the_engine()
    {
        var queue = new WindowInputQueue();
        Input.UseBackend(new QueuedDevice(queue));
        UIFactory.CreateEventSystem();
        var canvas = UIFactory.CreateCanvas();
        var button = UIFactory.CreateButton(canvas.Transform, "Go");
        // Placed at (100, 100) with size (100, 30), so its centre is at (150, 115), where the
        // first click goes.
        button.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 30));
        var field = UIFactory.CreateInputField(canvas.Transform);
        field.Rect().SetPlacement(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(300, 30));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        string? submitted = null;
        field.OnSubmit.AddListener(t => submitted = t);

        // Window pixels from the top left: the button's centre is 115 px up from the bottom of 720.
        queue.Move(new Vector2(150, 720 - 115));
        Tap(queue, KeyCode.Mouse0);
        // One step reads one queue frame: this one sees the press, the next one the release, and
        // by then the click has been counted.
        Host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(1, clicks);

        // The field's centre is 200 + 30 / 2 = 215 up from the bottom. The click, the text and
        // Return are all queued before any step, so the field gets the whole text only if the
        // queue keeps their order.
        queue.Move(new Vector2(250, 720 - 215));
        Tap(queue, KeyCode.Mouse0);
        const string text = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJ0123";
        TypeLikeKeys(queue, text);
        Tap(queue, KeyCode.Return);
        // Stops as soon as the field submits; the limit of 200 steps turns a lost Return into a
        // failed assertion instead of an endless loop.
        for (int i = 0; i < 200 && submitted is null; i++) Host.Step();
        Assert.Equal(text, submitted);
    }
}
