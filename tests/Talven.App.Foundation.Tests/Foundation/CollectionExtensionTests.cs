/*
 * Covers the collection and flag extensions, the debug text of lists, and the component lookup of
 * Instancing. Most tests call an extension on a small literal and compare the result, with values
 * chosen to show ties, empty input and differing lengths. Only the Instancing test needs an
 * engine, so it creates a host and disposes it at the end.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Util;

namespace Talven.Tests.Foundation;

public class CollectionExtensionTests
{
    /// <summary>
    /// All is -1, which has every bit set and so overlaps any value but None.
    /// </summary>
    [Flags]
    public enum Abc { None = 0, A = 1, B = 2, C = 4, All = -1 }

    public enum Plain { X = 1 }

    [Fact]
    public void Flag_helpers_follow_the_bits()
    {
        // A member is listed when it shares at least one bit with the value. A | C is 5: B (2)
        // shares none and None has no bits, while All & 5 is 5, so All is listed too.
        Assert.Equal(new[] { Abc.A, Abc.C, Abc.All }, (Abc.A | Abc.C).ToEnumList());
        Assert.False((Abc.A | Abc.C).IsFlagSet(Abc.B));
        // One shared bit is enough; the value need not contain the whole mask.
        Assert.True(Abc.A.IsFlagSet(Abc.All));
        Assert.Equal(Abc.A, Abc.A.SetFlags(Abc.B | Abc.C, false));
        Assert.Equal(Abc.A | Abc.B, Abc.A.SetFlags(Abc.B, true));
        Assert.Equal(Abc.A, (Abc.A | Abc.B).ClearFlags(Abc.B));
        Assert.Equal((Abc)0, Array.Empty<Abc>().CombineFlags());
        Assert.Equal(Abc.A | Abc.C, new[] { Abc.A, Abc.C }.CombineFlags());
    }

    [Fact]
    public void Enumerations_without_flags_are_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => Plain.X.IsFlagSet(Plain.X));
        Assert.Equal("Type '" + typeof(Plain).FullName + "' doesn't have the 'Flags' attribute", e.Message);
        // GetFlags is lazy, so creating the sequence does not throw; the attribute check runs only
        // once ToList advances it.
        var lazy = Plain.X.GetFlags(); // checked on first advance
        Assert.Throws<ArgumentException>(() => lazy.ToList());
    }

    [Fact]
    public void Ordered_lists_and_comparison()
    {
        var list = new List<int> { 1, 3, 3, 5 };
        var three = 3;
        list.AddOrdered(three);
        Assert.Equal(new[] { 1, 3, 3, 3, 5 }, list);
        var empty = new List<int>();
        empty.AddOrdered(3);
        Assert.Equal(new[] { 3 }, empty);
        // Elements are compared in order and the first difference decides, so 3 against 2 wins
        // below despite the shorter list. With no difference, the shorter list sorts first.
        Assert.Equal(-1, new List<int> { 1, 2 }.ListCompare(new List<int> { 1, 2, 0 }));
        Assert.True(new List<int> { 1, 3 }.ListCompare(new List<int> { 1, 2, 9 }) > 0);
        Assert.True(new List<int> { 1 }.ListEquals(new List<int> { 1 }));
        // Pop removes the last element, 5, so Peek then sees a 3.
        Assert.Equal(5, list.Pop());
        Assert.Equal(3, list.Peek());
        Assert.Throws<IndexOutOfRangeException>(() => new List<int>().Pop());
    }

    [Fact]
    public void New_equal_item_goes_before_its_equals()
    {
        var a = new Keyed(3, "old");
        var list = new List<Keyed> { new(1, ""), a };
        list.AddOrdered(new Keyed(3, "new"));
        Assert.Equal("new", list[1].Tag);
    }

    /// <summary>
    /// Ordering looks only at Key, so two items can tie and still be told apart by Tag.
    /// </summary>
    private sealed record Keyed(int Key, string Tag) : IComparable<Keyed>
    {
        public int CompareTo(Keyed? other) => Key.CompareTo(other!.Key);
    }

    /// <summary>
    /// Vector components are written with two decimals, and null lists and null elements have texts
    /// of their own, so logging them does not throw.
    /// </summary>
    [Fact]
    public void Debug_text_of_lists()
    {
        Assert.Equal("List NULL", ((List<int>?)null).ToStringList());
        Assert.Equal("List 0 elements: {\n}", new List<int>().ToStringList());
        Assert.Equal("List 2 elements: {\n0: 4\n1: 7\n}", new List<int> { 4, 7 }.ToStringList());
        Assert.Equal("List 2 elements: {\n0: (1.00, 2.50, -3.00)\n1: True\n}",
            new List<object> { new Vector3(1, 2.5f, -3), true }.ToStringList());
        Assert.Equal("List 1 elements: {\n0: NULL\n}", new List<string?> { null }.ToStringList());
    }

    [Fact]
    public void TryFirstOrDefault_finds_the_first_match()
    {
        Assert.False(Array.Empty<int>().TryFirstOrDefault(out var none));
        Assert.Equal(0, none);
        Assert.True(new[] { 1, 2, 3 }.TryFirstOrDefault(out var even, x => x % 2 == 0));
        Assert.Equal(2, even);
    }

    public sealed class Marker : Component
    {
    }

    [Fact]
    public void Instancing_searches_again_after_the_found_component_was_destroyed()
    {
        using var host = new EngineTestHost();
        Assert.Null(Instancing.Find<Marker>());
        var first = new SceneObject("first").AddComponent<Marker>();
        var child = new SceneObject("child");
        var second = child.AddComponent<Marker>();
        child.Transform.SetParent(new SceneObject("holder").Transform, false);
        // The second marker is both nested and inactive, so finding it shows that the search
        // covers children and inactive objects.
        child.SetActive(false);
        Assert.Same(first, Instancing.Find<Marker>());
        // Destruction has to be immediate, because the next Find must already see the first marker
        // as gone and look again rather than return it.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Same(second, Instancing.Find<Marker>());
    }
}
