/*
 * Reads the sample.tvqp fixture and checks it from three sides: writing it back yields the same
 * bytes, its operations and actions cover the expected classes, and chosen values arrive in the
 * right fields. Each test reads the fixture for itself, so none depends on another. The fixture
 * and the expectations here have to change together, since the tests rely on exact positions and
 * counts within the file.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Model;

/// <summary>The hand-written sample holds every record type with every field set at least once.</summary>
public class SampleFileTests : IDisposable
{
    /// <summary>
    /// Created before the test body runs, so errors logged while the sample is being read are
    /// captured too.
    /// </summary>
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    [Fact]
    public void Sample_reads_and_writes_back_byte_for_byte()
    {
        // Comparing bytes instead of parsed values means that line endings, number formats and
        // property order must all survive the round trip.
        byte[] original = Fixture.Bytes("sample.tvqp");
        var procedure = Procedure.DeserializeProcedure(System.Text.Encoding.UTF8.GetString(original));

        Assert.NotNull(procedure);
        Assert.Equal(original, ProcedureJsonWriter.ToFileBytes(procedure));
        // Reading can return a procedure and still have logged an error, so the log is checked
        // separately.
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Sample_holds_every_operation_and_action_class_in_file_order()
    {
        var procedure = Procedure.DeserializeProcedure(Fixture.Text("sample.tvqp"))!;
        var steps = procedure.StepGroups.SelectMany(g => g.Steps).ToList();
        var operations = steps.SelectMany(s => s.Operations).ToList();

        // The null stands for an empty slot in the file. It has to stay in the list, because
        // dropping it would shift the index of each operation after it.
        Assert.Equal(new Type?[]
        {
            typeof(GrabAndPlaceOperation), typeof(PressOperation), typeof(UseToolOperation), null,
            typeof(LookAtOperation), typeof(MoveToOperation), typeof(WaitOperation), typeof(OverrideSettingsOperation),
            typeof(TransformOperation), typeof(MoveInsideAreaOperation), typeof(ReachInsideAreaOperation),
            typeof(ObjectCollisionOperation), typeof(MoveObjectOperation), typeof(RotateObjectOperation), typeof(QuizOperation),
        }, operations.Select(o => o?.GetType()));

        // Enter and exit actions come from each operation, but progress actions only from the
        // three types named in the switch. Another type with progress actions needs its own case
        // here, or its actions go uncounted.
        var actions = operations.Where(o => o is not null).SelectMany(o => o!.OnEnterActions.Concat(o.OnExitActions)
                .Concat(o switch
                {
                    TransformOperation t => t.OnProgressActions,
                    MoveObjectOperation m => m.OnProgressActions,
                    RotateObjectOperation r => r.OnProgressActions,
                    _ => new List<ConfigurationAction?>(),
                }))
            .Select(a => a!.Type).ToHashSet();
        // Sets are compared, so repeats do not matter, but a new action type fails this test until
        // the sample contains it.
        Assert.Equal(Enum.GetValues<ConfigurationAction.ConfigurationActionType>().ToHashSet(), actions);
    }

    [Fact]
    public void Sample_values_land_in_their_fields()
    {
        var procedure = Procedure.DeserializeProcedure(Fixture.Text("sample.tvqp"))!;

        Assert.Equal("Prüfung der Pumpe", procedure.Title);
        Assert.Equal(new List<int> { 3, 6, 0 }, procedure.TalvenXRVersion);
        Assert.Equal(Procedure.EditorVersionBehaviour.AutoUpdate, procedure.VersionBehaviour);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), procedure.GuidanceColor);
        Assert.Equal(7, procedure.InternalFormatCount);
        // 100 × 1024 × 1024 bytes.
        Assert.Equal(104857600L, procedure.MemoryUsagePeak);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), procedure.PlacementBounds!.Value.Center);

        var model = procedure.ContentConfigurations.Single();
        Assert.All(model.Instances, i => Assert.Equal("F#0001", i.ConfigurationUID));
        Assert.Equal(TargetReference.LayerType.IgnoreCollisions, model.TargetReferences[0].Layer);
        Assert.Equal(ColliderDescription.CapsuleDirection.Z, model.ColliderDescriptions[2].Direction);
        Assert.Equal(new DateTime(2024, 3, 5, 10, 20, 30, 123, DateTimeKind.Utc), model.VariantInfos![0].Imported);
        // DateTime equality ignores the kind, so the assertion above would also pass for a local
        // or unspecified time.
        Assert.Equal(DateTimeKind.Utc, model.VariantInfos[0].Imported.Kind);
        Assert.Equal(0.01f, model.VariantInfos[0].ModelProcessingSettings!.ScaleFactor);
        Assert.Equal(ContentType.Video, procedure.Videos.Single().ContentType);

        var grab = (GrabAndPlaceOperation)procedure.StepGroups[0].Steps[0].Operations[0]!;
        Assert.Equal("Legacy id", grab.ID);
        Assert.Equal(2, grab.Group);
        Assert.False(grab.OperationOverrideSettings!.HighlightOverrideSettings!.ShowHighlight);
        // If the second step does not start with a TransformOperation, material is null and the
        // next line fails the test.
        var material = procedure.StepGroups[0].Steps[1].Operations[0] is TransformOperation t ? (MaterialConfigurationAction)t.OnProgressActions[1]! : null;
        Assert.Equal(new Color32(255, 128, 0, 255), material!.BaseColor);
        Assert.Equal(new Vector2(2f, 2f), material.Tiling);
        Assert.Equal(Talven.Common.Procedures.SurfaceType.Transparent, material.SurfaceType);

        // Single also asserts that the sample holds exactly one event configuration.
        var oldEvent = procedure.EventConfigurations.Single();
        Assert.Equal(EventConfiguration.EventActivateTrigger.WhenAllPlayersHaveActivated, oldEvent.ActivateTrigger);
        Assert.IsType<LookAtOperation>(oldEvent.ActivateOperations.Single());
        Assert.Equal(EventGroup.EditorSimulateSettings.AllPreviousEvents, procedure.EventGroups[0].EditorSimulateSetting);
    }
}
