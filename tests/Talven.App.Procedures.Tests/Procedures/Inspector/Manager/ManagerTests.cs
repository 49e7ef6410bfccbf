/*
 * Checks the inspector manager from two sides, with a fresh ManagerFixture for each test case.
 * ManagerTests drives it by direct calls: changing the edited root, opening, hiding and closing
 * windows, and moving the hover between rows. ManagerKeyTests drives it by simulated keys, and its
 * constructor leaves the undo stack at level 1 of 2, so that an undo, a redo and an ignored key
 * end at three different levels. Calls that need the engine's loop go through Host.Run, and
 * Host.Step lets frames pass before a result is read.
 */
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Undo;

namespace Talven.Tests.Procedures.Inspector.Manager;

public class ManagerTests : IDisposable
{
    private readonly ManagerFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_same_root_keeps_everything_and_a_new_root_replaces_the_stack_handlers_and_windows()
    {
        var root = new UndoRoot();
        Assert.True(_fx.Host.Run(() => _fx.Manager.SetEditedObject(root)));
        // The three are kept by reference, because the test is about identity: the same root must
        // leave these very objects in place, and a new root must put others there.
        var (stack, drag, clipboard) = (_fx.Manager.UndoStack, _fx.Manager.DragHandler, _fx.Manager.CopyCutPasteHandler);
        var window = _fx.Spawn("W");

        // The result tells whether the edited object changed: true for the first root, false for
        // the same reference again, true for another instance of the same type.
        Assert.False(_fx.Host.Run(() => _fx.Manager.SetEditedObject(root)));
        Assert.Same(stack, _fx.Manager.UndoStack);
        Assert.Single(_fx.Manager.ActiveWindows);

        Assert.True(_fx.Host.Run(() => _fx.Manager.SetEditedObject(new UndoRoot())));
        Assert.NotSame(stack, _fx.Manager.UndoStack);
        Assert.NotSame(drag, _fx.Manager.DragHandler);
        Assert.NotSame(clipboard, _fx.Manager.CopyCutPasteHandler);
        Assert.Empty(_fx.Manager.ActiveWindows);
        // The object's conversion to bool is false once it is destroyed, so this checks that the
        // window's object is gone and not just that the manager forgot it.
        Assert.False(window.WindowObject);
    }

    [Fact]
    public void A_null_root_closes_the_windows_only()
    {
        _fx.Edit(new UndoRoot());
        var stack = _fx.Manager.UndoStack;
        _fx.Spawn("W");

        // Null counts as a change and returns true, but unlike a new root it leaves the undo stack
        // as it was.
        Assert.True(_fx.Host.Run(() => _fx.Manager.SetEditedObject(null)));

        Assert.Empty(_fx.Manager.ActiveWindows);
        Assert.Same(stack, _fx.Manager.UndoStack);
        // With no object being edited a spawn yields null, even for a template that was never
        // opened.
        Assert.Null(_fx.Host.Run(() => _fx.Manager.SpawnNewWindow(0f, 0f, ManagerFixture.Template("V"), null, null, true)));
    }

    [Fact]
    public void A_spawn_places_the_window_top_right_and_a_second_spawn_returns_it_unlaid()
    {
        _fx.Edit(new UndoRoot());
        var template = ManagerFixture.Template("W", 700f);
        var window = _fx.Host.Run(() => _fx.Manager.SpawnNewWindow(100f, 20f, template, null, null, false))!;

        // The width comes from the template. The height of 600 equals the 720 of the window parent
        // less 100 and 20, and the dragged height starts out the same.
        Assert.Equal((700f, 600f, 600f), (window.Width, window.Height, window.DraggedHeight));
        Assert.Same(window, _fx.Manager.GetOpenWindow(template));
        Assert.Contains(window, _fx.Manager.ActiveWindows);

        // The window is moved to a place no spawn would choose. The second spawn passes other
        // coordinates and asks for a relayout, so a window that was placed again would no longer
        // be at (-5, -5).
        window.Place(new System.Numerics.Vector2(-5f, -5f), 700f, 600f);
        Assert.Same(window, _fx.Host.Run(() => _fx.Manager.SpawnNewWindow(0f, 0f, template, null, null, true)));
        Assert.Equal(new System.Numerics.Vector2(-5f, -5f), window.Position);
    }

