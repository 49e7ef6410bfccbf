/*
 * Checks the sync handlers for content: resolving a reference path inside a model, refusing
 * unusable aliases, placing new instances, and reporting files that are missing. Most tests call a
 * handler's method directly on small hand-made objects; those about validation display a procedure
 * in a WindowFixture, because Validate takes a tracker from the inspector tree. UpgradeSetAction
 * returns a replacement record, or null when the original set action should stand, so callers
 * perform whichever applies. Scene objects made through Track are destroyed after each test, and
 * their children go with them.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Foundation;
using Talven.Tests.Procedures.EditorViews.Hierarchy;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.EditorViews.Handlers;

public class ContentSyncHandlerTests : IDisposable
{
    private readonly List<SceneObject> _objects = new();

    public void Dispose()
    {
        foreach (var o in _objects) SceneObject.DestroyImmediate(o);
    }

    private SceneObject Track(SceneObject o)
    {
        _objects.Add(o);
        return o;
    }

    /// <summary>
    /// The child is not tracked, since destroying its tracked root removes it too.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// With the tree Pump, ModelRoot, Body, Wheel, a leading slash starts below ModelRoot, so
    /// "/Body/Wheel" finds Wheel. Without the slash the search starts directly below Pump:
    /// "ModelRoot/Body" resolves, while "Body" does not and gives the model. An empty path also
    /// means the model.
    /// </summary>
    [Theory]
    [InlineData("", "Pump")]
    [InlineData("/Body/Wheel", "Wheel")]
    [InlineData("ModelRoot/Body", "Body")]
    [InlineData("/Body/Axle", "Pump")]
    [InlineData("Body", "Pump")]
    public void A_reference_path_resolves_step_by_step_below_the_model_and_falls_back_to_the_model(string target, string expected)
    {
        var model = Track(new SceneObject("Pump"));
        var body = Child(Child(model, "ModelRoot"), "Body");
        Child(body, "Wheel");

        var found = TargetReferenceSyncHandler.GetTargetReferenceObject(new TargetReference { Target = target }, model);

        Assert.Equal(expected, found.Name);
    }

    [Fact]
    public void An_unresolved_path_is_logged_with_the_model_root_in_front()
    {
        using var log = new LogCapture();
        var model = Track(new SceneObject("Pump"));
        Child(Child(model, "ModelRoot"), "Body");

        // Wheel does not exist here. The logged path is the one really searched, with ModelRoot in
        // front of what was typed.
        TargetReferenceSyncHandler.GetTargetReferenceObject(new TargetReference { Target = "/Body/Wheel" }, model);

        Assert.Contains(log.Lines, l => l.Text.Contains("Couldn't find scene object at path 'ModelRoot/Body/Wheel'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_moved_part_takes_only_the_values_given()
    {
        var part = Track(new SceneObject("Part"));
        // A scale other than the default reveals whether a null argument leaves the value alone or
        // resets it.
        part.Transform.LocalScale = new Vector3(2f);

        // Only the position is given; null means that a value is kept, not that it is cleared.
        TargetReferenceSyncHandler.UpdateComponent(new TrackerInfo(null, false), null!, new Vector3(1f, 2f, 3f), null, null, part);

        Assert.Equal((new Vector3(1f, 2f, 3f), new Vector3(2f)), (part.Transform.LocalPosition, part.Transform.LocalScale));
    }

    /// <summary>
    /// The stack works on the returned procedure itself, so performed records show up in the
    /// returned configuration. The caller has to dispose of the stack.
    /// </summary>
    private static (Procedure Procedure, ContentConfiguration Configuration, UndoStack Stack) ProcedureWithInstance(string alias)
    {
        var configuration = new ContentConfiguration { UID = "C1", FileName = "Pump", Instances = new List<ContentInstance> { new() { Alias = alias, UID = "I1" } } };
        var procedure = new Procedure();
        procedure.ContentConfigurations.Add(configuration);
        return (procedure, configuration, new UndoStack(procedure, Procedure.GetProcedureDeserializeSettings(), null));
    }

    /// <summary>
    /// A slash would read as a path separator in a reference, and an empty alias names nothing;
    /// both are refused, while a space is accepted.
    /// </summary>
    [Theory]
    [InlineData("left/right", true)]
    [InlineData("", true)]
    [InlineData("Left pump", false)]
    public void An_alias_that_cannot_name_an_object_is_recorded_as_unchanged(string typed, bool refused)
    {
        var (_, configuration, stack) = ProcedureWithInstance("Pump");
        using var disposeStack = stack;
        var address = new List<string> { "ContentConfigurations", "0", "Instances", "0" };
        var set = new SetActionRecord(stack, new List<string>(address) { "Alias" }, typed, typeof(string), null);
        // The record is tied to the stack before the handler sees it, as it has not yet been
        // recorded there.
        set.RegisterUndoStack(stack);
        var handler = new ContentInstanceSyncHandler(new ProcedureEditViewSync());

        var upgrade = handler.UpgradeSetAction(set, address, configuration.Instances[0], typed, new List<string> { "Alias" });

        Assert.Equal(refused, upgrade is not null);
        // A refused alias is still recorded and performed, but through the replacement, which
        // leaves "Pump" in place.
        stack.RecordAndPerformAction(upgrade ?? set, false);
        Assert.Equal(refused ? "Pump" : typed, configuration.Instances[0].Alias);
    }

    [Fact]
    public void Only_an_instance_has_an_alias_to_refuse()
    {
        using var log = new LogCapture();
        var (_, configuration, stack) = ProcedureWithInstance("Pump");
        using var disposeStack = stack;
        var set = new SetActionRecord(stack, new List<string> { "ContentConfigurations", "0", "FileName" }, "a/b", typeof(string), null);

        // A configuration is passed where an instance is expected. The method logs this and
        // returns null, so the set action is left unchanged even though its value contains a
        // slash.
        Assert.Null(ContentInstanceSyncHandler.RevertAliasIfInvalid(set, new List<string>(), configuration, "a/b"));
        Assert.Contains(log.Lines, l => l.Text.Contains("HandledObject should be a ContentInstance", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_instance_goes_two_metres_ahead_with_a_unique_alias_and_a_redo_puts_it_in_the_same_spot()
    {
        var editor = Track(new SceneObject("Editor")).AddComponent<ProcedureEditor>();
        var configuration = new ContentConfiguration { UID = "C1", FileName = "Pump", Instances = new List<ContentInstance> { new() { Alias = "Pump" } } };
        var instance = new ContentInstance();
        var action = new PlacedRecord();

        // The camera stands at the origin and the distance is 2. The new instance has neither
        // alias nor pose, so both are filled in, and the pose is also written to the action.
        ContentInstanceSyncHandler.SetupNewContentInstance(action, instance, configuration, editor, new Pose(Vector3.Zero, Quaternion.Identity), 2f, null);

        Assert.Equal("C1", instance.ConfigurationUID);
        // "Pump" is already taken by the existing instance, so the new one gets a number after the
        // name.
        Assert.Equal("Pump 1", instance.Alias);
        // Only X and Z are measured, so the test makes no demand on the height; the range leaves a
        // little room above 2.
        Assert.InRange(new Vector2(instance.Position.X, instance.Position.Z).Length(), 2f, 2.1f);
        Assert.Equal(instance.Position, action.RecordedPosition);
        Assert.Equal(instance.Rotation, action.RecordedRotation);

        // The redo comes from another camera pose: the recorded spot wins.
        var again = new ContentInstance();
        ContentInstanceSyncHandler.SetupNewContentInstance(action, again, configuration, editor, new Pose(new Vector3(5f, 0f, 5f), Quaternion.Identity), 2f, null);
        // The second instance began without a pose and the camera had moved to (5, 0, 5), so equal
        // values can only come from the action.
        Assert.Equal((instance.Position, instance.Rotation), (again.Position, again.Rotation));
    }

    [Fact]
    public void A_pasted_instance_keeps_its_alias_and_pose()
    {
        var editor = Track(new SceneObject("Editor")).AddComponent<ProcedureEditor>();
        var configuration = new ContentConfiguration { UID = "C1", FileName = "Pump.glb" };
        var pasted = new ContentInstance { Alias = "Mine", Position = new Vector3(7f, 0f, 1f), Rotation = new Vector3(0f, 90f, 0f) };

        // The camera pose and the distance of 2 are passed here too, but an instance that arrives
        // with its own pose is not moved by them.
        ContentInstanceSyncHandler.SetupNewContentInstance(new PlacedRecord(), pasted, configuration, editor, new Pose(Vector3.Zero, Quaternion.Identity), 2f, null);

        // Only ConfigurationUID is filled in, linking the pasted instance to the configuration it
        // now belongs to.
        Assert.Equal(("Mine", "C1", new Vector3(7f, 0f, 1f), new Vector3(0f, 90f, 0f)), (pasted.Alias, pasted.ConfigurationUID, pasted.Position, pasted.Rotation));
    }

    [Theory]
    [InlineData(ContentType.Model, "Could not load Model")]
    [InlineData(ContentType.Image, "Could not load Image")]
    [InlineData(ContentType.Video, "Could not load Video")]
    public void Content_that_did_not_load_is_reported_in_the_main_inspector_only(ContentType type, string message)
    {
        using var main = new WindowFixture();
        var configuration = new ContentConfiguration { UID = "C1", ContentType = type };
        var procedure = new Procedure();
        procedure.ContentConfigurations.Add(configuration);
        main.Show(procedure);
        // No content has been loaded for this handler, so each type leads to its own message.
        var handler = new ContentConfigurationSyncHandler(new ProcedureEditViewSync());

        Assert.Equal(message, handler.Validate(main.At("ContentConfigurations", "0")));

        using var window = new HierarchyFixture();
        // The type is set before Build, so the second window shows the same kind of unloaded
        // content as the first.
        window.Record.ContentType = type;
        window.Build();
        // The same handler gives null for a tracker from the other window, so the difference lies
        // in the tree the tracker belongs to and not in the content.
        Assert.Null(handler.Validate(window.Tree.Frame.RootTracker!.FindChildWithValue(window.Record)!));
    }

    [Fact]
    public void A_sound_made_from_text_has_no_file_to_miss_or_rename()
    {
        var handler = new AudioContentConfigurationSyncHandler(new ProcedureEditViewSync());
        var spoken = new AudioContentConfiguration { GenerateFromText = true, FileName = "Hello" };
        // Both sounds have the same FileName, so GenerateFromText is the only thing that can
        // explain the different results.
        var recorded = new AudioContentConfiguration { FileName = "Hello" };
        using var main = new WindowFixture();
        var procedure = new Procedure();
        procedure.Sounds.Add(spoken);
        procedure.Sounds.Add(recorded);
        main.Show(procedure);
        var set = new SetActionRecord(main.Stack, new List<string> { "Sounds", "0", "FileName" }, "Other", typeof(string), null);
        set.RegisterUndoStack(main.Stack);

        // For spoken text the missing file is no error; the recorded sound at index 1 is reported
        // under the same name.
        Assert.Null(handler.Validate(main.At("Sounds", "0")));
        Assert.Equal("Could not find audio file Hello", handler.Validate(main.At("Sounds", "1")));
        // Null leaves the plain set action in force: changing the name of a spoken sound brings no
        // file operation with it.
        Assert.Null(handler.UpgradeSetAction(set, new List<string> { "Sounds", "0" }, spoken, "Other", new List<string> { "FileName" }));
    }

    /// <summary>An insert record with nothing but its remembered pose.</summary>
    private sealed class PlacedRecord() : InsertOrDeleteAction(null)
    {
        /// <summary>
        /// The tests hand this record straight to SetupNewContentInstance and never perform it, so
        /// it needs no address.
        /// </summary>
        public override List<string>? GetElementAddress() => null;
    }
}
