/*
 * Pins down how the sync finds the handler for a type or for a chain of objects, and how the typed
 * handler base passes values on. Handlers are registered one by one or through Init; a lookup
 * tries the type itself, then its base types, and remembers the answer. Registration therefore has
 * to come before the first lookup of a type.
 */
using Talven.Common.Procedures;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.EditorViews;

public class SyncHandlerLookupTests
{
    /// <summary>
    /// Overrides the typed hooks and turns each call into text, so a test can tell whether the
    /// value arrived or was replaced by null.
    /// </summary>
    private sealed class RecordingHandler<T>(ProcedureEditViewSync sync) : TypeSyncHandler<T>(sync) where T : class
    {
        public readonly List<string> Calls = new();

        protected override void OnRefresh(T? updatedObject, DetailedStateTarget? timeTarget) => Calls.Add("refresh " + (updatedObject is null ? "null" : "value"));

        protected override void OnModifyTime(DetailedStateTarget timeTarget, List<string> childNames, bool preTime) =>
            Calls.Add("time " + string.Join(",", childNames) + " " + preTime);
    }

    [Fact]
    public void A_type_finds_its_own_handler_then_its_base_types_and_the_answer_is_kept()
    {
        var sync = new ProcedureEditViewSync();
        sync.Init();
        var own = new RecordingHandler<TransformOperation>(sync);
        // Registered after Init, so it takes the place of the handler Init had set for this type.
        sync.RegisterTypeHandler(own);

        Assert.True(sync.GetHandlerForType(typeof(TransformOperation), out var found));
        Assert.Same(own, found);
        // No handler serves this type directly, so the search climbs to a base type and ends at
        // the generic handler.
        Assert.IsType<GenericOperationSyncHandler>(Handler(sync, typeof(MoveInsideAreaOperation)));
        Assert.IsType<MoveObjectOperationSyncHandler>(Handler(sync, typeof(MoveObjectOperation)));
        Assert.False(sync.GetHandlerForType(typeof(string), out _));

        sync.RegisterTypeHandler(new RecordingHandler<string>(sync));
        // The failed lookup above was remembered too, so a handler registered afterwards for the
        // same type is not found.
        Assert.False(sync.GetHandlerForType(typeof(string), out _));
    }

    [Fact]
    public void A_later_registration_wins()
    {
        var sync = new ProcedureEditViewSync();
        var first = new RecordingHandler<Step>(sync);
        var second = new RecordingHandler<Step>(sync);
        sync.RegisterTypeHandler(first);
        // No lookup lies between the two registrations, so there is no remembered answer that
        // could keep the first one in place.
        sync.RegisterTypeHandler(second);

        Assert.Same(second, Handler(sync, typeof(Step)));
    }

    private static TypeSyncHandlerBase? Handler(ProcedureEditViewSync sync, Type type) => sync.GetHandlerForType(type, out var handler) ? handler : null;

    [Fact]
    public void Init_registers_the_handlers_in_their_order()
    {
        var sync = new ProcedureEditViewSync();
        sync.Init();

        var handlers = sync.Handlers.ToList();
        // The positions checked below pin the order as well as the number; adding or moving a
        // registration in Init means adjusting them.
        Assert.Equal(34, handlers.Count);
        Assert.IsType<ProcedureSyncHandler>(handlers[0]);
        Assert.IsType<GenericOperationSyncHandler>(handlers[8]);
        Assert.IsType<GenericConfigurationActionSyncHandler>(handlers[20]);
        Assert.IsType<EventConfigurationListSyncHandler>(handlers[33]);
        Assert.IsType<ImageConfigurationActionSyncHandler>(Handler(sync, typeof(ImageConfigurationAction)));
    }

    [Fact]
    public void The_handler_of_a_chain_is_the_deepest_served_object_and_the_objects_below_are_skipped()
    {
        var sync = new ProcedureEditViewSync();
        sync.Init();
        var step = new Step();
        var operation = new TransformOperation();
        step.Operations.Add(operation);
        var procedure = new Procedure();

        // The chain runs from the outermost object to the innermost and is searched from its end.
        // "Position" and null have no handler and are collected in the order they are met,
        // innermost first; the operation is served, so the step above it is never chosen.
        var handler = sync.GetHandlerInParents(new List<object?> { procedure, step, step.Operations, operation, null, "Position" }, out var handled, out var skipped);

        Assert.IsType<TransformOperationSyncHandler>(handler);
        Assert.Same(operation, handled);
        Assert.Equal(new object?[] { "Position", null }, skipped);
        // When nothing in the chain is served, the result is null and not an exception.
        Assert.Null(sync.GetHandlerInParents(new List<object?> { "a", 1 }, out _));
    }

    [Fact]
    public void The_typed_layer_hands_a_value_of_another_type_on_as_null()
    {
        var handler = new RecordingHandler<Step>(new ProcedureEditViewSync());

        handler.Refresh(new Step(), null);
        // A string is no Step, yet the call still reaches OnRefresh, with null as the object.
        // Overrides must be ready for that.
        handler.Refresh("not a step", null);
        // The rows are reduced to their LocalId before the override sees them.
        handler.ModifyTime(new DetailedStateTarget(), new List<TypeInstanceTracker> { new(1, null) { LocalId = "Position" } }, true);

        Assert.Equal(new[] { "refresh value", "refresh null", "time Position True" }, handler.Calls);
    }
}