    [Fact]
    public void A_window_minimised_then_hidden_is_shown_again_maximised()
    {
        _fx.Edit(new UndoRoot());
        var template = ManagerFixture.Template("W", 700f);
        var window = _fx.Host.Run(() => _fx.Manager.SpawnNewWindow(100f, 20f, template, null, null, false))!;
        // The order matters: the window is hidden while minimised, so the minimised state would
        // still be there on the next show if ShowWindow did not clear it.
        window.OnMinimizeClicked();
        window.HideWindow();

        _fx.Host.Run(() => window.ShowWindow(null, null, null, null, null));

        Assert.False(window.IsMinimized);
    }

    [Fact]
    public void Closing_by_the_close_control_tells_listeners_before_the_window_goes()
    {
        _fx.Edit(new UndoRoot());
        var window = _fx.Spawn("W");
        bool aliveWhenTold = false;
        // The listener looks at the window at the moment it is told. The object must still be
        // alive and the window still listed, which a check after the call could not show.
        window.OnCloseButtonClicked += () => aliveWhenTold = window.WindowObject && _fx.Manager.ActiveWindows.Contains(window);

        window.OnCloseClicked();
        _fx.Host.Step();

        Assert.True(aliveWhenTold);
        Assert.Empty(_fx.Manager.ActiveWindows);
        Assert.False(window.WindowObject);
        Assert.Null(_fx.Manager.GetWindowFromId("W"));
    }

    [Fact]
    public void Close_all_forgets_the_object_and_restores_the_camera()
    {
        _fx.Edit(new UndoRoot());
        _fx.Spawn("W", relayout: true);
        // The relayout moves the camera's centre sideways, so there is an offset for CloseAll to
        // undo. Without this check the projection test below could pass with nothing to restore.
        Assert.NotEqual(0f, _fx.Manager.CameraCenterHorizontalOffset);
        // Position, projection kind and near plane are all changed from what the fixture set, so
        // each assertion after CloseAll can only hold if that value was put back.
        _fx.Camera.Transform.LocalPosition = new System.Numerics.Vector3(9f, 9f, 9f);
        _fx.Camera.Orthographic = true;
        _fx.Camera.NearClipPlane = 3f;

        _fx.Host.Run(() => _fx.Manager.CloseAll());

        Assert.Null(_fx.Manager.EditedObject);
        Assert.Null(_fx.Manager.UndoStack);
        Assert.Empty(_fx.Manager.ActiveWindows);
        Assert.Equal(new System.Numerics.Vector3(1f, 2f, -10f), _fx.Camera.Transform.LocalPosition);
        Assert.False(_fx.Camera.Orthographic);
        Assert.Equal((0.5f, 500f), (_fx.Camera.NearClipPlane, _fx.Camera.FarClipPlane));
        // Comparing with a plain perspective matrix, built from the restored planes 0.5 and 500,
        // shows that no sideways shift is left in the projection.
        Assert.Equal(Camera.PerspectiveMatrix(_fx.Camera.FieldOfView, _fx.Camera.Aspect, 0.5f, 500f), _fx.Camera.ProjectionMatrix);
    }

    [Fact]
    public void Hovering_follows_the_innermost_related_row()
    {
        _fx.Edit(new UndoRoot());
        var row = new TypeInstanceTracker(null, typeof(UndoRoot), new UndoRoot(), null, null, null, null, null, null);
        // Parent is what relates two rows: leaving the child hands the hover back to row, while
        // the unrelated tracker has no parent to hand it to.
        var child = new TypeInstanceTracker(null, typeof(string), "x", null, null, null, null, null, null) { Parent = row };
        var unrelated = new TypeInstanceTracker(null, typeof(string), "y", null, null, null, null, null, null);
        var seen = new List<(TypeInstanceTracker?, TypeInstanceTracker?)>();
        _fx.Manager.OnUpdateFocus += (a, b) => seen.Add((a, b));

        _fx.Manager.SetHovered(row, true);
        _fx.Manager.SetHovered(child, true);
        _fx.Manager.SetHovered(child, false);
        Assert.Same(row, _fx.Manager.CurrentlyHoveredItem);

        _fx.Manager.SetHovered(child, true);
        _fx.Manager.SetHovered(unrelated, true);
        _fx.Manager.SetHovered(unrelated, false);
        // Leaving the unrelated row gives null and not the child hovered before it, so the manager
        // climbs to the parent and keeps no history of hovers.
        Assert.Null(_fx.Manager.CurrentlyHoveredItem);
        _fx.Manager.SetHovered(null, true);
        // Seven calls give six events, as hovering null while nothing is hovered changes nothing.
        // Each event carries the old row and then the new one, so the second, from row to child,
        // is (row, child).
        Assert.Equal(6, seen.Count);
        Assert.Equal((row, child), seen[1]);
    }
}

