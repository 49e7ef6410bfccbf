/*
 * Covers the address helpers of the undo stack and the pieces that lean on them. An address is a
 * list of ids, each a field name, a list index or a display group, and is walked from the root
 * object down. The tests read single objects and whole chains, write through the same ids, and
 * build and send addresses. Two more tests check that a record's window setup copy is independent,
 * and that marked scene objects are destroyed unless they are taken back.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector.Undo;

public class UndoAddressTests : IDisposable
{
    private readonly UndoStackFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Each row pairs an address with the name or title it should reach; "root" stands for the root
    /// object and null for nothing found. Group ids and empty segments are passed over, so
    /// GroupInFoldable_Main, Items, "", 0, Name reads the same as Items, 0, Name. An index out of
    /// range, a word used as an index, an index into a string and a step through a null field all
    /// give null without throwing.
    /// </summary>
    public static TheoryData<string[], string?> Walks => new()
    {
        { new string[0], "root" },
        { new[] { "Title" }, "t" },
        { new[] { "Items", "1", "Name" }, "b" },
        { new[] { "GroupInFoldable_Main", "Items", "", "0", "Name" }, "a" },
        { new[] { "Items", "2" }, null },
        { new[] { "Items", "-1" }, null },
        { new[] { "Items", "x" }, null },
        { new[] { "Title", "0" }, null },
        { new[] { "Nope", "Name" }, null },
        { new[] { "Missing", "Name" }, null },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void GetObjectFromAddress_walks_fields_groups_and_indices(string[] address, string? expected)
    {
        var found = _fx.Stack.GetObjectFromAddress(address);

        if (expected == "root") Assert.Same(_fx.Root, found);
        else if (expected is null) Assert.Null(found);
        else Assert.Equal(expected, found is UndoItem item ? item.Name : found);
    }

    [Fact]
    public void A_field_name_beats_the_other_readings_of_the_same_id()
    {
        // The list offers all three readings: a field named like a group, other group ids that
        // return the object itself, and indices.
        var list = new GroupNamedList { "element" };
        Assert.Equal("field", UndoStack.GetChildObject(list, "GroupInFoldable_Extra"));
        Assert.Same(list, UndoStack.GetChildObject(list, "GroupInFoldable_Other"));
        Assert.Equal("element", UndoStack.GetChildObject(list, "0"));
        // Neither a field, a group nor a number, so nothing is found.
        Assert.Null(UndoStack.GetChildObject(list, "title"));
    }

    /// <summary>
    /// Items has two elements, so index 5 is missing. When allowed, the chain is root, Items, null,
    /// which makes 3. With "Name" behind it the missing element is no longer the last one, and the
    /// whole chain is null even though a final null is allowed.
    /// </summary>
    [Theory]
    [InlineData(true, null, 3)]
    [InlineData(false, null, -1)]
    [InlineData(true, "Name", -1)]
    public void GetObjectChain_of_a_missing_last_element(bool allowFinalNull, string? lastId, int expectedCount)
    {
        var chain = _fx.Stack.GetObjectChain(new[] { "Items", "5" }, lastId, allowFinalNull);

        if (expectedCount < 0)
        {
            Assert.Null(chain);
            return;
        }
        Assert.Equal(expectedCount, chain!.Count);
        Assert.Same(_fx.Root, chain[0]);
        Assert.Same(_fx.Root.Items, chain[1]);
        Assert.Null(chain[2]);
    }

    [Fact]
    public void GetObjectChain_with_a_last_id_holds_one_more_object()
    {
        var chain = _fx.Stack.GetObjectChain(new[] { "Items", "0" }, "Name", false)!;
        Assert.Equal(new object?[] { _fx.Root, _fx.Root.Items, _fx.Root.Items[0], "a" }, chain);
        // A last id that cannot be found counts as the final element: it adds a null when allowed,
        // and otherwise voids the chain.
        Assert.Equal(new object?[] { _fx.Root, "t", null }, _fx.Stack.GetObjectChain(new[] { "Title" }, "Nope", true));
        Assert.Null(_fx.Stack.GetObjectChain(new[] { "Title" }, "Nope", false));
    }

    [Fact]
    public void SetChildFromObject_writes_fields_and_elements_and_refuses_bad_ids()
    {
        ProbeRecord.Write(_fx.Root, "Title", "new");
        ProbeRecord.Write(_fx.Root.Items, "1", new UndoItem { Name = "c" });
        // A null parent is logged, not thrown, unlike the bad ids further down.
        ProbeRecord.Write(null!, "Title", "x");

        Assert.Equal("new", _fx.Root.Title);
        Assert.Equal("c", _fx.Root.Items[1].Name);
        Assert.Contains(_fx.Log.Errors, e => e.EndsWith("Setting child on NULL parent Title", StringComparison.Ordinal));
        // Writing is stricter than reading: a group id on a list is parsed as an index and throws,
        // and index 2 in a list of two throws instead of appending.
        Assert.Throws<FormatException>(() => ProbeRecord.Write(_fx.Root.Items, "GroupInFoldable_x", null));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProbeRecord.Write(_fx.Root.Items, "2", null));
        Assert.Throws<InvalidOperationException>(() => ProbeRecord.Write(_fx.Root, "3", null));
    }

    [Fact]
    public void BuildFullAddress_and_RefreshDisplay_hand_out_new_lists()
    {
        var address = new List<string> { "Items" };
        var seen = new List<List<string>>();
        _fx.Stack.OnRefreshDisplay += seen.Add;

        // With a child id the handler gets a new, longer list; without one it gets the caller's
        // own list, so a handler that changed it would change the caller's address.
        _fx.Stack.RefreshDisplay(address, "0");
        _fx.Stack.RefreshDisplay(address);

        Assert.Equal(new[] { "Items", "0" }, seen[0]);
        Assert.NotSame(address, seen[0]);
        Assert.Same(address, seen[1]);
        // Still starts from "Items" alone, which proves the earlier call with "0" did not extend
        // the list passed in.
        Assert.Equal(new[] { "Items", "1", "Name" }, UndoStack.BuildFullAddress(address, "1", "Name"));
    }

    [Fact]
    public void A_record_keeps_a_window_setup_copy_that_shares_nothing()
    {
        var current = new WindowSetup
        {
            Mode = WindowSetupMode.Steps,
            UseTopLevel = true,
            TopLevelRoot = new List<string> { "Content" },
            InspectorRoot = new List<string> { "StepGroups", "0" },
            InspectorFrameID = "STEPS",
            StateTarget = new DetailedStateTarget { StepIndex = 3 },
        };
        var record = new ProbeRecord("a", _fx.Trace, setup: current);

        // Changes each nested part of the source after the record was built; a shallow copy would
        // show these changes.
        current.TopLevelRoot.Add("changed");
        current.InspectorRoot.Clear();
        current.StateTarget.StepIndex = 9;
        current.SelectionSetup.SecondarySelections.Add(null!);

        var copy = record.PreviousWindowSetup!;
        Assert.Equal(new[] { "Content" }, copy.TopLevelRoot);
        Assert.Equal(new[] { "StepGroups", "0" }, copy.InspectorRoot);
        Assert.Equal(3, copy.StateTarget.StepIndex);
        Assert.Empty(copy.SelectionSetup.SecondarySelections);
        // Lists print as their type name, and unset texts leave the double spaces.
        Assert.Equal("Mode Steps UseTop True Top Root System.Collections.Generic.List`1[System.String] TopTitle  Activator  InspRoot System.Collections.Generic.List`1[System.String] InspFrame STEPS", copy.ToString());
        Assert.Null(new WindowSetup(new WindowSetup { TopLevelRoot = null }).TopLevelRoot);
        // An inspector showing nothing has no root address; copying such a setup keeps it so.
        Assert.Null(new WindowSetup(new WindowSetup { InspectorRoot = null }).InspectorRoot);
    }

    [Fact]
    public void ObjectCleaner_destroys_what_is_marked_and_spares_what_is_taken_back()
    {
        var kept = new SceneObject("kept");
        var dropped = new SceneObject("dropped");
        ObjectCleaner.MarkToBeDestroyed(null);
        ObjectCleaner.MarkToBeDestroyed(kept);
        ObjectCleaner.MarkToBeDestroyed(dropped);
        // Taking an object back removes its mark, so the later cleanup passes it by. Null is
        // accepted by both calls.
        ObjectCleaner.MarkToBeUsed(kept);
        ObjectCleaner.MarkToBeUsed(null);

        ObjectCleaner.DestroyMarkedObjects();
        _fx.Host.Step();

        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.False(ObjectCleaner.IsMarked(dropped));
    }
}
