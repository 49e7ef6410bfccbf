/*
 * Covers the record that sets one field. Two tests set a field to null and undo it, to show that
 * values come back with their runtime types rather than the declared ones. The third attaches
 * handlers to the static events to show their timing around the write, and that an upgrade handler
 * can swap in another record before anything is written.
 */
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Inspector.Undo;

public class BaseShape
{
    public string Name = "s";
}

public class RoundShape : BaseShape
{
    public float Radius = 2f;
}

public class ShapeRoot
{
    /// <summary>
    /// Declared as BaseShape but holding a RoundShape, so a restore that went by the declared type
    /// would lose Radius. The value 3 differs from the field's default of 2, which tells a restored
    /// shape from a newly made one.
    /// </summary>
    public BaseShape? Shape = new RoundShape { Radius = 3f };
    /// <summary>
    /// Three different subclasses in a list of the base type, so the element types have to survive
    /// the round trip as well.
    /// </summary>
    public Talven.Common.Procedures.Step? Step = new()
    {
        Operations = new List<Talven.Common.Procedures.Operation?>
        {
            new Talven.Common.Procedures.WaitOperation(), new Talven.Common.Procedures.PressOperation(), new Talven.Common.Procedures.LookAtOperation(),
        },
    };
}

/// <summary>A field name of its own: the record events are process-wide, and other tests set fields in parallel.</summary>
public class UpgradeProbeRoot
{
    public string UpgradeProbeTitle = "t";
}

public class SetRecordTests : IDisposable
{
    private readonly WindowFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_subclass_value_comes_back_as_that_subclass_after_null_and_undo()
    {
        var root = new ShapeRoot();
        _fx.Show(root);

        Assert.True(_fx.Stack.RecordAndPerformAction(new SetActionRecord(_fx.At("Shape"), null), false));
        Assert.Null(root.Shape);
        _fx.Stack.Undo(false, false);

        var shape = Assert.IsType<RoundShape>(root.Shape);
        Assert.Equal(3f, shape.Radius);
    }

    [Fact]
    public void A_step_set_to_null_and_undone_keeps_the_kinds_of_its_operations()
    {
        var root = new ShapeRoot();
        _fx.Show(root);

        _fx.Stack.RecordAndPerformAction(new SetActionRecord(_fx.At("Step"), null), false);
        _fx.Stack.Undo(false, false);

        Assert.Equal(new[] { "WaitOperation", "PressOperation", "LookAtOperation" }, root.Step!.Operations.Select(o => o!.GetType().Name));
    }

    [Fact]
    public void An_upgrade_replaces_the_plain_set_and_the_set_events_frame_the_write()
    {
        var root = new UpgradeProbeRoot();
        _fx.Show(root);
        const string field = nameof(UpgradeProbeRoot.UpgradeProbeTitle);
        var seen = new List<string>();
        // Reads the live field besides the incoming value: "pre plain t" means the old title was
        // still in place when the event fired.
        SetActionRecord.SetActionPerformedHandler pre = (_, id, value) =>
        {
            if (id == field) seen.Add("pre " + value + " " + root.UpgradeProbeTitle);
        };
        SetActionRecord.SetActionPerformedHandler post = (_, id, value) =>
        {
            if (id == field) seen.Add("post " + root.UpgradeProbeTitle);
        };
        // Returning null leaves the plain set as it is. Checking the field name keeps this static
        // handler from replacing sets made by tests running in parallel.
        SetActionRecord.UpgradeSetActionHandler upgrade = (record, _, id, value) =>
            id == field && value as string == "upgrade" ? new ProbeRecord("upgraded", new List<string>()) : null;
        SetActionRecord.OnPreSetActionPerformed += pre;
        SetActionRecord.OnPostSetActionPerformed += post;
        SetActionRecord.OnUpgradeSetAction += upgrade;
        try
        {
            _fx.At(field).RecordAndPerformSetAction("plain", false);
            _fx.At(field).RecordAndPerformSetAction("upgrade", false);
        }
        finally
        {
            SetActionRecord.OnPreSetActionPerformed -= pre;
            SetActionRecord.OnPostSetActionPerformed -= post;
            SetActionRecord.OnUpgradeSetAction -= upgrade;
        }

        // Just one pair of events for two sets: the upgraded one never reached the plain write.
        // The title stays "plain" because the ProbeRecord that took over writes no field.
        Assert.Equal(new[] { "pre plain t", "post plain" }, seen);
        Assert.IsType<ProbeRecord>(_fx.Stack.Peek());
        Assert.Equal("plain", root.UpgradeProbeTitle);
    }
}
