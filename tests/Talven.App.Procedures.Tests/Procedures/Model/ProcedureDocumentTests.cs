/*
 * Checks the procedure document model: the defaults of new objects, the guidance settings in
 * effect, the tables between enum members and classes, and the clones and text forms of its parts.
 * Guidance is worked out by laying the settings of an operation over those of the procedure. The
 * type tests go through the enum values themselves and create each mapped class, so a new member
 * is checked as soon as it is added.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Tests.Foundation;
using Talven.Xr.Interaction;

namespace Talven.Tests.Procedures.Model;

public class ProcedureDocumentTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    [Fact]
    public void A_new_procedure_has_the_documented_defaults()
    {
        var procedure = new Procedure();

        Assert.Equal(Vector3.Zero, procedure.PanelRotation);
        Assert.Null(procedure.PanelPosition);
        Assert.Equal(0, procedure.InternalFormatCount);
        Assert.Equal(Procedure.EditorVersionBehaviour.Fixed, procedure.VersionBehaviour);
        Assert.Equal(Procedure.GuidanceMode.Enabled, procedure.DefaultGuidanceMode);
        // Colour channels run from 0 to 1, so the byte values 10, 30 and 250 are divided by 255.
        Assert.Equal(new Color(10f / 255f, 30f / 255f, 250f / 255f, 1f), procedure.GuidanceFocusColor);
        // The names are compared as a sequence, so their order counts as well as which options are
        // on.
        Assert.Equal(new[] { "ShowPlacementIndicator", "ShowHighlightSocket", "ShowHighlightLine", "ShowProgressIndicator", "ShowDirectionalArrows" },
            HighlightOverrideSettings.GetTrueOptionNames(procedure.GuidanceStepSettings));
        // The options can be true, false or unset, and the list of names above shows only the true
        // ones. This line makes sure that the option is false and not merely unset.
        Assert.Equal(false, procedure.GuidanceStepSettings.ShowHighlight);
        Assert.Empty(HighlightOverrideSettings.GetTrueOptionNames(procedure.GuidanceEventSettings));
        Assert.Equal(false, procedure.GuidanceEventSettings.ShowThroughGeometry);
        Assert.NotNull(procedure.QuizSettings);
        Assert.Null(procedure.PlacementBounds);
    }

    /// <summary>
    /// The bottom is the centre lowered by half the height: 2 - 2 / 2 = 1 in the second row and 1 -
    /// 1 / 2 = 0.5 in the third. There the placement bounds win although automatic bounds are set
    /// too. With neither, a fixed point half a unit below the origin is returned.
    /// </summary>
    public static TheoryData<Bounds?, Bounds?, Vector3> BoundsBottoms => new()
    {
        { null, null, new Vector3(0f, -0.5f, 0f) },
        { null, new Bounds(new Vector3(1f, 2f, 3f), new Vector3(2f, 2f, 2f)), new Vector3(1f, 1f, 3f) },
        { new Bounds(new Vector3(0f, 1f, 0f), new Vector3(4f, 1f, 4f)), new Bounds(new Vector3(9f, 9f, 9f), Vector3.One), new Vector3(0f, 0.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(BoundsBottoms))]
    public void Bounds_bottom_prefers_placement_bounds_then_automatic_bounds(Bounds? placement, Bounds? automatic, Vector3 expected)
    {
        var procedure = new Procedure { PlacementBounds = placement, AutoBounds = automatic };

        Assert.Equal(expected, procedure.GetBoundsBottom());
    }

    [Fact]
    public void Guidance_in_effect_lays_the_item_over_the_level_of_its_timeline()
    {
        var procedure = new Procedure();
        // The context selects the level underneath: an event item is laid over
        // GuidanceEventSettings, and an item with the default context over GuidanceStepSettings.
        var inEvent = new PressOperation { Context = Procedure.ProcedureContext.Event };
        inEvent.GuidanceOverrideSettings.ShowHighlight = true;
        var onMain = new PressOperation();
        onMain.GuidanceOverrideSettings.ShowPlacementIndicator = false;
        // Removes the default at the procedure level. The operation does not set this option
        // either, so it is unset on both levels.
        procedure.GuidanceStepSettings.ShowHighlightLine = null;

        var eventSettings = inEvent.GetOverridenSettings(procedure);
        var mainSettings = onMain.GetOverridenSettings(procedure);

        // The event level has no option switched on, so only the operation's own choice remains.
        // ShowThroughGeometry below still comes from that level as false.
        Assert.Equal(new[] { "ShowHighlight" }, HighlightOverrideSettings.GetTrueOptionNames(eventSettings));
        Assert.Equal(false, eventSettings.ShowThroughGeometry);
        // Five options are on by default. The operation turns ShowPlacementIndicator off and
        // ShowHighlightLine was unset above, which leaves three.
        Assert.Equal(new[] { "ShowHighlightSocket", "ShowProgressIndicator", "ShowDirectionalArrows" }, HighlightOverrideSettings.GetTrueOptionNames(mainSettings));
        // An option unset on both levels is set to false, not left unset.
        Assert.Equal(false, mainSettings.ShowHighlightLine);
    }

    /// <summary>
    /// The lookup goes by the plain class name. An unknown name gives an empty list like a class
    /// without options, so callers get neither null nor an exception.
    /// </summary>
    [Theory]
    [InlineData("GrabAndPlaceOperation", new[] { "ShowHighlight", "ShowPlacementIndicator", "ShowHighlightSocket", "ShowHighlightLine", "ShowThroughGeometry" })]
    [InlineData("UseToolOperation", new[] { "ShowHighlight", "ShowPlacementIndicator", "ShowHighlightSocket", "ShowHighlightLine", "ShowProgressIndicator", "ShowThroughGeometry" })]
    [InlineData("PressOperation", new[] { "ShowHighlight", "ShowPlacementIndicator", "ShowProgressIndicator", "ShowThroughGeometry" })]
    [InlineData("RotateObjectOperation", new[] { "ShowHighlight", "ShowPlacementIndicator", "ShowDirectionalArrows", "ShowThroughGeometry" })]
    [InlineData("MoveToOperation", new[] { "ShowHighlightSocket" })]
    [InlineData("GrabbableConfigurationAction", new[] { "ShowHighlight", "ShowPlacementIndicator", "ShowThroughGeometry" })]
    [InlineData("WaitOperation", new string[0])]
    [InlineData("ReachInsideAreaOperation", new string[0])]
    [InlineData("AudioConfigurationAction", new string[0])]
    [InlineData("NoSuchClass", new string[0])]
    public void Relevant_guidance_options_by_class_name(string className, string[] expected)
    {
        Assert.Equal(expected, OperationActionBase.GetRelevantOverrides(className));
    }

    [Fact]
    public void Type_of_an_operation_is_the_member_of_its_exact_class()
    {
        Assert.Equal(Operation.OperationType.ReachInsideArea, new ReachInsideAreaOperation().Type);
        Assert.Equal(Operation.OperationType.MoveInsideArea, new MoveInsideAreaOperation().Type);
        // The member is spelled Moveusers while the class has MoveUsers, so the two names differ
        // in case.
        Assert.Equal(ConfigurationAction.ConfigurationActionType.Moveusers, new MoveUsersConfigurationAction().Type);
    }

    /// <summary>
    /// Goes from the member to its class, creates an object and expects its Type to be the same
    /// member again. A member without a class, or two members mapped to the same class, would fail
    /// here.
    /// </summary>
    [Fact]
    public void Type_tables_map_every_member_but_point_and_click()
    {
        foreach (var member in Enum.GetValues<Operation.OperationType>())
        {
            var target = Operation.GetTargetClass(member);
            // PointAndClick is the one operation member without a class, so code that creates
            // operations from members has to expect null.
            if (member == Operation.OperationType.PointAndClick) Assert.Null(target);
            else Assert.Equal(member, ((Operation)Activator.CreateInstance(target!)!).Type);
        }
        // No exception is made for actions: each member must have a class that can be created
        // without arguments.
        foreach (var member in Enum.GetValues<ConfigurationAction.ConfigurationActionType>())
            Assert.Equal(member, ((ConfigurationAction)Activator.CreateInstance(ConfigurationAction.GetTargetClass(member)!)!).Type);
        // Numbers outside the enum, such as 99 or -1, give null instead of throwing.
        Assert.Null(Operation.GetTargetClass((Operation.OperationType)99));
        Assert.Null(ConfigurationAction.GetTargetClass((ConfigurationAction.ConfigurationActionType)(-1)));
    }

    /// <summary>
    /// Looping and progress do not depend on each other. Audio with Loop set repeats but reports no
    /// progress, while an animation has progress in each of its modes. For actions with a wrap
    /// mode, Loop and PingPong count as looping and Once does not.
    /// </summary>
    public static TheoryData<ConfigurationAction, bool, bool> ActionLoopAndProgress => new()
    {
        { new AudioConfigurationAction(), false, false },
        { new AudioConfigurationAction { Loop = true }, true, false },
        { new PlayVideoConfigurationAction { Loop = true }, true, false },
        { new AnimationConfigurationAction(), false, true },
        { new AnimationConfigurationAction { Mode = ConfigurationAction.WrapMode.Once }, false, true },
        { new AnimationConfigurationAction { Mode = ConfigurationAction.WrapMode.PingPong }, true, true },
        { new TransformConfigurationAction { Mode = ConfigurationAction.WrapMode.Loop }, true, true },
        { new MaterialConfigurationAction(), false, true },
        { new EquipConfigurationAction(), false, true },
        { new MoveUsersConfigurationAction(), false, true },
        { new GrabbableConfigurationAction(), false, false },
        { new ToggleEventConfigurationsAction(), false, false },
    };

    [Theory]
    [MemberData(nameof(ActionLoopAndProgress))]
    public void Loop_and_progress_of_each_action(ConfigurationAction action, bool loops, bool canProgress)
    {
        Assert.Equal(loops, action.HasLoop());
        Assert.Equal(canProgress, action.CanProgress);
    }

    // The editor's target redirect edits a copy; the original stays for undo.
    [Fact]
    public void Image_and_material_clones_copy_every_field_and_stand_alone()
    {
        // The fields get recognisable values, because a field that the clone forgets would go
        // unnoticed if it held its default.
        var image = new ImageConfigurationAction { Target = "t", FileName = "f", SubMesh = 2, DisplayText = "d", Delay = 1f, OnProgressFireValue = 0.5f, CompleteBeforeFinishingOperation = false };
        var material = new MaterialConfigurationAction
        {
            Target = "t", SubMesh = 3, BaseColor = new Color32(1, 2, 3, 4), Mode = ConfigurationAction.WrapMode.PingPong, Duration = 2f, Metallic = 0.3f,
            Tiling = new Vector2(2f, 3f), DisplayText = "d", Delay = 1f,
        };
        // Both clones are made while this array is built, before any retarget runs. The third item
        // changes the original, so that the copy can be checked for independence.
        foreach (var (original, copy, retarget) in new (ConfigurationAction, ConfigurationAction, Action)[]
        {
            (image, image.Clone(), () => image.Target = "other"),
            (material, material.Clone(), () => material.Target = "other"),
        })
        {
            Assert.NotSame(original, copy);
            // Comparing the JSON covers the serialised fields without naming them, including ones
            // added later. It has to come before the retarget, after which the two texts differ.
            Assert.Equal(Talven.Foundation.Serialization.JsonHelper.ToJson<object>(original), Talven.Foundation.Serialization.JsonHelper.ToJson<object>(copy));
            retarget();
            Assert.Contains("\"Target\":\"t\"", Talven.Foundation.Serialization.JsonHelper.ToJson<object>(copy), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Only_wait_and_override_settings_complete_by_themselves()
    {
        // PointAndClick is filtered out because it has no class, and Activator.CreateInstance
        // throws on null.
        foreach (var member in Enum.GetValues<Operation.OperationType>().Where(m => m != Operation.OperationType.PointAndClick))
        {
            var operation = (Operation)Activator.CreateInstance(Operation.GetTargetClass(member)!)!;
            // Compares in both directions: Wait and OverrideSettings must complete by themselves,
            // and no other operation may.
            Assert.Equal(member is Operation.OperationType.Wait or Operation.OperationType.OverrideSettings, operation.AutoCompletes);
        }
    }

    [Fact]
    public void Constructors_set_the_documented_defaults()
    {
        Assert.Equal(Talven.Avatars.HandPose.Point, new PressOperation().HandPoseType);
        Assert.Equal(Talven.Avatars.HandPose.Grab, new MoveObjectOperation().HandPoseType);
        Assert.NotNull(new RotateObjectOperation().OnProgressActions);
        Assert.Equal(ProgressIndicatorIcon.Screwdriver, new UseToolOperation().ProgressIndicatorIcon);
        // Grab points stay null until they are set, in contrast to the OnProgressActions above,
        // which can be used right after construction.
        Assert.Null(new GrabAndPlaceOperation().RightGrabPoints);
        Assert.Equal(0, new ImageConfigurationAction().SubMesh);
        Assert.Equal(ConfigurationAction.WrapMode.Once, new MaterialConfigurationAction().Mode);
        Assert.Equal(AnimationConfigurationAction.ActionType.Play, new AnimationConfigurationAction().Action);
        Assert.Equal(PlayVideoConfigurationAction.ActionType.Play, new PlayVideoConfigurationAction().Action);
        Assert.True(new ToggleEventEntry().Enabled);
        Assert.True(new GrabPointData().MirrorToOtherHand);
        // The settings object exists from the start but switches nothing on, so a new operation
        // adds no guidance of its own.
        Assert.Empty(HighlightOverrideSettings.GetTrueOptionNames(new WaitOperation().GuidanceOverrideSettings));
    }

    [Fact]
    public void Text_forms_for_logs()
    {
        var step = new Step { UID = "F#1", ID = "Open" };
        // A list may hold an empty slot, and writing a step to the log must print it as NULL and
        // not fail on it.
        step.Operations.Add(null);

        Assert.Equal("en_us,Null", new LanguageSetting { Locale = "en_us" }.ToString());
        // Only the beginning is compared, so whatever follows the operation list may change
        // without breaking this test.
        Assert.StartsWith("Step UID F#1 ID Open MustComp NULL Ops List 1 elements: {\n0: NULL\n}", step.ToString());
    }

    [Fact]
    public void Overlay_of_missing_settings_is_all_false()
    {
        // Null is accepted on both sides and gives a complete object in which options are false
        // and not unset. Callers can therefore read the result without checking for null.
        var overlay = HighlightOverrideSettings.OvershadowFirstBySecond(null, null);

        Assert.Empty(HighlightOverrideSettings.GetTrueOptionNames(overlay));
        Assert.Equal(false, overlay.ShowDirectionalArrows);
        // Asking for the names of missing settings gives an empty list as well.
        Assert.Empty(HighlightOverrideSettings.GetTrueOptionNames(null));
    }
}
