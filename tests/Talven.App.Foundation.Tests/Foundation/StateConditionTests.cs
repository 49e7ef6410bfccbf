/*
 * Tests how a StateCondition combines its terms and reports changes. Terms name a holder class, a
 * field and a text; Init looks these up among the published singletons or the holders passed to
 * it, and from then on IsTrue follows the fields. An OR term splits the list into alternatives,
 * and within an alternative every term has to match. Holders must be published before Init, and
 * handlers are attached before it so that the early reports are seen too.
 */
using Talven.Foundation.State;

namespace Talven.Tests.Foundation;

public class StateConditionTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Values are compared as text, so a number or a bool is given here in its text form, such as
    /// "1" or "True".
    /// </summary>
    private static StateConditionTerm T(string holder, string field, string value, OperatorType op = OperatorType.Equal) =>
        new() { StateHolderType = holder, FieldName = field, MatchValue = value, MatchType = op };

    /// <summary>
    /// A separator needs no field or value; the holder type alone marks it. The instance is shared
    /// between conditions.
    /// </summary>
    private static readonly StateConditionTerm Or = new() { StateHolderType = StateConditionTerm.OrOperatorConstant };

    /// <summary>
    /// Empty alternatives count for nothing: "OR|A" with Count 0 is false, although the part before
    /// OR has no failing term, and so is a condition with no terms. With "A|OR|OR|B", Count 0 and
    /// Name "y", the last alternative still makes it true.
    /// </summary>
    public static TheoryData<string, int, string?, bool> Cases => new()
    {
        // layout: A = Count, B = Name; x = "1", y = "y"
        { "A|OR|B", 1, null, true },
        { "A|OR|B", 0, "y", true },
        { "A|OR|B", 0, "z", false },
        { "OR|A", 1, null, true },
        { "OR|A", 0, null, false },
        { "A|OR", 1, null, true },
        { "A|OR", 0, "y", false },
        { "A|B", 1, "y", true },
        { "A|B", 1, "z", false },
        { "A|OR|OR|B", 0, "y", true },
        { "", 1, "y", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Alternatives_are_true_when_one_matches_entirely(string layout, int count, string? name, bool expected)
    {
        var a = new HolderA();
        a.Publish(true);
        a.Count.Set(count);
        a.Name.Set(name);
        var condition = new StateCondition();
        foreach (var part in layout.Split('|', StringSplitOptions.RemoveEmptyEntries))
            condition.ConditionTerms!.Add(part switch
            {
                "A" => T("HolderA", "Count", "1"),
                "B" => T("HolderA", "Name", "y"),
                _ => Or,
            });
        // Comes after the values are set and the terms added, so the result is checked as first
        // computed, without a later change.
        condition.Init();
        Assert.True(condition.IsValid);
        Assert.Equal(expected, condition.IsTrue);
    }

    /// <summary>
    /// A null value counts as the empty text: it differs from "x", so NotEqual is true, but not
    /// from "", so NotEqual is false.
    /// </summary>
    [Theory]
    [InlineData("x", true)]
    [InlineData("", false)]
    public void NotEqual_against_none_compares_the_empty_text(string matchValue, bool expected) =>
        Assert.Equal(expected, T("H", "F", matchValue, OperatorType.NotEqual).TestMatch(null));

    /// <summary>
    /// The two texts are equal, so a fallback to Equal would return true here.
    /// </summary>
    [Fact]
    public void Unknown_operator_never_matches() =>
        Assert.False(T("H", "F", "", (OperatorType)5).TestMatch(""));

    [Fact]
    public void Enum_and_bool_fields_match_their_names_and_listeners_hear_once_per_batch_change()
    {
        var h = new EnumHolder();
        h.Publish(true);
        var condition = new StateCondition
        {
            ConditionTerms = new() { T("EnumHolder", "Mode", "On"), T("EnumHolder", "Ready", "True") },
        };
        var reports = new List<(bool, bool)>();
        condition.OnValueChanged += (v, t) => reports.Add((v, t));
        condition.Init();
        // Inside the batch the result goes true, false, true; listeners get one report with the
        // final state once the batch ends.
        TalvenStateManager.CallbackAsOne(() =>
        {
            h.Mode.Set(EnumHolder.Modes.On);
            h.Ready.Set(true);
            h.Ready.Set(false);
            h.Ready.Set(true);
        });
        h.Mode.Set(EnumHolder.Modes.On, forceTrigger: true); // same result: not reported
        // The first item turns true once the terms are resolved, the second is the result:
        // unresolved, resolved but Off and False, then both matching.
        Assert.Equal(new[] { (false, false), (true, false), (true, true) }, reports);
    }

    [Fact]
    public void Unresolved_names_make_the_condition_invalid_and_report_false()
    {
        new HolderA().Publish(true);
        // Each alternative fails in its own way, one by its field and one by its holder. Both
        // messages are expected, so the lookup must not stop at the first failure.
        var condition = new StateCondition { ConditionTerms = new() { T("HolderA", "Missing", "1"), Or, T("Ghost", "X", "") } };
        var reports = new List<(bool, bool)>();
        condition.OnValueChanged += (v, t) => reports.Add((v, t));
        condition.Init();
        Assert.False(condition.IsValid);
        Assert.Equal(new[] { (false, false), (false, false) }, reports);
        Assert.Contains("[StateCondition] Reference made to Field Missing in StateHolderType HolderA which doesn't have one", _log.Errors);
        Assert.Contains("[StateCondition] Reference made to StateHolder type Ghost in condition that hasn't been initialized with one", _log.Errors);
    }

    [Fact]
    public void Passed_holders_resolve_without_being_singletons()
    {
        var local = new HolderB();
        // Published without registering as a singleton: the fields notify, but a lookup by name
        // would not find the holder, so it has to be passed to Init.
        local.Publish(false);
        var condition = new StateCondition { ConditionTerms = new() { T("HolderB", "Level", "1") } };
        condition.Init(local);
        Assert.True(condition.IsTrue);
        local.Level.Set(2);
        Assert.False(condition.IsTrue);
        condition.Dispose();
        // Disposing makes the condition invalid again, not merely false.
        Assert.False(condition.IsValid);
    }

    /// <summary>
    /// Terms find this class by its simple name, "EnumHolder", even though it is nested and
    /// private.
    /// </summary>
    private sealed class EnumHolder : StateHolder<EnumHolder>
    {
        public enum Modes { Off, On }
        public StateField<Modes> Mode = new(Modes.Off);
        public StateField<bool> Ready = new(false);
    }
}