public class ManagerKeyTests : IDisposable
{
    private readonly ManagerFixture _fx = new();
    private readonly RecordingClipboard _clipboard = new();
    private readonly List<string> _events = new();

    private readonly Talven.Foundation.Runtime.AsyncActorBlocker _blocker = new();

    public ManagerKeyTests()
    {
        _fx.Manager.UiBlocker = _blocker;
        _fx.Edit(new UndoRoot());
        // This must come after Edit, because a new root replaces the clipboard handler and would
        // drop the recording one.
        _fx.Manager.CopyCutPasteHandler = _clipboard;
        _fx.Manager.EscapeKeyPressed += () => _events.Add("escape");
        var stack = _fx.Manager.UndoStack!;
        stack.RecordAndPerformAction(new ProbeRecord("a", new List<string>()), false);
        stack.RecordAndPerformAction(new ProbeRecord("b", new List<string>()), false);
        // Two records bring the stack to level 2 and this undo takes it back to 1, which leaves
        // one step to undo and one to redo.
        _fx.Host.Run(stack.UserUndoAsync);
    }

    public void Dispose()
    {
        _fx.Dispose();
        _blocker.Destroy();
    }

    /// <summary>
    /// The tests that hold Ctrl return at once on macOS and check nothing there.
    /// </summary>
    private static bool Mac => Application.Platform is RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor;

    /// <summary>
    /// Holds the given keys, taps the key and lets two frames pass so that the manager can react.
    /// Undo and redo run asynchronously, so it then waits, up to a limit, until the stack is idle
    /// and its level can be read. The keys are released in the finally block, because a key left
    /// down after a failure would act as a modifier for later input.
    /// </summary>
    private void Keys(KeyCode key, params KeyCode[] held)
    {
        try
        {
            foreach (var h in held) Input.PressKey(h);
            Input.TapKey(key);
            _fx.Host.Step(2);
            _fx.Host.RunUntil(() => _fx.Manager.UndoStack!.Mode == UndoStack.ExecuteMode.None, 20);
        }
        finally
        {
            foreach (var h in held) Input.ReleaseKey(h);
            _fx.Host.Step();
        }
    }

    /// <summary>
    /// From level 1, Ctrl+Z goes down to 0, while Ctrl+Shift+Z and Ctrl+Y both go up to 2.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Z, false, 0)]
    [InlineData(KeyCode.Z, true, 2)]
    [InlineData(KeyCode.Y, false, 2)]
    public void The_command_keys_undo_and_redo(KeyCode key, bool shift, int expectedLevel)
    {
        if (Mac) return;
        Keys(key, shift ? new[] { KeyCode.LeftControl, KeyCode.LeftShift } : new[] { KeyCode.LeftControl });

        Assert.Equal(expectedLevel, _fx.Manager.UndoStack!.CurrentLevel);
    }

    /// <summary>
    /// The text lists Ctrl, Alt and Shift in that order. Ctrl+Z leaves level 1 when the hotkeys
    /// report it handled and reaches 0 when they don't. The Escape rows show that AltGr counts as
    /// Alt and the right Shift as Shift, and their level stays at 1 because Escape undoes nothing.
    /// </summary>
    [Theory]
    [InlineData(true, KeyCode.Z, KeyCode.LeftControl, "True False False", 1)]
    [InlineData(false, KeyCode.Z, KeyCode.LeftControl, "True False False", 0)]
    [InlineData(false, KeyCode.Escape, KeyCode.AltGr, "False True False", 1)]
    [InlineData(false, KeyCode.Escape, KeyCode.RightShift, "False False True", 1)]
    public void The_builder_hotkeys_see_the_modifiers_first_and_input_they_handle_goes_no_further(bool handled, KeyCode key, KeyCode held,
        string modifiers, int expectedLevel)
    {
        if (Mac) return;
        var seen = new List<string>();
        _fx.Manager.Hotkeys = (ctrl, alt, shift) =>
        {
            // The hotkeys may be asked in several frames, so only the frame in which the key goes
            // down is noted. Assert.Single then demands exactly one call in that frame.
            if (Input.GetKeyDown(key)) seen.Add(ctrl + " " + alt + " " + shift);
            return handled;
        };

        Keys(key, held);

        Assert.Equal(modifiers, Assert.Single(seen));
        Assert.Equal(expectedLevel, _fx.Manager.UndoStack!.CurrentLevel);
        // Escape with a modifier never ends the search.
        Assert.Empty(_events);
    }

