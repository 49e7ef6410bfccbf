/*
 * Supplies small object graphs for the inspector tree tests, covering null strings, lists,
 * advanced fields and grouped fields. The tests wrap an instance in a root tracker, and the field
 * names and their order become node ids and child order.
 */
using Talven.Foundation.Display;
using Talven.Xr.Interaction;

namespace Talven.Tests.Procedures.Inspector;

#pragma warning disable CS0649, CA1051

public class Leaf
{
    public string? Name;
}

public class Holder
{
    public List<Leaf?> Items = new();
    public List<int> Numbers = new();
}

public class WithAdvanced
{
    public int Plain;
    [Advanced] public Leaf? AdvancedNull;
    [Advanced] public int AdvancedNumber;
    /// <summary>
    /// Not null, yet the tests expect it to be hidden, unlike the advanced number.
    /// </summary>
    [Advanced] public HighlightOverrideSettings? Settings = new();
}

[KeepAdvancedSeparate]
public class WithAdvancedSeparate
{
    public int Plain;
    [Advanced] public Leaf? AdvancedNull;
    [Advanced] public int AdvancedNumber;
}

public class Grouped
{
    public int Before;
    [GroupInFoldable("Look")] public int Colour;
    [GroupInFoldable("Look")] public int Size;
    public int After;
}

public class OnlyLeaves
{
    public List<Leaf> Leaves = new();
}
