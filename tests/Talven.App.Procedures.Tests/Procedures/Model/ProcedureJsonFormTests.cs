/*
 * Pins the JSON form of procedures in both directions: what Procedure.DeserializeProcedure and
 * DeserializeProcedurePart accept, and what ProcedureJsonWriter.ToJson produces. The helpers wrap
 * a fragment of operations or actions in the smallest enclosing procedure, so a test only states
 * the part it is about. Reading tests cover type keys, legacy keys, defaults and failures, while
 * writing tests parse the output again to check key order, omissions and number forms. Failures
 * appear as a null result plus a line in the captured log, so many tests check the log along with
 * the value.
 */
using Newtonsoft.Json.Linq;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Model;

public class ProcedureJsonFormTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Inserts the fragment as raw text, so it may hold several elements separated by commas, or
    /// deliberately bad JSON.
    /// </summary>
    private static string WithOperations(string operations) =>
        "{\"StepGroups\": [{\"Steps\": [{\"Operations\": [" + operations + "]}]}]}";

    /// <summary>
    /// Actions need an operation to hang on; a Wait operation serves as the carrier.
    /// </summary>
    private static string WithActions(string actions) =>
        WithOperations("{\"Type\": \"Wait\", \"OnEnterActions\": [" + actions + "]}");

    /// <summary>
    /// The null-forgiving operator means a text that does not parse ends the test with a null
    /// reference, so this helper is only for fragments expected to be readable.
    /// </summary>
    private static List<Operation?> ReadOperations(string operations) =>
        Procedure.DeserializeProcedure(WithOperations(operations))!.StepGroups[0].Steps[0].Operations;

    private static List<ConfigurationAction?> ReadActions(string actions) =>
        ReadOperations("{\"Type\": \"Wait\", \"OnEnterActions\": [" + actions + "]}")[0]!.OnEnterActions;

    /// <summary>
    /// Pairs an operation element with the class it should become, where null stands for an empty
    /// entry. Names match in any letter case and numbers work bare or quoted, so "press", 1 and "1"
    /// all give PressOperation. Numbers without a class, a missing key and a null key give an empty
    /// entry.
    /// </summary>
    public static TheoryData<string, Type?> OperationTypeKeys => new()
    {
        { "{\"Type\": \"Press\"}", typeof(PressOperation) },
        { "{\"Type\": \"press\"}", typeof(PressOperation) },
        { "{\"Type\": 1}", typeof(PressOperation) },
        { "{\"Type\": \"1\"}", typeof(PressOperation) },
        { "{\"Type\": \"ReachInsideArea\"}", typeof(ReachInsideAreaOperation) },
        { "{\"Type\": \"PointAndClick\"}", null },
        { "{\"Type\": \"Teleport\"}", null },
        { "{\"Type\": 99}", null },
        { "{\"Type\": null}", null },
        { "{\"Target\": \"A\"}", null },
        { "{}", null },
        { "null", null },
        // Key order is free: "Type" after other keys, nested values before it.
        { "{\"Target\": \"A\", \"Duration\": 2.5, \"Type\": \"Press\"}", typeof(PressOperation) },
        { "{\"OnEnterActions\": [{\"Type\": \"Audio\"}], \"GuidanceOverrideSettings\": {\"ShowHighlight\": true}, \"Type\": \"Press\"}", typeof(PressOperation) },
        { "{\"OnEnterActions\": [], \"Type\": \"PointAndClick\"}", null },
        // One member name only: a comma list is no operation.
        { "{\"Type\": \"Press, LookAt\"}", null },
        { "{\"Type\": \"Press,Press\"}", null },
        { "{\"Type\": \"1, 4\"}", null },
        // Comments from hand-edited files are skipped wherever they stand.
        { "{/* edited */ \"Type\": \"Press\"}", typeof(PressOperation) },
        { "{\"Target\": \"A\", // why\n \"Type\": \"Press\"}", typeof(PressOperation) },
        { "{\"Type\": /* the kind */ \"Press\", \"Target\": \"A\"}", typeof(PressOperation) },
        { "{\"OnEnterActions\": [], /* c */ \"Type\": \"Press\"}", typeof(PressOperation) },
        { "{\"Target\": /* c */ \"A\", \"Type\": \"Press\"}", typeof(PressOperation) },
        { "{\"OnEnterActions\": [], \"GuidanceOverrideSettings\": /* c */ {\"ShowHighlight\": true}, \"Type\": \"Press\"}", typeof(PressOperation) },
        { "{\"Type\": \"FutureOperation\", \"Target\": /* c */ {\"a\": {\"b\": 1}}}", null },
    };

    [Theory]
    [MemberData(nameof(OperationTypeKeys))]
    public void Operation_class_comes_from_the_type_key_and_unknown_types_are_empty_entries(string element, Type? expected)
    {
        // The Wait operation after the element under test shows that the reader consumed exactly
        // that element. If it stopped too early or too late, the second entry would be lost or
        // misread.
        var operations = ReadOperations(element + ", {\"Type\": \"Wait\"}");

        Assert.Equal(2, operations.Count);
        Assert.Equal(expected, operations[0]?.GetType());
        Assert.IsType<WaitOperation>(operations[1]);
        // An unknown type is an accepted input, so it must not leave an error in the log.
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// A quoted number selects the class just as a name does: "11" stands for MoveUsers here.
    /// </summary>
    [Theory]
    [InlineData("Moveusers")]
    [InlineData("MoveUsers")]
    [InlineData("11")]
    public void Action_type_key_ignores_case(string key)
    {
        var actions = ReadActions("{\"Type\": \"" + key + "\", \"Direction\": 90.0}");

        var move = Assert.IsType<MoveUsersConfigurationAction>(Assert.Single(actions));
        // Shows that the fields after the type key were filled in, and not only that the right
        // class was created.
        Assert.Equal(90f, move.Direction);
    }

    [Fact]
    public void Fields_read_the_same_in_any_key_order()
    {
        const string canonical = "{\"ID\": \"x\", \"Type\": \"Press\", \"Target\": \"Btn\", \"Duration\": 1.5, \"OnEnterActions\": [{\"Type\": \"Visibility\", \"Style\": \"Hide\"}], \"GuidanceOverrideSettings\": {\"ShowHighlight\": true}}";
        // Here the action list and the guidance object come before "Type", so their values have to
        // be kept until the class is known. The nested Visibility action has its own type key last
        // as well.
        const string shuffled = "{\"GuidanceOverrideSettings\": {\"ShowHighlight\": true}, \"Duration\": 1.5, \"OnEnterActions\": [{\"Style\": \"Hide\", \"Type\": \"Visibility\"}], \"Target\": \"Btn\", \"Type\": \"Press\", \"ID\": \"x\"}";

        string a = ProcedureJsonWriter.ToJson(ReadOperations(canonical));
        string b = ProcedureJsonWriter.ToJson(ReadOperations(shuffled));

        // Comparing the written text covers all written fields at once. The two checks after it
        // rule out that both sides agree merely because the nested values were dropped.
        Assert.Equal(a, b);
        Assert.Contains("\"Style\": \"Hide\"", a);
        Assert.Contains("\"ShowHighlight\": true", a);
    }

    /// <summary>
    /// Texts that must fail as a whole. They range from broken JSON and roots that are not an
    /// object, through elements or type keys of the wrong kind, to field values that cannot be
    /// converted. In contrast to an unknown type name, one such value rejects the entire procedure.
    /// </summary>
    public static TheoryData<string> UnreadableTexts => new()
    {
        "{ not json",
        "",
        "null",
        "[]",
        WithOperations("5"),
        WithOperations("\"Press\""),
        WithOperations("{\"Type\": {\"Name\": \"Press\"}}"),
        WithOperations("{\"Type\": [\"Press\"]}"),
        WithOperations("{\"Target\": [1], \"Type\": {}}"),
        WithOperations("{\"Type\": \"Press\", \"Duration\": \"long\"}"),
        WithActions("{\"Type\": \"Audio\", \"Volume\": {}}"),
        "{\"InternalFormatCount\": \"seven\"}",
        "{\"StepGroups\": {}}",
    };

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void Unreadable_text_gives_no_procedure_and_logs_why(string text)
    {
        Assert.Null(Procedure.DeserializeProcedure(text));

        // Exactly one error per failed read, so a caller sees a single report and not one for each
        // level of nesting.
        string error = Assert.Single(_log.Errors);
        Assert.StartsWith("[ProcedureViewer] Failed to parse Procedure json. ", error);
    }

    [Fact]
    public void Null_and_unknown_elements_keep_their_place_and_are_written_back_as_null()
    {
        // Index 1 is a literal null and index 2 a type nobody knows. Both become null entries, so
        // the Wait operation stays at index 3 and positions still match the file.
        var procedure = Procedure.DeserializeProcedure(WithOperations("{\"Type\": \"Press\"}, null, {\"Type\": \"FutureOperation\", \"Target\": \"A\"}, {\"Type\": \"Wait\"}"))!;
        var operations = procedure.StepGroups[0].Steps[0].Operations;

        Assert.Equal(new[] { typeof(PressOperation), null, null, typeof(WaitOperation) }, operations.Select(o => o?.GetType()));
        var written = JArray.Parse(JObject.Parse(ProcedureJsonWriter.ToJson(procedure))["StepGroups"]![0]!["Steps"]![0]!["Operations"]!.ToString());
        // Writing null keeps the positions, but the content of the unknown operation is gone: its
        // "Target" does not come back after a save.
        Assert.Equal(JTokenType.Null, written[1].Type);
        Assert.Equal(JTokenType.Null, written[2].Type);
    }

    [Fact]
    public void Missing_keys_keep_the_constructor_defaults()
    {
        var procedure = Procedure.DeserializeProcedure("{\"Title\": \"T\"}")!;

        Assert.Equal(0, procedure.InternalFormatCount);
        // The two panel values differ in their defaults: rotation starts at zero, while position
        // stays null until a file sets it.
        Assert.Equal(System.Numerics.Vector3.Zero, procedure.PanelRotation);
        Assert.Null(procedure.PanelPosition);
        Assert.Equal(Procedure.EditorVersionBehaviour.Fixed, procedure.VersionBehaviour);
        Assert.NotNull(procedure.QuizSettings);
        Assert.Empty(procedure.StepGroups);
    }

    [Fact]
    public void Constructor_made_objects_are_filled_in_place()
    {
        // The quiz and step settings name one option each and the event settings none, which shows
        // that a partial or empty object does not reset the other options.
        var procedure = Procedure.DeserializeProcedure(
            "{\"GuidanceStepSettings\": {\"ShowHighlight\": true}, \"QuizSettings\": {\"ShowCorrectAnswers\": true}, " +
            "\"GuidanceEventSettings\": {}}")!;

        var step = procedure.GuidanceStepSettings;
        Assert.True(step.ShowHighlight);
        // The options the file leaves out keep what the constructor set.
        Assert.True(step.ShowPlacementIndicator);
        Assert.True(step.ShowDirectionalArrows);
        Assert.False(step.ShowThroughGeometry);
        // Event settings start with this option off, whereas step settings start with it on. The
        // empty object in the text must leave that difference alone.
        Assert.False(procedure.GuidanceEventSettings.ShowPlacementIndicator);
        Assert.True(procedure.QuizSettings.ShowCorrectAnswers);
        Assert.Null(procedure.QuizSettings.AlwaysShuffleAnswers);
    }

    [Fact]
    public void An_unset_procedure_guidance_option_is_left_out_and_reads_back_as_the_constructor_value()
    {
        // Both options are cleared although the constructor gives them values: false for the
        // highlight and true for the placement indicator.
        var procedure = new Procedure();
        procedure.GuidanceStepSettings.ShowHighlight = null;
        procedure.GuidanceStepSettings.ShowPlacementIndicator = null;

        string json = ProcedureJsonWriter.ToJson(procedure);
        var settings = JObject.Parse(json)["GuidanceStepSettings"]!;
        // The indexer returns null only for an absent key; a key written with a null value would
        // come back as a token and fail this check.
        Assert.Null(settings["ShowHighlight"]);
        Assert.Null(settings["ShowPlacementIndicator"]);

        var back = Procedure.DeserializeProcedure(json)!;
        // An unset option therefore does not survive saving and loading: it returns as the
        // constructor's value, not as null.
        Assert.False(back.GuidanceStepSettings.ShowHighlight);
        Assert.True(back.GuidanceStepSettings.ShowPlacementIndicator);
    }

    [Fact]
    public void Legacy_highlight_arrow_key_sets_the_indicator_ring_and_is_not_written()
    {
        // The old key has no field of its own in the output. Its value lands in
        // ShowPlacementIndicator and is saved under that name from then on.
        var operation = ReadOperations("{\"Type\": \"Press\", \"GuidanceOverrideSettings\": {\"ShowHighlightArrow\": true}}")[0]!;

        Assert.True(operation.GuidanceOverrideSettings.ShowPlacementIndicator);
        string json = ProcedureJsonWriter.ToJson(operation);
        Assert.DoesNotContain("ShowHighlightArrow", json);
        Assert.Contains("\"ShowPlacementIndicator\": true", json);
    }

    /// <summary>
    /// "Loop" is a former key that now feeds Mode. True sets Loop, while false and null leave Mode
    /// as it is: null for Transform, Once for Material. With both keys present the order in the
    /// text decides, so Loop followed by PingPong gives PingPong and the reverse gives Loop.
    /// </summary>
    public static TheoryData<string, ConfigurationAction.WrapMode?> LegacyLoopKeys => new()
    {
        { "{\"Type\": \"Transform\", \"Loop\": true}", ConfigurationAction.WrapMode.Loop },
        { "{\"Type\": \"Transform\", \"Loop\": false}", null },
        { "{\"Type\": \"Transform\", \"Loop\": null, \"Mode\": \"PingPong\"}", ConfigurationAction.WrapMode.PingPong },
        { "{\"Type\": \"Transform\", \"Loop\": true, \"Mode\": \"PingPong\"}", ConfigurationAction.WrapMode.PingPong },
        { "{\"Type\": \"Transform\", \"Mode\": \"PingPong\", \"Loop\": true}", ConfigurationAction.WrapMode.Loop },
        { "{\"Type\": \"Material\", \"Loop\": true}", ConfigurationAction.WrapMode.Loop },
        { "{\"Type\": \"Material\", \"Loop\": false}", ConfigurationAction.WrapMode.Once },
    };

    [Theory]
    [MemberData(nameof(LegacyLoopKeys))]
    public void Legacy_loop_key_sets_the_mode_when_true_and_the_later_key_wins(string element, ConfigurationAction.WrapMode? expected)
    {
        var action = Assert.Single(ReadActions(element))!;
        // Transform and Material each declare their own Mode, so the value has to be fetched
        // through the concrete class.
        var mode = action is TransformConfigurationAction t ? t.Mode : ((MaterialConfigurationAction)action).Mode;

        Assert.Equal(expected, mode);
        // Looks at key names only, because "Loop" may rightly appear as the value of Mode.
        Assert.DoesNotContain("Loop", JObject.Parse(ProcedureJsonWriter.ToJson(action)).Properties().Select(p => p.Name));
    }

    [Fact]
    public void Colours_are_clamped_and_missing_channels_read_as_zero()
    {
        // Covers both ends of the range: 2 and 1.5 come down to 1, and -1 goes up to 0.
        // GuidanceColor leaves out b and a, which become 0, so its alpha is 0 and not 1.
        var procedure = Procedure.DeserializeProcedure(
            "{\"GuidanceColor\": {\"r\": 2, \"g\": 0.5}, \"CoordinationReadyColor\": {\"r\": -1, \"g\": 0.25, \"b\": 1.5, \"a\": 1}}")!;

        Assert.Equal(new Color(1f, 0.5f, 0f, 0f), procedure.GuidanceColor);
        Assert.Equal(new Color(0f, 0.25f, 1f, 1f), procedure.CoordinationReadyColor);
    }

    /// <summary>
    /// The bare NaN token and the quoted text arrive as different kinds of JSON value, and both
    /// must end as 0 without failing the read.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("\"NaN\"")]
    public void A_colour_component_that_is_not_a_number_reads_as_zero(string component)
    {
        var procedure = Procedure.DeserializeProcedure("{\"GuidanceColor\": {\"r\": " + component + ", \"g\": 0.5, \"b\": 1, \"a\": 1}}")!;

        Assert.Equal(new Color(0f, 0.5f, 1f, 1f), procedure.GuidanceColor);
    }

    [Fact]
    public void Import_dates_are_written_in_utc_with_fractional_seconds_and_older_forms_still_read()
    {
        // A time on a whole second, the case in which a general date format would drop the
        // fraction altogether.
        var whole = new DateTime(2024, 3, 5, 10, 20, 30, DateTimeKind.Utc);
        var configuration = new ContentConfiguration();
        configuration.SetVariantInfo(new VariantInfo { LanguageCode = "en_us", Imported = whole });

        var json = ProcedureJsonWriter.ToJson(configuration);

        Assert.Contains("\"Imported\": \"2024-03-05T10:20:30.0Z\"", json);
        // Removing ".0" rebuilds the older form without a fraction, which has to give the same
        // moment.
        var back = Procedure.DeserializeProcedurePart<ContentConfiguration>(json.Replace(".0Z", "Z"))!;
        Assert.Equal(whole, back.VariantInfos![0].Imported);
        // Equality of DateTime ignores the kind, so it is checked separately. A local or
        // unspecified kind would shift the time on a later conversion.
        Assert.Equal(DateTimeKind.Utc, back.VariantInfos[0].Imported.Kind);
    }

    [Theory]
    [InlineData("{\"r\": 3, \"g\": 0.5}", true)]
    [InlineData("{}", false)]
    [InlineData("null", false)]
    public void Emission_colour_is_clamped_and_empty_or_null_is_unset(string colour, bool set)
    {
        var action = (MaterialConfigurationAction)Assert.Single(ReadActions("{\"Type\": \"Material\", \"EmissionHdrColor\": " + colour + "}"))!;

        // Red 3 is cut to 1 and the missing blue and alpha become 0. An empty object counts as no
        // colour at all, not as black with zero alpha.
        Assert.Equal(set ? new Color(1f, 0.5f, 0f, 0f) : null, action.EmissionHdrColor);
    }

    [Fact]
    public void Named_enums_are_written_as_names_and_the_three_others_as_numbers()
    {
        // Image and Video are combined flags, written as one text with the names joined by a
        // comma.
        var configuration = new ContentConfiguration { ContentType = ContentType.Image | ContentType.Video };
        configuration.TargetReferences.Add(new TargetReference { Layer = TargetReference.LayerType.IgnoreCollisions });
        configuration.SetVariantInfo(new VariantInfo { LanguageCode = "en_us", Source = VariantInfo.ImportSource.Workspace });
        var configJson = JObject.Parse(ProcedureJsonWriter.ToJson(configuration));
        var tool = JObject.Parse(ProcedureJsonWriter.ToJson(new UseToolOperation { Action = UseToolOperation.ActionType.Drill }));

        Assert.Equal("Image, Video", (string?)configJson["ContentType"]);
        Assert.Equal(JTokenType.Integer, configJson["TargetReferences"]![0]!["Layer"]!.Type);
        // Layer, Source and the tool's Action are stored as numbers, so their enum values are part
        // of the file format: 2 for IgnoreCollisions, 2 for Workspace and 4 for Drill. Renumbering
        // a member would change the meaning of saved files.
        Assert.Equal(2, (int)configJson["TargetReferences"]![0]!["Layer"]!);
        Assert.Equal(2, (int)configJson["VariantInfos"]![0]!["Source"]!);
        Assert.Equal(4, (int)tool["Action"]!);
        // An enum on the same object is still written by name, so numbers are a matter of the
        // single member and not of the class.
        Assert.Equal("Screwdriver", (string?)tool["ProgressIndicatorIcon"]);

        // The joined names have to be split and combined into the same flags again when read.
        var back = Procedure.DeserializeProcedurePart<ContentConfiguration>(configJson.ToString())!;
        Assert.Equal(ContentType.Image | ContentType.Video, back.ContentType);
    }

    [Fact]
    public void Keys_are_written_own_class_first_with_id_and_type_leading()
    {
        // The old ID is set because it is written only when present; the operation without one,
        // further down, has to start with "Type".
        var reach = new ReachInsideAreaOperation { ID = "old", DisplayText = "Reach", BothHands = true };
        var keys = JObject.Parse(ProcedureJsonWriter.ToJson(reach)).Properties().Select(p => p.Name).ToList();
        var withoutId = JObject.Parse(ProcedureJsonWriter.ToJson(new PressOperation())).Properties().Select(p => p.Name).First();
        var action = JObject.Parse(ProcedureJsonWriter.ToJson(new AudioConfigurationAction { DisplayText = "A" })).Properties().Select(p => p.Name).ToList();
        var content = JObject.Parse(ProcedureJsonWriter.ToJson(new ImageContentConfiguration { FileName = "f.png", UID = "F#1" })).Properties().Select(p => p.Name).ToList();

        // The full list fixes both the order and the set of keys. BothHands comes ahead of the
        // shared operation members, and nothing unset appears.
        Assert.Equal(new[] { "ID", "Type", "BothHands", "Target", "OperationCompletionTrigger", "DisplayText", "OnEnterActions", "OnExitActions", "GuidanceOverrideSettings" }, keys);
        Assert.Equal("Type", withoutId);
        Assert.Equal(new[] { "Type", "ClipName", "Action", "DisplayText", "GuidanceOverrideSettings" }, action);
        // Only the tail is fixed here: the shared content members follow whatever the image class
        // writes itself.
        Assert.Equal(new[] { "Instances", "FileName", "UID" }, content.TakeLast(3));
    }

    [Fact]
    public void Empty_lists_and_objects_are_kept_and_unset_values_left_out()
    {
        var json = JObject.Parse(ProcedureJsonWriter.ToJson(new GrabAndPlaceOperation()));

        // An empty text counts as a value and is written, while the null members checked below are
        // left out.
        Assert.Equal("", (string?)json["Target"]);
        Assert.Null(json["RightGrabPoints"]);
        Assert.Null(json["Destination"]);
        Assert.Null(json["Position"]);
        Assert.Empty((JArray)json["OnEnterActions"]!);
        // The guidance object is written even with all its options unset, as an empty object.
        Assert.Empty((JObject)json["GuidanceOverrideSettings"]!);
    }

    [Fact]
    public void Runtime_and_computed_members_are_never_written()
    {
        // These members are given values on purpose, so that their absence from the text cannot be
        // explained by the rule that leaves out unset values.
        var operation = new WaitOperation { Context = Procedure.ProcedureContext.Event, FinishAction = Operation.OperationFinishAction.GoToNextEventStep, EventConfigurationId = "E#1" };
        var configuration = new ContentConfiguration { FileName = "a", UID = "F#1" };
        configuration.Instances.Add(new ContentInstance { ConfigurationUID = "F#1" });
        string text = ProcedureJsonWriter.ToJson(operation) + ProcedureJsonWriter.ToJson(configuration) + ProcedureJsonWriter.ToJson(new TransformConfigurationAction());

        foreach (var key in new[] { "Context", "FinishAction", "EventConfigurationId", "AutoCompletes", "CanProgress", "CombinedID", "Counter", "ConfigurationUID", "HasLoop" })
            Assert.DoesNotContain("\"" + key + "\"", text);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(123456.79f)]
    [InlineData(1e-7f)]
    [InlineData(3.4028235e38f)]
    [InlineData(-0.0078125f)]
    public void Floats_are_written_in_the_shortest_form_that_reads_back_the_same(float value)
    {
        var text = ProcedureJsonWriter.ToJson(new WaitOperation { Duration = value });
        // Read as the base class Operation, so the cast succeeds only if the writer stored a type
        // key that leads back to WaitOperation.
        var back = (WaitOperation)Procedure.DeserializeProcedurePart<Operation>(text)!;

        Assert.Equal(value, back.Duration);
        // The shortest round-trip digits, with ".0" kept on whole numbers so the number stays a float.
        string shortest = value.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        if (shortest.IndexOfAny(new[] { '.', 'E' }) < 0) shortest += ".0";
        // Escape is needed because forms such as 3.4028235E+38 contain "." and "+", which are
        // operators in a pattern. The comma closes the number, so extra digits after the shortest
        // form would not match.
        Assert.Matches("\"Duration\": " + System.Text.RegularExpressions.Regex.Escape(shortest) + ",", text);
    }

    [Fact]
    public void Texts_that_look_like_dates_stay_as_written()
    {
        // By default Newtonsoft.Json turns texts of this shape into dates and would give them back
        // reformatted. Both the operation and the nested action are checked, since each is read at
        // its own level.
        var operation = ReadOperations("{\"Type\": \"Press\", \"DisplayText\": \"2024-01-02T03:04:05Z\", \"OnEnterActions\": [{\"Type\": \"Audio\", \"DisplayText\": \"2024-01-02\"}]}")[0]!;

        Assert.Equal("2024-01-02T03:04:05Z", operation.DisplayText);
        Assert.Equal("2024-01-02", operation.OnEnterActions[0]!.DisplayText);
    }

    [Fact]
    public void Keys_that_name_no_field_are_ignored()
    {
        // The unknown key comes first and holds nested values, so it has to be skipped whole for
        // "Title" to be read after it.
        var procedure = Procedure.DeserializeProcedure("{\"Unknown\": {\"a\": [1, 2]}, \"Title\": \"T\"}");

        Assert.Equal("T", procedure!.Title);
        // Skipping is silent: plain log lines are allowed, but no warning or error.
        Assert.DoesNotContain(_log.Lines, l => l.Type != LogType.Log);
    }

    [Fact]
    public void Procedure_parts_read_with_the_same_settings_and_log_their_type_on_failure()
    {
        // The overload taking a Type reads any part, here a bare list. The unknown second action
        // becomes null, just as it does inside a whole procedure.
        var actions = (List<ConfigurationAction?>)Procedure.DeserializeProcedurePart("[{\"Type\": \"Equip\", \"UnEquip\": true}, {\"Type\": \"Nope\"}]", typeof(List<ConfigurationAction?>))!;
        Assert.True(((EquipConfigurationAction)actions[0]!).UnEquip);
        Assert.Null(actions[1]);

        Assert.Null(Procedure.DeserializeProcedurePart("{\"Operations\": 3}", typeof(Step)));
        string error = Assert.Single(_log.Errors);
        // The message names the full type that was asked for, which tells a failed part from a
        // failed procedure in the log.
        Assert.StartsWith("[ProcedureViewer] Failed to parse Procedure json as type Talven.Common.Procedures.Step :  ", error);
    }

    [Fact]
    public void Reader_settings_are_a_new_object_each_call()
    {
        // A separate object for each call means that a caller who changes its settings does not
        // affect other reads.
        Assert.NotSame(Procedure.GetProcedureDeserializeSettings(), Procedure.GetProcedureDeserializeSettings());
    }
}
