/*
 * Checks how the editor stores, restores, copies and resets one window setup per mode, without
 * building any windows. The constructor joins an editor, a manager state and a player with a
 * three-step procedure in editing mode; the tests then call SetWindowMode, AdvanceProcedureTo or
 * ResetEditor and compare CurrentWindowSetup with the player's step index. Leaving a mode saves
 * the position in that mode's StateTarget, and entering it again moves the player back there.
 * _modeChanges counts the mode events, and tests that care about a single call set it back to zero
 * first.
 */
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Runtime;

namespace Talven.Tests.Procedures.Editor.WindowSetups;

/// <summary>Switching the builder's modes keeps each mode's setup and the procedure position it was left at.</summary>
public sealed class WindowSetupModeTests : IDisposable
{
    private readonly ActionFixture _f = new();
    private readonly ProcedureManagerState _state = new();
    private readonly ProcedureEditor _editor;
    private readonly Procedure _procedure = new();
    private int _modeChanges;

    public WindowSetupModeTests()
    {
        _state.Publish(true);
        _editor = new SceneObject("Editor").AddComponent<ProcedureEditor>();
        _editor.Init(_state);
        _editor.OnWindowModeChanged += () => _modeChanges++;
        var group = new StepGroup { ID = "G" };
        // Steps S0 to S2 make 0, 1 and 2 the valid step indexes, which leaves room for two modes
        // to be left at different steps.
        for (int i = 0; i < 3; i++) group.Steps.Add(new Step { ID = "S" + i });
        _procedure.StepGroups.Add(group);
        var viewer = _f.Player.SceneObject.AddComponent<ProcedureViewer>();
        viewer.procedurePlayer = _f.Player;
        _f.Player.CurrentProcedure = _procedure;
        _f.Player.State.Mode.Set(ProcedurePlayerMode.Editing);
        _state.CurrentIProcedureViewer.Set(viewer);
        _f.OnEngineContext();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Addresses a step of group 0 on the main timeline, in its guidance phase with no event or
    /// operation under way.
    /// </summary>
    private static DetailedStateTarget Step(int step) =>
        new(TimelineType.Main, 0, step, StepPhase.GuidanceShown, EventPhase.None, 0, OperationPhase.None, 0f, 0);

    private void Run(Task task) => _f.Host.Wait(task);

    private int StepIndex => _f.Player.State.StepIndex.Value;

    [Fact]
    public void Coming_back_to_a_mode_brings_back_its_setup_and_its_position()
    {
        Run(_editor.SetWindowMode(WindowSetupMode.ContentList));
        var contentList = _editor.CurrentWindowSetup!;
        contentList.InspectorFrameID = "CONTENT";
        // Moves the player to step 2 while ContentList is current, so that is the position this
        // mode has to bring back later.
        Run(_editor.AdvanceProcedureTo(Step(2)));

        Run(_editor.SetWindowMode(WindowSetupMode.Steps));
        var steps = _editor.CurrentWindowSetup!;
        Assert.Equal(WindowSetupMode.Steps, steps.Mode);
        // The new mode starts with its own setup: the "CONTENT" set on the ContentList setup must
        // not carry over.
        Assert.Null(steps.InspectorFrameID);
        Run(_editor.AdvanceProcedureTo(Step(1)));

        Run(_editor.SetWindowMode(WindowSetupMode.ContentList));

        Assert.Same(contentList, _editor.CurrentWindowSetup);
        Assert.Equal("CONTENT", contentList.InspectorFrameID);
        Assert.Equal(2, StepIndex);
        // Step 1 was saved into the Steps setup when that mode was left, although the player
        // itself now stands on step 2.
        Assert.Equal(1, steps.StateTarget.StepIndex);
        // One event per switch: ContentList, Steps and ContentList again.
        Assert.Equal(3, _modeChanges);

        Run(_editor.SetWindowMode(WindowSetupMode.Steps));
        Assert.Same(steps, _editor.CurrentWindowSetup);
        Assert.Equal(1, StepIndex);
    }

    [Fact]
    public void A_tab_s_mode_switch_that_fails_is_logged_and_shown()
    {
        var shown = new List<string>();
        Talven.Foundation.Runtime.TaskFailures.Show = (what, e) => shown.Add(what + ": " + e.Message);
        // Throws from inside the mode event, which makes the switch itself fail.
        _editor.OnWindowModeChanged += () => throw new InvalidOperationException("no window");

        ((IWindowSetupHost)_editor).SetWindowMode(WindowSetupMode.Steps);
        // The interface call above gives the test nothing to wait on, so the host is stepped until
        // the failure handler has run, with 60 as the limit.
        _f.Host.RunUntil(() => shown.Count > 0, 60, "the shown failure");

        Assert.Equal(new[] { "Switching the window mode: no window" }, shown);
        Assert.Contains("[ProcedureEditor] Switching the window mode failed: no window", _f.Log.Errors);
    }

    [Fact]
    public void Asking_for_the_current_mode_only_logs()
    {
        Run(_editor.SetWindowMode(WindowSetupMode.Events));
        var events = _editor.CurrentWindowSetup;
        // Drops the count from entering Events, so the check below covers only the repeated
        // request.
        _modeChanges = 0;

        Run(_editor.SetWindowMode(WindowSetupMode.Events));

        Assert.Same(events, _editor.CurrentWindowSetup);
        Assert.Equal(0, _modeChanges);
        Assert.Contains(_f.Log.Lines, l => l.Text.Contains("Changing editor mode from Events to Events"));
    }

    [Fact]
    public void A_reset_starts_each_mode_from_a_copy_of_its_initial_setup_and_unknown_modes_from_an_empty_one()
    {
        var initial = new WindowSetup { Mode = WindowSetupMode.Steps, InspectorFrameID = "STEPS", InspectorRoot = new List<string> { "StepGroups" } };
        // ResetEditor builds the modes' setups from this list, so the entry must be there before
        // the reset.
        _editor._initialWindowSetups.Add(initial);
        _editor.ResetEditor();
        Assert.Equal(WindowSetupMode.None, _editor.CurrentWindowSetup!.Mode);

        Run(_editor.SetWindowMode(WindowSetupMode.Steps));
        var steps = _editor.CurrentWindowSetup!;
        Assert.NotSame(initial, steps);
        Assert.Equal("STEPS", steps.InspectorFrameID);
        // Writing to the working setup must leave the initial one at "STEPS", since later resets
        // copy from it again.
        steps.InspectorFrameID = "CHANGED";
        Assert.Equal("STEPS", initial.InspectorFrameID);

        // Misc has no initial setup, so entering it creates an empty one that carries only the
        // mode.
        Run(_editor.SetWindowMode(WindowSetupMode.Misc));
        Assert.Equal(WindowSetupMode.Misc, _editor.CurrentWindowSetup!.Mode);
        Assert.Null(_editor.CurrentWindowSetup.InspectorFrameID);
        Assert.Contains(_f.Log.Lines, l => l.Text.Contains("Adding new mode Misc to dict"));

        // A new session forgets what the last one changed.
        _editor.ResetEditor();
        Run(_editor.SetWindowMode(WindowSetupMode.Steps));
        Assert.Equal("STEPS", _editor.CurrentWindowSetup!.InspectorFrameID);
        // Misc was added on demand and is not among the initial setups, so the reset drops its
        // entry.
        Assert.False(_editor.WindowSetupsByMode.ContainsKey(WindowSetupMode.Misc));
    }

    [Fact]
    public void A_second_setup_for_the_current_mode_is_reported_and_the_current_one_wins()
    {
        // Uses mode None because that is the mode a reset starts in, so this entry and the current
        // setup claim the same key.
        _editor._initialWindowSetups.Add(new WindowSetup { Mode = WindowSetupMode.None, InspectorFrameID = "OLD" });
        _editor.ResetEditor();
        var current = _editor.CurrentWindowSetup;

        Run(_editor.SetWindowMode(WindowSetupMode.Report));

        Assert.Contains(_f.Log.Lines, l => l.Text.Contains("Two window setups for same mode"));
        // The entry for None is the very object that was current before the switch, not the copy
        // holding "OLD".
        Assert.Same(current, _editor.WindowSetupsByMode[WindowSetupMode.None]);
    }

    [Fact]
    public void Setting_from_a_record_s_setup_copies_the_layout_and_keeps_mode_and_position()
    {
        Run(_editor.SetWindowMode(WindowSetupMode.Steps));
        Run(_editor.AdvanceProcedureTo(Step(2)));
        // Leaving Steps saves step 2 in its setup and coming back restores it, so the setup holds
        // a real position before the stored one is applied.
        Run(_editor.SetWindowMode(WindowSetupMode.Events));
        Run(_editor.SetWindowMode(WindowSetupMode.Steps));
        var current = _editor.CurrentWindowSetup!;
        var target = current.StateTarget;
        // Its mode and position differ from the current ones on purpose: Misc against Steps, and
        // step 0 against step 2. If either were copied, the checks below would fail.
        var stored = new WindowSetup
        {
            Mode = WindowSetupMode.Misc,
            TopLevelRoot = new List<string> { "StepGroups", "G" },
            TopLevelTitle = "Group",
            TopLevelActivatorID = "G",
            InspectorRoot = new List<string> { "StepGroups" },
            InspectorFrameID = "STEPS",
            StateTarget = Step(0),
        };
        _modeChanges = 0;

        Run(_editor.SetFromWindowSetup(stored));

        Assert.Same(current, _editor.CurrentWindowSetup);
        Assert.Equal(WindowSetupMode.Steps, current.Mode);
        Assert.Same(target, current.StateTarget);
        Assert.Equal(2, StepIndex);
        Assert.Equal(new[] { "StepGroups", "G" }, current.TopLevelRoot);
        // The list itself must be copied; with a shared list, later edits to the current layout
        // would write into the stored record.
        Assert.NotSame(stored.TopLevelRoot, current.TopLevelRoot);
        Assert.Equal(("Group", "G"), (current.TopLevelTitle, current.TopLevelActivatorID));
        // The event is raised once even though the mode stays the same, so listeners hear of the
        // new layout.
        Assert.Equal(1, _modeChanges);
    }

    [Fact]
    public void The_shared_window_bar_reads_the_mode_s_number_and_name()
    {
        Run(_editor.SetWindowMode(WindowSetupMode.ContentEditMisc));
        IProcedureWindowModes modes = _editor;
        // The number comes from the enum value, so reordering or inserting modes before
        // ContentEditMisc changes what is read here.
        Assert.Equal((7, "ContentEditMisc"), (modes.CurrentWindowModeNumber, modes.CurrentWindowModeName));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_animation_bar_shows_only_for_an_object_with_an_animation_below_it_inactive_ones_included(bool animated, bool shown)
    {
        var bar = new SceneObject("Anim Bar").AddComponent<ProcedureAnimController>();
        _editor._animControl = bar;
        var model = new SceneObject("Model");
        var part = new SceneObject("Part");
        part.Transform.SetParent(model.Transform, false);
        // The animation sits on an inactive child, so a search that looks only at the model or
        // only at active objects would miss it.
        part.SetActive(false);
        if (animated)
        {
            var animation = part.AddComponent<Animation>();
            animation.PlayAutomatically = false;
            var clip = new AnimationClip("Open");
            clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 1));
            animation.AddClip(clip, "Open");
        }

        _editor.ShowAnimControlIfAnimation(model, false);

        Assert.Equal(shown, bar.SceneObject.ActiveSelf);
        // The bar gets one option for the single clip, and none when there is no animation.
        Assert.Equal(animated ? 1 : 0, bar.Options.Count);
        _editor.OnHideContentHierarchy();
        Assert.False(bar.SceneObject.ActiveSelf);
    }
}
