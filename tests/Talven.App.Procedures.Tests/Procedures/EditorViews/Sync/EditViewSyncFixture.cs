/*
 * Supplies the recording doubles and the wired inspector that the tests of the edit view
 * synchronisation share. The fixture shows a procedure of one step with two operations and
 * connects the sync to the window's manager, so that selecting or focusing rows reaches the sync.
 * Handlers registered through the fixture write into the same list as the sync, which lets a test
 * assert the order of calls across both. Dispose destroys the sync's object before the window.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.EditorViews.Sync;

/// <summary>A sync whose preview moves wait for the test to release them, and that notes what it did.</summary>
public sealed class RecordingSync : ProcedureEditViewSync
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Null lets a preview move finish at once. A test that sets a source holds the move between
    /// its "advance" and "arrived" entries until it completes that source.
    /// </summary>
    public TaskCompletionSource? Gate;

    public override async Task AdvanceProcedureTo(DetailedStateTarget target)
    {
        Calls.Add("advance " + target.StepGroupIndex + " " + target.StepIndex + " " + target.OperationIndex + " " + target.OperationPhase + " " +
            target.ActionIndex);
        // The limit turns a gate that is never released into a TimeoutException instead of a test
        // run that hangs.
        if (Gate is { } gate) await gate.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Calls.Add("arrived");
    }

    /// <summary>
    /// While this is false, gizmo updates leave no entry, so exact comparisons of the call list are
    /// not affected by them.
    /// </summary>
    public bool RecordGizmo;

    public override void UpdateGizmo()
    {
        if (RecordGizmo) Calls.Add("gizmo");
        base.UpdateGizmo();
    }

    protected override Task ForceRefreshInspector()
    {
        Calls.Add("inspector");
        return Task.CompletedTask;
    }
}

/// <summary>A handler that notes each call; its moment shift and message are settable.</summary>
public sealed class RecordingHandler<T>(ProcedureEditViewSync sync, List<string> calls) : TypeSyncHandler<T>(sync) where T : class
{
    /// <summary>
    /// A negative value leaves the time target alone. Zero or more is written into the target that
    /// was passed in, so a shift of 4 shows up as the last number of the "advance" entry.
    /// </summary>
    public int ShiftActionIndex = -1;
    public string? Message;
    public List<Component>? Focus;
    public int ValidateCount;

    protected override void OnSelect(TypeInstanceTracker handlerTracker, T? value, List<TypeInstanceTracker> childTrackers) =>
        calls.Add("select " + handlerTracker.LocalId + " " + string.Join(",", childTrackers.Select(c => c.LocalId)));

    protected override void OnModifyTime(DetailedStateTarget timeTarget, List<string> childNames, bool preTime)
    {
        calls.Add("time " + string.Join(",", childNames) + " " + preTime);
        if (ShiftActionIndex >= 0) timeTarget.ActionIndex = ShiftActionIndex;
    }

    protected override void OnRefresh(T? updatedObject, DetailedStateTarget? timeTarget) => calls.Add("refresh");

    public override string? Validate(TypeInstanceTracker tracker)
    {
        ValidateCount++;
        return Message;
    }

    public override List<Component>? ListFocusObjects(TypeInstanceTracker handlerTracker, List<TypeInstanceTracker>? childTrackers) => Focus;
}

public class Inner
{
    public float Value;
}

public class NestedOperation : Operation
{
    /// <summary>
    /// Gives the tests a row two levels below the operation: Inner, then Value.
    /// </summary>
    public Inner Inner = new();

    public override Type GetHandler() => typeof(object);
}

/// <summary>An inspector over a one-step procedure with a synchronisation wired to it.</summary>
public sealed class EditViewSyncFixture : IDisposable
{
    public WindowFixture Window { get; } = new();
    public RecordingSync Sync { get; }
    public Procedure Procedure { get; } = new();
    public NestedOperation Operation { get; } = new();

    public EditViewSyncFixture()
    {
        Sync = new SceneObject("Sync").AddComponent<RecordingSync>();
        // NestedOperation stands at index 1 behind a TransformOperation, so tests address it with
        // "Operations", "1"; changing the order breaks those addresses.
        Procedure.StepGroups.Add(new StepGroup { Steps = { new Step { Operations = { new TransformOperation(), Operation } } } });
        Window.Show(Procedure);
        Sync.Init(null, Window.Manager);
    }

    public RecordingHandler<T> Register<T>() where T : class
    {
        var handler = new RecordingHandler<T>(Sync, Sync.Calls);
        Sync.RegisterTypeHandler(handler);
        return handler;
    }

    public TypeInstanceTracker Row(params string[] address) => Window.At(address);

    public void Dispose()
    {
        SceneObject.DestroyImmediate(Sync.SceneObject);
        Window.Dispose();
    }
}
