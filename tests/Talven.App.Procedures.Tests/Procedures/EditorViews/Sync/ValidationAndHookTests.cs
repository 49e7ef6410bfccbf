/*
 * Exercises how the edit view sync reacts when a row of the inspector changes: when the row is
 * validated again, to which moment the procedure is moved, and which handler is refreshed. Most
 * tests register a handler with the fixture's sync, then either run a record on the window's undo
 * stack or call a hook directly, and compare the sync's Calls list, whose entries stand in the
 * order in which they happened. Guidance tests also need a live player in the right language,
 * which GuidanceScene supplies. xUnit builds a new instance for each test, so no handler, cache or
 * call list carries over.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Tests.Procedures.EditorViews.Sync;

public class ValidationAndHookTests : IDisposable
{
    private readonly EditViewSyncFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Looks the row up anew at each use. Index 1 is the second of the two operations in the
    /// fixture's step, the one that _fx.Operation exposes.
    /// </summary>
    private TypeInstanceTracker OperationRow => _fx.Row("StepGroups", "0", "Steps", "0", "Operations", "1");

    [Fact]
    public void A_row_is_validated_once_per_undo_change()
    {
        var handler = _fx.Register<NestedOperation>();
        handler.Message = "No Target selected";
        var row = OperationRow;
        // Taken as a baseline, so the asserts below hold however many validations ran before this
        // point.
        int before = handler.ValidateCount;

        Assert.Equal((ValidationErrorLevel.Error, "No Target selected"), _fx.Sync.GetCachedErrorDescriptions(row));
        // The second read has to come from the cache: the count below grows by one for two reads.
        Assert.Equal((ValidationErrorLevel.Error, "No Target selected"), _fx.Sync.GetCachedErrorDescriptions(row));
        Assert.Equal(before + 1, handler.ValidateCount);

        handler.Message = "";
        // Changing a value nested inside the operation must drop the cached result of the
        // operation row itself, not just that of the changed field.
        _fx.Row("StepGroups", "0", "Steps", "0", "Operations", "1", "Inner", "Value").RecordAndPerformSetAction(2f, false);
        Assert.Equal((ValidationErrorLevel.None, null), _fx.Sync.GetCachedErrorDescriptions(row));
        int afterChange = handler.ValidateCount;
        // The change may trigger more than one validation, so only a lower bound is checked. The
        // exact number is kept in afterChange, and the next read must not raise it.
        Assert.True(afterChange > before + 1);
        _fx.Sync.GetCachedErrorDescriptions(row);
        Assert.Equal(afterChange, handler.ValidateCount);

        // Dropping the entry by hand forces exactly one new validation although the procedure did
        // not change.
        _fx.Sync.DeleteCachedErrors(row);
        _fx.Sync.GetCachedErrorDescriptions(row);
        Assert.Equal(afterChange + 1, handler.ValidateCount);

        // An undo and a redo are changes too: the row is checked again after each.
        handler.Message = "No Target selected";
        // The message is switched before the undo. If the cached result outlived the undo, the
        // read would still give None and null from the previous check.
        _fx.Window.Stack.Undo(false, false);
        Assert.Equal((ValidationErrorLevel.Error, "No Target selected"), _fx.Sync.GetCachedErrorDescriptions(row));
        handler.Message = "";
        _fx.Window.Stack.Redo(false);
        Assert.Equal((ValidationErrorLevel.None, null), _fx.Sync.GetCachedErrorDescriptions(row));
    }

    [Fact]
    public void A_value_change_moves_to_the_records_moment_and_refreshes_its_handler()
    {
        _fx.Register<NestedOperation>();
        var field = _fx.Row("StepGroups", "0", "Steps", "0", "Operations", "1", "Inner", "Value");

        // One set action makes two rounds of time, advance and arrived, first flagged True and
        // then False; the refresh follows only the second. The names after "time" are the path
        // below the handled operation, and 0 0 1 matches the group, step and operation indexes of
        // the address. Take(7) leaves later entries unchecked.
        field.RecordAndPerformSetAction(3f, false);

        Assert.Equal(3f, _fx.Operation.Inner.Value);
        Assert.Equal(new[] { "time Inner,Value True", "advance 0 0 1 MainOperationEditing 0", "arrived", "time Inner,Value False", "advance 0 0 1 MainOperationEditing 0",
            "arrived", "refresh" }, _fx.Sync.Calls.Take(7));
    }

    [Fact]
    public async Task The_suppression_counters_silence_the_post_set_or_only_its_refresh()
    {
        _fx.Register<NestedOperation>();
        var address = new List<string> { "StepGroups", "0", "Steps", "0", "Operations", "1", "Inner" };
        // A counter above zero makes PostSet leave without any call: no time change, no advance,
        // no refresh.
        _fx.Sync._noPostSetAction = 1;
        await _fx.Sync.PostSet(address, "Value", 1f);
        Assert.Empty(_fx.Sync.Calls);

        _fx.Sync._noPostSetAction = 0;
        // This counter is narrower: the move to the moment still happens and only the "refresh"
        // entry is missing. PostSet is called directly, so there is no round flagged True as in
        // the test above.
        _fx.Sync._noRefresh = 1;
        _fx.Sync.RecordGizmo = true;
        await _fx.Sync.PostSet(address, "Value", 1f);
        Assert.Equal(new[] { "time Inner,Value False", "advance 0 0 1 MainOperationEditing 0", "arrived", "gizmo" }, _fx.Sync.Calls);
    }

    [Fact]
    public async Task A_record_without_moment_logs_and_leaves_the_scene()
    {
        // No moment can be derived from this address, so PostSet must stop before moving anything
        // and report an error. Only the start of the message is compared, which leaves the rest of
        // its wording free.
        var address = new List<string> { "Nowhere" };

        await _fx.Sync.PostSet(address, "Value", 1f);

        Assert.Empty(_fx.Sync.Calls);
        Assert.Contains(_fx.Window.Tree.Log.Lines, line => line.Type == LogType.Error && line.Text.StartsWith("[EditView] Could not find time target for List 1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ID", true)]
    [InlineData("FileName", true)]
    [InlineData("Value", false)]
    public async Task Changing_an_id_or_file_name_rebuilds_the_inspector(string localId, bool refreshed)
    {
        // Address and value are the same in all three cases, so the member's name alone decides:
        // ID and FileName give an "inspector" entry, Value gives none.
        await _fx.Sync.PostSet(new List<string> { "StepGroups", "0", "Steps", "0", "Operations", "1" }, localId, "x");

        Assert.Equal(refreshed, _fx.Sync.Calls.Contains("inspector"));
    }

    [Fact]
    public void The_upgrade_hook_hands_the_handled_address_and_child_names_and_a_null_address_yields_null()
    {
        var record = new SetActionRecord(null, 1f);
        // Without an address no handler can be looked up, and the result is null rather than the
        // record that was passed in.
        Assert.Null(_fx.Sync.OnUpgradeSetAction(record, null, "Value", 1f));

        var handler = new UpgradingHandler(_fx.Sync);
        _fx.Sync.RegisterTypeHandler(handler);
        // The address ends at Inner, but the handler serves the operation above it. The lookup
        // therefore climbs one level, and the part it left behind goes in front of the changed
        // member: Inner, then Value.
        var upgraded = _fx.Sync.OnUpgradeSetAction(record, new List<string> { "StepGroups", "0", "Steps", "0", "Operations", "1", "Inner" }, "Value", 1f);

        Assert.Same(record, upgraded);
        Assert.Equal("StepGroups.0.Steps.0.Operations.1 | Inner.Value", handler.Seen);
    }

    /// <summary>
    /// Returns the very record it receives, so the Assert.Same above shows that the hook passes on
    /// the handler's answer.
    /// </summary>
    private sealed class UpgradingHandler(ProcedureEditViewSync sync) : TypeSyncHandler<NestedOperation>(sync)
    {
        /// <summary>
        /// Stays null until the hook reaches this handler, so a missed call fails the comparison as
        /// well.
        /// </summary>
        public string? Seen;

        public override ActionRecord? UpgradeSetAction(ActionRecord setAction, List<string> handledAddress, object? handledObject, object? newValue,
            List<string> childNames)
        {
            Seen = string.Join(".", handledAddress) + " | " + string.Join(".", childNames);
            return setAction;
        }
    }

    [Fact]
    public void Inserting_and_deleting_an_operation_tell_its_handler_and_the_step()
    {
        var step = new StepCalls(_fx.Sync);
        _fx.Sync.RegisterTypeHandler(step);
        var list = _fx.Row("StepGroups", "0", "Steps", "0", "Operations");

        // The step starts with two operations. The insert makes three and the undo deletes the new
        // one again, and each of the two must reach the step's handler, hence two "child" entries.
        _fx.Window.Stack.RecordAndPerformAction(new InsertActionRecord(list, typeof(Operation), new WaitOperation(), false), false);
        Assert.Equal(3, _fx.Procedure.StepGroups[0].Steps[0].Operations.Count);
        _fx.Window.Stack.Undo(false, false);

        Assert.Equal(new[] { "child", "child" }, step.Calls);
        Assert.Equal(2, _fx.Procedure.StepGroups[0].Steps[0].Operations.Count);
    }

    /// <summary>
    /// Notes only that a child changed, not which one or at what moment, so Calls proves the number
    /// of notifications and nothing about their arguments.
    /// </summary>
    private sealed class StepCalls(ProcedureEditViewSync sync) : TypeSyncHandler<Step>(sync)
    {
        public readonly List<string> Calls = new();

        public override bool ChildChanged(object? parentObject, DetailedStateTarget? timeTarget)
        {
            Calls.Add("child");
            return true;
        }
    }

    [Fact]
    public async Task A_guidance_change_in_another_language_changes_nothing()
    {
        _fx.Register<NestedOperation>();

        // The handler is registered, so the empty list cannot be put down to a missing one. Unlike
        // the GuidanceScene tests, nothing here switches the live player to "fr", the language of
        // the change.
        await _fx.Sync.OnPostChangeGuidancePerformed(new List<string> { "StepGroups", "0", "Steps", "0", "Operations", "1" }, "Text", "fr", "fr", "G1", "Bonjour");

        Assert.Empty(_fx.Sync.Calls);
    }

    /// <summary>A guidance record on a row, with the live player speaking French and one French language data of its own.</summary>
    private sealed class GuidanceScene : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("talven-guidance-").FullName;
        private readonly SceneObject _player = new("Player");
        public readonly ProcedureLanguageData Data;

        public GuidanceScene(EditViewSyncFixture fx)
        {
            var player = _player.AddComponent<ProcedurePlayer>();
            player.State.ActiveLanguage.Set("fr");
            // The sync asks this delegate for the player, so the scene must be built before the
            // guidance record runs; otherwise the change would not count as one in the active
            // language.
            fx.Sync.LivePlayerSource = () => player;
            Data = new ProcedureLanguageData(_folder, "fr", new LocalizedBundle(_folder));
        }

        /// <summary>
        /// The last argument finds the language data for a locale. It answers only for "fr", so the
        /// text ends up under key G1 in Data, where a test can read it back.
        /// </summary>
        public ChangeGuidanceRecord Record(TypeInstanceTracker row, string text) => new(row, "fr", "G1", "", text, locale => locale == "fr" ? Data : null);

        public void Dispose()
        {
            SceneObject.DestroyImmediate(_player);
            Directory.Delete(_folder, true);
        }
    }

    [Fact]
    public void A_guidance_change_refreshes_the_record_that_owns_the_text_once_its_moment_is_reached()
    {
        _fx.Register<NestedOperation>();
        using var scene = new GuidanceScene(_fx);
        // While this task is incomplete the hook stays suspended at its wait, which makes the
        // state between writing the text and refreshing observable.
        var gate = new TaskCompletionSource();
        _fx.Sync.Gate = gate;

        Assert.True(_fx.Window.Stack.RecordAndPerformAction(scene.Record(_fx.Row("StepGroups", "0", "Steps", "0", "Operations", "1", "Inner"), "Bonjour"), false));

        // The record went on at the hook's first wait: the text is written, the refresh waits for the moment.
        Assert.Equal("Bonjour", scene.Data.GetXMLTextForKey("G1"));
        Assert.DoesNotContain("refresh", _fx.Sync.Calls);
        gate.SetResult();
        // The rest of the hook need not run inside SetResult, so the host is driven until the
        // refresh shows up.
        _fx.Window.Tree.Host.RunUntil(() => _fx.Sync.Calls.Contains("refresh"), 600, "the guidance refresh");
        // A guidance record has only the round flagged False, and the path below the operation is
        // just Inner because the record sits on that row.
        Assert.Equal(new[] { "time Inner False", "advance 0 0 1 MainOperationEditing 0", "arrived", "refresh" }, _fx.Sync.Calls);
    }

    [Fact]
    public void A_step_guidance_change_moves_the_preview_to_the_step_and_refreshes_no_handler()
    {
        _fx.Register<NestedOperation>();
        _fx.Register<Step>();
        using var scene = new GuidanceScene(_fx);

        // The row is the step's operation list, so the step is the nearest served object, not an
        // operation. Both handlers are registered, so the missing "refresh" is a result of the
        // rule and not of an empty registry.
        _fx.Window.Stack.RecordAndPerformAction(scene.Record(_fx.Row("StepGroups", "0", "Steps", "0", "Operations"), "Bonjour"), false);

        Assert.Contains("arrived", _fx.Sync.Calls);
        Assert.DoesNotContain("refresh", _fx.Sync.Calls);
    }

    [Fact]
    public void A_destroyed_sync_no_longer_follows_guidance_changes()
    {
        _fx.Register<NestedOperation>();
        using var scene = new GuidanceScene(_fx);
        var record = scene.Record(_fx.Row("StepGroups", "0", "Steps", "0", "Operations", "1", "Inner"), "Bonjour");
        // The record itself can still be performed. A sync that had stayed subscribed would leave
        // time, advance and arrived entries, as in the tests above.
        SceneObject.DestroyImmediate(_fx.Sync.SceneObject);

        _fx.Window.Stack.RecordAndPerformAction(record, false);

        Assert.Empty(_fx.Sync.Calls);
    }

    [Fact]
    public void Leaving_edit_only_mode_clears_the_manipulation()
    {
        var state = new ProcedureManagerState();
        state.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        // The state is never handed to the sync, so it is published before the sync is created and
        // initialised.
        state.Publish(true);
        var sync = new SceneObject("Sync 2").AddComponent<ProcedureEditViewSync>();
        sync.Init(null, null);
        sync.TrackerInfo = new TrackerInfo(null, false);

        // Setting the mode it already has must not clear the manipulation; only the change to
        // TestPlay does.
        state.ProcedureEditMode.Set(ProcedureManagerState.EditMode.EditOnly);
        Assert.NotNull(sync.TrackerInfo);
        state.ProcedureEditMode.Set(ProcedureManagerState.EditMode.TestPlay);
        Assert.Null(sync.TrackerInfo);
        // This sync was created outside the fixture, so the test destroys it itself.
        SceneObject.DestroyImmediate(sync.SceneObject);
    }
}
