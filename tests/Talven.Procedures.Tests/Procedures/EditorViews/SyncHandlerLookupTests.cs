/*
 * Checks how ProcedureEditViewSync picks a handler for a type and what the typed handler base
 * passes on to its overrides. RecordingHandler stands in for a real handler and writes its calls
 * as text, so one comparison covers their order and arguments. The lookup tests compare handler
 * instances, and the last test calls a handler directly without registering it.
 */
using Talven.Common.Procedures;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.EditorViews;

public class SyncHandlerLookupTests
{
    /// <summary>
    /// T is the type the handler answers for, so two instances with the same T compete for the same
    /// registration.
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
        sync.RegisterHandler(own);

        Assert.Same(own, sync.GetHandler(typeof(TransformOperation)));
        // The test registers nothing for MoveObjectOperation, so the lookup climbs to the handler
        // of its base type Operation.
        Assert.Equal(typeof(Operation), sync.GetHandler(typeof(MoveObjectOperation))!.HandledType);
        Assert.Null(sync.GetHandler(typeof(string)));

        // The lookup above already answered null for string. That answer is kept too, so a handler
        // registered afterwards does not change it.
        sync.RegisterHandler(new RecordingHandler<string>(sync));
        Assert.Null(sync.GetHandler(typeof(string)));
    }

    [Fact]
    public void A_later_registration_wins()
    {
        var sync = new ProcedureEditViewSync();
        var first = new RecordingHandler<Step>(sync);
        var second = new RecordingHandler<Step>(sync);
        sync.RegisterHandler(first);
        sync.RegisterHandler(second);

        // The first lookup comes after both registrations, because an answer given in between
        // would be kept.
        Assert.Same(second, sync.GetHandler(typeof(Step)));
    }

    [Fact]
    public void The_typed_layer_hands_a_value_of_another_type_on_as_null()
    {
        var handler = new RecordingHandler<Step>(new ProcedureEditViewSync());

        handler.Refresh(new Step(), null);
        // A value of the wrong type does not suppress the call: the override still runs and sees
        // null, which gives "refresh null".
        handler.Refresh("not a step", null);
        handler.ModifyTime(new DetailedStateTarget(), new List<TypeInstanceTracker> { new(1, null) { LocalId = "Position" } }, true);

        Assert.Equal(new[] { "refresh value", "refresh null", "time Position True" }, handler.Calls);
    }
}
