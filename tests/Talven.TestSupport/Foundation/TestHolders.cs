/*
 * Small state holders with known defaults, one inheriting from another, plus a counter whose
 * methods serve as callbacks.
 */
using Talven.Foundation.State;

namespace Talven.Tests.Foundation;

public class HolderA : StateHolder<HolderA>
{
    public StateField<int> Count = new(0);
    public StateField<string?> Name = new(null);
    public StateField<bool> Flag = new(false);
}

public class HolderB : StateHolder<HolderB>
{
    public StateField<int> Level = new(1);
}

public class BaseRuntimeHolder : StateHolder<BaseRuntimeHolder>
{
    public StateField<int> Step = new(0);
}

/// <summary>
/// The StateHolder type argument stays BaseRuntimeHolder, so Step is inherited and Editing is added
/// beside it.
/// </summary>
public class DerivedRuntimeHolder : BaseRuntimeHolder
{
    public StateField<bool> Editing = new(false);
}

/// <summary>Counts calls of an instance method so callbacks have stable (target, method) identity.</summary>
public sealed class Counter
{
    public int Calls;
    public List<string>? Journal;
    public string Tag = "";
    public void Hit() { Calls++; Journal?.Add(Tag); }
    /// <summary>
    /// Steps by 100 so one total separates both methods: two Hit and one Other give 102.
    /// </summary>
    public void Other() { Calls += 100; }
}
