/*
 * Covers the record that renames a target path and carries the change to related paths in the same
 * content configuration. The static Renamed function is checked alone on single paths, then whole
 * records run through the undo stack of an inspector window, over a root that has targets both
 * inside and outside a configuration. Only references inside a configuration may be renamed.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Inspector.Undo;

public class ContentRoot
{
    public List<ContentConfiguration> Contents = new()
    {
        new ContentConfiguration
        {
            // Three cases side by side: the renamed path itself, a path below it written without
            // the ModelRoot prefix, and "Armrest", which begins with the same letters but is
            // another segment.
            TargetReferences = new List<TargetReference>
            {
                new() { Target = "ModelRoot/Arm" }, new() { Target = "/Arm/Hand" }, new() { Target = "ModelRoot/Armrest" },
            },
            ColliderDescriptions = new List<ColliderDescription> { new() { Target = "ModelRoot/Arm/Hand/Finger" } },
        },
    };

    /// <summary>
    /// A reference in a list that sits directly in the root, with no content configuration above
    /// it.
    /// </summary>
    public List<TargetReference> Loose = new() { new TargetReference { Target = "ModelRoot/Arm" } };
}

public class RenameTargetRecordTests : IDisposable
{
    private readonly WindowFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Expands the parents only: the loop stops before the full address, whose last segment is the
    /// Target field itself and not a container.
    /// </summary>
    private TypeInstanceTracker Open(params string[] address)
    {
        for (int i = 1; i < address.Length; i++)
        {
            _fx.At(address[..i]).ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
            _fx.Frame.UpdateLayout();
        }
        return _fx.At(address);
    }

    /// <summary>
    /// Only whole segments match: with A renamed to B, "ModelRoot/A/x" becomes "ModelRoot/B/x" but
    /// "ModelRoot/AB/x" stays. A path starting with "/" gains the ModelRoot prefix even when the
    /// rename does not touch it. A null old name returns the target unchanged, without that prefix,
    /// and a null target stays null.
    /// </summary>
    [Theory]
    [InlineData("ModelRoot/A/x", "ModelRoot/A", "ModelRoot/B", "ModelRoot/B/x")]
    [InlineData("ModelRoot/A", "ModelRoot/A", "ModelRoot/B", "ModelRoot/B")]
    [InlineData("ModelRoot/AB/x", "ModelRoot/A", "ModelRoot/B", "ModelRoot/AB/x")]
    [InlineData("/x", "ModelRoot/A", "ModelRoot/B", "ModelRoot/x")]
    [InlineData("/x", null, "ModelRoot/B", "/x")]
    [InlineData(null, "ModelRoot/A", "ModelRoot/B", null)]
    public void A_rename_moves_whole_path_segments_and_normalises_what_it_reads(string? target, string? from, string? to, string? expected) =>
        Assert.Equal(expected, RenameTargetReferenceRecord.Renamed(target, from, to));

    [Fact]
    public void Renaming_a_reference_renames_the_targets_and_colliders_below_it_and_undo_renames_them_back()
    {
        var root = new ContentRoot();
        _fx.Show(root);
        var content = root.Contents[0];

        var record = new RenameTargetReferenceRecord(Open("Contents", "0", "TargetReferences", "0", "Target"), "ModelRoot/Leg");
        Assert.True(_fx.Stack.RecordAndPerformAction(record, false));

        Assert.Equal(new[] { "ModelRoot/Leg", "ModelRoot/Leg/Hand", "ModelRoot/Armrest" }, content.TargetReferences.Select(r => r.Target));
        Assert.Equal("ModelRoot/Leg/Hand/Finger", content.ColliderDescriptions[0].Target);

        _fx.Stack.Undo(false, false);
        // Undo is a rename in the other direction, not a restore of the old text: the second
        // target began as "/Arm/Hand" and comes back in its full form.
        Assert.Equal(new[] { "ModelRoot/Arm", "ModelRoot/Arm/Hand", "ModelRoot/Armrest" }, content.TargetReferences.Select(r => r.Target));
        Assert.Equal("ModelRoot/Arm/Hand/Finger", content.ColliderDescriptions[0].Target);
    }

    [Fact]
    public void A_target_outside_a_content_configuration_is_refused()
    {
        var root = new ContentRoot();
        _fx.Show(root);

        var record = new RenameTargetReferenceRecord(Open("Loose", "0", "Target"), "ModelRoot/Leg");

        Assert.False(record.Valid);
        // The refusal has to hold at the stack too, with the target left untouched.
        Assert.False(_fx.Stack.RecordAndPerformAction(record, false));
        Assert.Equal("ModelRoot/Arm", root.Loose[0].Target);
        Assert.Contains(_fx.Tree.Log.Errors, e => e.EndsWith("Expected to be called with a target field in a targetReference in a list in a contentConfiguration", StringComparison.Ordinal));
    }
}
