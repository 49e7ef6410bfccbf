/*
 * Checks how ProcedureVersioningUtils converts a procedure between internal format levels 0 and 7,
 * and how runtime versions decide behaviours and levels. Conversion tests load a fixture stored at
 * an old level, or build a Procedure in memory, run one or more steps and inspect the same object,
 * which is changed in place. InternalFormatCount holds the current level and so decides which step
 * runs next. Messages are checked through a log capture created for each test.
 */
using Talven.Common.Procedures;
using Talven.Tests.Foundation;
using Talven.Tests.Procedures.Files;
using Level = Talven.Common.Procedures.ProcedureVersioningUtils.ConversionLevel;
using Behaviour = Talven.Common.Procedures.ProcedureVersioningUtils.ProcedureBehaviourType;

namespace Talven.Tests.Procedures.Model;

public class ProcedureVersioningTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Deserialising does not upgrade: the level 0 fixture still reads 0 afterwards, so each test
    /// drives the conversion itself.
    /// </summary>
    private static Procedure Load(string name) => Procedure.DeserializeProcedure(FileFixture.Text(name))!;

    [Fact]
    public void Level_0_runs_every_step_to_7_and_regroups_operations_into_steps()
    {
        var procedure = Load("level0.tvqp");
        Assert.Equal(0, procedure.InternalFormatCount);

        ProcedureVersioningUtils.UpgradeToAtLeast(procedure, Level.GuidanceOverrideToShortFormat);

        Assert.Equal(7, procedure.InternalFormatCount);
        // Going from 0 to 7 takes seven steps, and each logs the name of the level it reaches, in
        // ascending order.
        Assert.Equal(Enumerable.Range(1, 7).Select(l => "[Procedures] Upgrading internal version to " + (Level)l),
            _log.Infos.Where(l => l.StartsWith("[Procedures] Upgrading internal version")));

        // The second old step has an ID: it opens a new group, which takes the old group's name at the end.
        Assert.Equal(2, procedure.StepGroups.Count);
        var first = procedure.StepGroups[0];
        Assert.Null(first.ID);
        Assert.Equal(3, first.Steps.Count);
        // Operations that shared a group become one step, so four operations end up in three steps
        // holding 1, 2 and 1.
        Assert.Equal(new[] { 1, 2, 1 }, first.Steps.Select(s => s.Operations.Count));
        Assert.Equal(new[] { "first", "grouped-b", null }, first.Steps.Select(s => s.ID));
        Assert.Equal(new bool?[] { null, true, null }, first.Steps.Select(s => s.MustCompleteVoiceGuidance));
        // The IDs now sit on the steps, so leaving them on the operations too would keep them
        // twice.
        Assert.All(first.Steps.SelectMany(s => s.Operations), o => Assert.Null(o!.ID));

        var second = procedure.StepGroups[1];
        Assert.Equal("Intro", second.ID);
        Assert.Equal(new[] { "press", "after" }, second.Steps.Select(s => s.ID));

        Assert.Equal(new[] { "en_us", "de_de" }, procedure.Languages.Select(l => l.Locale));
    }

    [Fact]
    public void Level_1_turns_supported_languages_into_language_settings_and_back()
    {
        var procedure = Load("level1.tvqp");
        ProcedureVersioningUtils.UpgradeOneStep(procedure);

        Assert.Equal(2, procedure.InternalFormatCount);
        Assert.Equal(new[] { "en_us", "fr_fr" }, procedure.Languages.Select(l => l.Locale));
        // The old list holds only locale names, so there is no voice to carry over.
        Assert.All(procedure.Languages, l => Assert.Null(l.Voice));

        // Added between the two conversions to prove that the downgrade rebuilds the old list from
        // Languages; a leftover list would lack "it_it".
        procedure.Languages.Add(new LanguageSetting { Locale = "it_it" });
        ProcedureVersioningUtils.DowngradeOneStep(procedure);
        Assert.Equal(new[] { "en_us", "fr_fr", "it_it" }, procedure.SupportedLanguages);
    }

    [Fact]
    public void Level_3_events_get_activation_and_deactivation_steps_with_their_actions_moved()
    {
        var procedure = Load("level3.tvqp");
        ProcedureVersioningUtils.UpgradeOneStep(procedure);

        var alarm = procedure.EventConfigurations[0];
        Assert.True(alarm.Repeat);
        Assert.Equal(2, alarm.Steps.Count);
        // Both activation operations stay together in the first step, which triggers the log
        // message checked below.
        Assert.Equal(2, alarm.Steps[0].Operations.Count);
        // Order matters here: the event's own activation actions come first, then the activation
        // operation's exit actions, then the enter actions of the deactivation operation that
        // follows.
        Assert.Equal(new[] { "activated", "exit-a", "enter-d" }, Clips(alarm.Steps[0].AfterActions));
        Assert.Equal(new[] { "exit-d" }, Clips(alarm.Steps[1].AfterActions));
        Assert.Equal(new[] { "enter-a" }, Clips(alarm.OnEnterActions));
        var area = Assert.IsType<MoveInsideAreaOperation>(alarm.Steps[0].Operations[0]);
        Assert.Equal(MoveInsideAreaOperation.CompletionTrigger.WhenAllPlayersHaveCompleted, area.OperationCompletionTrigger);
        // Moved actions must leave their source, or they would run both from the operation and
        // from the event.
        Assert.Empty(area.OnEnterActions);
        Assert.Empty(alarm.ActivateOperations);
        Assert.Empty(alarm.OnActivateActions);
        Assert.Contains("[Events][Alarm] More than one operation in step. This is not supported in the future. Backwards compatible for now, however.", _log.Infos);

        // Without an activation step the deactivation operation's enter actions go to the event's own.
        var onlyDeactivates = procedure.EventConfigurations[1];
        Assert.Single(onlyDeactivates.Steps);
        Assert.Equal(new[] { "enter-only" }, Clips(onlyDeactivates.OnEnterActions));

        // An event with neither activation nor deactivation operations gets no steps.
        Assert.False(procedure.EventConfigurations[2].Repeat);
        Assert.Empty(procedure.EventConfigurations[2].Steps);
    }

    /// <summary>
    /// Keeps the order of the actions, which the callers compare. The cast throws for any action
    /// that is not an audio action, so a wrongly moved one fails the test.
    /// </summary>
    private static IEnumerable<string> Clips(IEnumerable<ConfigurationAction?> actions) =>
        actions.Cast<AudioConfigurationAction>().Select(a => a.ClipName);

    [Fact]
    public void Level_4_moves_the_flat_event_list_into_one_group()
    {
        var procedure = Load("level4.tvqp");
        ProcedureVersioningUtils.UpgradeOneStep(procedure);

        var group = Assert.Single(procedure.EventGroups);
        Assert.Equal("Event group", group.ID);
        // The events keep their order inside the new group, and the flat list is emptied so that
        // no event is held twice.
        Assert.Equal(new[] { "One", "Two" }, group.Events.Select(e => e.ID));
        Assert.Empty(procedure.EventConfigurations);
    }

    [Fact]
    public void Level_5_toggle_lists_become_entries_with_the_event_prefix_where_missing()
    {
        var procedure = Load("level5.tvqp");
        ProcedureVersioningUtils.UpgradeOneStep(procedure);

        var move = (MoveObjectOperation)procedure.StepGroups[0].Steps[0].Operations[0]!;
        var toggle = (ToggleEventConfigurationsAction)move.OnEnterActions[0]!;
        // Entries from Enable become true and those from Disable false. An ID that already has a
        // prefix, such as "G#group1", keeps it instead of gaining "E#".
        Assert.Equal(new[] { ("E#abc", true), ("G#group1", false) }, toggle.Events.Select(e => (e.EventOrEventGroupId!, e.Enabled)));
        Assert.Empty(toggle.Enable);
        Assert.Empty(toggle.Disable);

        // The conversion has to reach every place an action can hang: the same change is checked
        // in progress actions and in the steps of grouped events.
        var progress = (ToggleEventConfigurationsAction)move.OnProgressActions[0]!;
        Assert.Equal("E#progress", progress.Events.Single().EventOrEventGroupId);
        var after = (ToggleEventConfigurationsAction)procedure.EventGroups[0].Events[0].Steps[0].AfterActions[0]!;
        Assert.Equal(("E#x", false), (after.Events.Single().EventOrEventGroupId!, after.Events.Single().Enabled));
    }

    [Fact]
    public void Level_6_old_highlight_overrides_move_into_the_guidance_override()
    {
        var procedure = Load("level6.tvqp");
        ProcedureVersioningUtils.UpgradeOneStep(procedure);

        Assert.Equal(true, procedure.GuidanceEventSettings.ShowProgressIndicator);
        var ops = procedure.StepGroups[0].Steps[0].Operations;
        var a = ops[0]!;
        // The old settings are cleared once moved, leaving the guidance override as the one
        // source.
        Assert.Null(a.OperationOverrideSettings);
        // The old arrow option read as the indicator ring: it also turns the directional arrows on and the highlight off.
        Assert.Equal(true, a.GuidanceOverrideSettings.ShowPlacementIndicator);
        Assert.Equal(true, a.GuidanceOverrideSettings.ShowDirectionalArrows);
        Assert.Equal(false, a.GuidanceOverrideSettings.ShowHighlight);
        Assert.Equal(false, a.GuidanceOverrideSettings.ShowHighlightLine);
        Assert.Equal(true, a.GuidanceOverrideSettings.ShowThroughGeometry);
        Assert.Equal(true, a.GuidanceOverrideSettings.ShowProgressIndicator);
        Assert.Equal(true, ops[1]!.GuidanceOverrideSettings.ShowHighlight);
        Assert.Equal(false, ops[1]!.GuidanceOverrideSettings.ShowDirectionalArrows);

        var moveTo = ops[2]!.GuidanceOverrideSettings;
        // Only the socket option is turned on for this operation; ShowHighlight stays null, which
        // is unset and differs from false.
        Assert.Equal(new[] { "ShowHighlightSocket" }, Talven.Xr.Interaction.HighlightOverrideSettings.GetTrueOptionNames(moveTo));
        Assert.Null(moveTo.ShowHighlight);

        var actions = procedure.EventGroups[0].Events[0].OnEnterActions.Cast<GrabbableConfigurationAction>().ToList();
        // The pair of results keeps false and null apart: the first action switches both options
        // off, the second leaves both unset.
        Assert.Equal((false, false), (actions[0].GuidanceOverrideSettings.ShowHighlight, actions[0].GuidanceOverrideSettings.ShowPlacementIndicator));
        Assert.Equal((null, null), (actions[1].GuidanceOverrideSettings.ShowHighlight, actions[1].GuidanceOverrideSettings.ShowPlacementIndicator));
    }

    [Fact]
    public void Level_2_to_3_changes_only_the_number_and_a_target_above_7_is_capped()
    {
        var procedure = new Procedure { InternalFormatCount = 2 };
        // Comparing the whole JSON text catches a change to any written field, not just the ones a
        // test would think to name.
        string before = ProcedureJsonWriter.ToJson(procedure);
        ProcedureVersioningUtils.UpgradeOneStep(procedure);
        Assert.Equal(before.Replace("\"InternalFormatCount\": 2", "\"InternalFormatCount\": 3"), ProcedureJsonWriter.ToJson(procedure));

        // The cast yields a value with no enum name, so the message prints the bare 9. The upgrade
        // still runs, from 3 up to the highest level, 7.
        ProcedureVersioningUtils.UpgradeToAtLeast(procedure, (Level)9);
        Assert.Equal(7, procedure.InternalFormatCount);
        Assert.Contains("[Procedures] Trying to upgrade Procedure internal version to 9 Max is GuidanceOverrideToShortFormat", _log.Errors);
    }

    [Fact]
    public void Downgrading_stops_at_level_3_and_level_1_splits_steps_back_into_grouped_operations()
    {
        var procedure = new Procedure { InternalFormatCount = 7 };
        // The target lies below 3, so the walk down from 7 ends at 3 with a logged error instead
        // of an exception.
        ProcedureVersioningUtils.ModifyToTarget(procedure, Level.NewStepStructure);
        Assert.Equal(3, procedure.InternalFormatCount);
        Assert.Contains("[Procedures] We can no longer downgrade below internal format 3", _log.Errors);

        var w1 = new WaitOperation();
        var w2 = new WaitOperation();
        var single = new WaitOperation();
        var old = new Procedure
        {
            InternalFormatCount = 1,
            StepGroups =
            {
                new StepGroup
                {
                    // Three shapes of step: several operations, a single one, and none at all.
                    Steps =
                    {
                        new Step { ID = "two", MustCompleteVoiceGuidance = true, Operations = { w1, w2 } },
                        new Step { ID = "one", Operations = { single } },
                        new Step { ID = "empty" },
                    },
                },
            },
        };
        // Called directly, the single step goes below 3, unlike ModifyToTarget above.
        ProcedureVersioningUtils.DowngradeOneStep(old);

        Assert.Equal(0, old.InternalFormatCount);
        // Operations of one step are tied together by a shared group number, here 1, and only the
        // first carries the step's ID and voice guidance flag. A lone operation needs no group, so
        // its number stays null.
        Assert.Equal(("two", 1, true), (w1.ID, w1.Group!.Value, w1.MustCompleteVoiceGuidance!.Value));
        Assert.Equal((null, 1), (w2.ID, w2.Group!.Value));
        Assert.Equal(("one", null), (single.ID, single.Group));
        // An empty step has no operation to hold its ID, so a wait of zero seconds is inserted to
        // carry it.
        var wait = Assert.IsType<WaitOperation>(Assert.Single(old.StepGroups[0].Steps[2].Operations));
        Assert.Equal(("empty", 0f), (wait.ID, wait.Duration!.Value));
        Assert.All(old.StepGroups[0].Steps, s => Assert.Null(s.ID));
    }

    /// <summary>
    /// Covers the nearest values on both sides of 0 to 7 and the integer extremes, where stepping
    /// level by level would take billions of rounds.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(8)]
    [InlineData(int.MaxValue)]
    public void A_level_outside_the_known_ones_is_refused_and_never_walked(int level)
    {
        var procedure = new Procedure { InternalFormatCount = level };

        // The level is checked before any conversion: the exception names it, the procedure keeps
        // its number and no upgrade line is logged.
        var up = Assert.Throws<InvalidDataException>(() => ProcedureVersioningUtils.UpgradeToAtLeast(procedure, Level.GuidanceOverrideToShortFormat));
        Assert.Throws<InvalidDataException>(() => ProcedureVersioningUtils.ModifyToTarget(procedure, Level.UniqueIds));

        Assert.Contains("format level " + level, up.Message);
        Assert.Equal(level, procedure.InternalFormatCount);
        Assert.DoesNotContain(_log.Lines, l => l.Text.StartsWith("[Procedures] Upgrading internal version"));
    }

    /// <summary>
    /// The socket fix starts at 3.6.0, so 3.5.9 is still without it. With no target version the
    /// answer depends on the behaviour: false for the socket fix, true for grab point scaling.
    /// </summary>
    [Theory]
    [InlineData(Behaviour.UseSocketSizeBugFix, new[] { 3, 5, 9 }, false)]
    [InlineData(Behaviour.UseSocketSizeBugFix, new[] { 3, 6, 0 }, true)]
    [InlineData(Behaviour.UseSocketSizeBugFix, null, false)]
    [InlineData(Behaviour.ScaleGrabPointPositionsWithObject, null, true)]
    [InlineData(Behaviour.TestOnDeactivatedAreas, new[] { 3, 7 }, false)]
    public void Behaviours_follow_the_target_version(Behaviour behaviour, int[]? target, bool expected)
    {
        // A null target stays null here instead of becoming an empty list, so the missing version
        // case is really reached.
        var procedure = new Procedure { TalvenXRVersion = target?.ToList() };
        Assert.Equal(expected, ProcedureVersioningUtils.SupportsBehaviour(behaviour, procedure));
    }

    [Fact]
    public void Upgrade_texts_list_the_newer_behaviours_in_table_order()
    {
        // Version 3.0.1 predates four behaviours, each giving one text; 3.7.0 below has none left
        // to gain.
        var texts = ProcedureVersioningUtils.GetRuntimeBehaviourUpgradeTexts(new[] { 3, 0, 1 });
        Assert.Equal(4, texts.Count);
        Assert.StartsWith("Fixed a bug in operations using default socket size", texts[0]);
        Assert.EndsWith("if the object was disabled", texts[3]);
        Assert.False(ProcedureVersioningUtils.HasNewerRuntimeBehaviour(new[] { 3, 7, 0 }));
        // The two versions sit on either side of a boundary: 3.2.9 still maps to the older level,
        // while 3.3.0 maps to the highest.
        Assert.Equal(Level.NewLanguageSetup, ProcedureVersioningUtils.GetInternalTargetForIntendedVersion(new[] { 3, 2, 9 }));
        Assert.Equal(Level.GuidanceOverrideToShortFormat, ProcedureVersioningUtils.GetInternalTargetForIntendedVersion(new[] { 3, 3, 0 }));
        // Level 8 is above the known range, and this lookup answers with null where the
        // conversions throw.
        Assert.Null(ProcedureVersioningUtils.GetFirstVersionForInternalTarget(8));
    }
}