    [Fact]
    public void Nothing_runs_in_a_test_play_or_while_input_is_blocked()
    {
        if (Mac) return;
        _fx.State.ProcedureEditMode.Set(ProcedureManagerState.EditMode.TestPlay);
        Keys(KeyCode.Z, KeyCode.LeftControl);
        Keys(KeyCode.Escape);
        // The edit mode is set back first, so that the blocked gate alone has to stop the last
        // Ctrl+Z.
        _fx.State.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        _fx.Manager.Services = new ServiceContainer().Cache(new InspectorGates { InputBlockedFunc = () => true });
        Keys(KeyCode.Z, KeyCode.LeftControl);

        // Level 1 is where the constructor left the stack. A single undo that got through would
        // make it 0.
        Assert.Equal(1, _fx.Manager.UndoStack!.CurrentLevel);
        Assert.Empty(_events);
    }

    [Fact]
    public void Gates_hold_only_the_inspectors_of_the_root_that_made_them_and_those_that_woke_before_its_hand_out()
    {
        if (Mac) return;
        // Another root's closed gates leave this inspector, handed its own, alone.
        var closed = new InspectorGates { InputBlockedFunc = () => true, UpdateAllowedFunc = () => false };
        var otherRoot = new ServiceContainer().Cache(closed);
        _fx.Manager.Services = new ServiceContainer().Cache(new InspectorGates());
        Keys(KeyCode.Z, KeyCode.LeftControl);
        // The undo got through, from 1 to 0, although the other root's container already holds
        // closed gates.
        Assert.Equal(0, _fx.Manager.UndoStack!.CurrentLevel);

        // The inspector woke before that root handed its services out: it takes them, and the gates set before hold it.
        using (new ServiceHandOut(otherRoot, () => false))
        {
            Assert.Same(closed, _fx.Manager.Gates);
            Keys(KeyCode.Y, KeyCode.LeftControl);
        }
        // A redo would have brought the level back to 1, so 0 shows that the closed gates held the
        // key.
        Assert.Equal(0, _fx.Manager.UndoStack!.CurrentLevel);
    }

    [Fact]
    public void Escape_alone_ends_the_search_and_with_shift_does_nothing()
    {
        Keys(KeyCode.Escape, KeyCode.LeftShift);
        Assert.Empty(_events);

        Keys(KeyCode.Escape);
        Assert.Equal(new[] { "escape" }, _events);
    }

    [Fact]
    public void The_clipboard_keys_need_a_selection_and_duplicating_a_list_element()
    {
        if (Mac) return;
        Keys(KeyCode.C, KeyCode.LeftControl);
        Assert.Empty(_clipboard.Commands);

        var list = new TypeInstanceTracker(null, typeof(List<string>), new List<string> { "a" }, null, null, null, null, null, null);
        var element = new TypeInstanceTracker(null, typeof(string), "a", null, null, null, null, null, null) { Parent = list };
        // Selecting the element is what gives the clipboard keys something to act on; the same
        // Ctrl+C recorded nothing before.
        _fx.Manager.CurrentlySelectedItem = element;
        Keys(KeyCode.X, KeyCode.LeftControl);
        Keys(KeyCode.C, KeyCode.LeftControl);
        Keys(KeyCode.V, KeyCode.LeftControl);
        // The parent has no list row: no duplicate.
        Keys(KeyCode.D, KeyCode.LeftControl);
        Assert.Equal(new[] { "cut", "copy", "paste" }, _clipboard.Commands);

        // Once the parent's template carries a list row, Ctrl+D works. It has no command of its
        // own but is a copy followed by a paste as sibling, hence the two new entries.
        list.Template = InspectorTreeFixture.MakeTemplate<TestListRow>("List", 30f);
        Keys(KeyCode.D, KeyCode.LeftControl);
        Assert.Equal(new[] { "cut", "copy", "paste", "copy", "paste sibling" }, _clipboard.Commands);
    }
}
