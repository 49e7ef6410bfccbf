/*
 * Checks how a ValidationErrorState merges its own, nested and custom problems into one level and
 * message, and how trackers pass problems up to their parents. The first tests build states by
 * hand and read the combined result. The last runs a tracker tree against a stub handler that
 * serves errors by address, where a height calculation has to come before the combined state is
 * read.
 */
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Inspector;

public class ValidationErrorStateTests : IDisposable
{
    private readonly InspectorTreeFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    private const string B = ValidationErrorState.BulletText;

    private sealed class Handler : IJsonValidationHandler
    {
        public readonly Dictionary<string, (ValidationErrorLevel, string?)> ByAddress = new();
        public readonly List<TypeInstanceTracker> Deleted = new();

        /// <summary>
        /// Keys are compact ID chains such as "Items.0.Name"; an address without an entry reports
        /// level None and so adds no problem.
        /// </summary>
        public (ValidationErrorLevel Level, string? Message) GetCachedErrorDescriptions(TypeInstanceTracker tracker) =>
            ByAddress.TryGetValue(tracker.GetCompactIDChain(), out var e) ? e : (ValidationErrorLevel.None, "");

        public void DeleteCachedErrors(TypeInstanceTracker tracker) => Deleted.Add(tracker);
    }

    [Fact]
    public void A_custom_warning_alone_has_no_bullet()
    {
        var state = new ValidationErrorState();
        state.SetCustom(ValidationErrorLevel.Warning, "custom");

        Assert.Equal((ValidationErrorLevel.Warning, "custom\n"), state.GetCombinedLevelAndMessage());
    }

    [Fact]
    public void Own_and_nested_problems_are_bulleted_at_the_highest_level()
    {
        var state = new ValidationErrorState();
        var nested = new ValidationErrorState { Level = ValidationErrorLevel.Error, Message = "B" };
        state.NestedErrors.Add(nested);
        state.Set(ValidationErrorLevel.Warning, "A");

        // The state's own message comes first although the nested error was added earlier, and the
        // level is the higher of Warning and Error.
        Assert.Equal((ValidationErrorLevel.Error, B + "A\n" + B + "B\n"), state.GetCombinedLevelAndMessage());
    }

    [Fact]
    public void Writing_the_level_waits_for_the_next_combination()
    {
        var state = new ValidationErrorState();
        state.Set(ValidationErrorLevel.Warning, "A");
        // Only the field changes here. The combined result still says Warning until UpdateCombined
        // runs, after which level None comes with a null message.
        state.Level = ValidationErrorLevel.None;

        Assert.Equal(ValidationErrorLevel.Warning, state.GetCombinedLevelAndMessage().Level);
        state.UpdateCombined();
        Assert.Equal((ValidationErrorLevel.None, (string?)null), state.GetCombinedLevelAndMessage());
    }

    [Fact]
    public void A_parent_lists_each_descendant_problem_once_and_custom_errors_stay_down()
    {
        _fx.AddStandardTemplates();
        var handler = new Handler();
        handler.ByAddress["Items.0.Name"] = (ValidationErrorLevel.Error, "name missing");
        handler.ByAddress["Items.1"] = (ValidationErrorLevel.Warning, "odd leaf");
        _fx.Manager.ValidationHandler = handler;
        var root = _fx.Root(new Holder { Items = { new Talven.Tests.Procedures.Inspector.Leaf(), new Talven.Tests.Procedures.Inspector.Leaf() } });
        root.CalcDisplayHeight();
        var items = root.FindChildNamed("Items")!;
        // Set on the first element, this must stay out of the message of Items, which is expected
        // to hold just the two handler entries.
        items.NestedTrackers![0].SetCustomValidationError(ValidationErrorLevel.Error, "custom below");
        items.ExpandedState = TypeInstanceTracker.ExpansionState.Collapsed;
        // A second calculation is needed after the custom error and the collapse, so that the
        // state read below reflects both.
        root.CalcDisplayHeight();

        var (level, message) = items.GetValidationErrorState().GetCombinedLevelAndMessage();
        Assert.Equal(ValidationErrorLevel.Error, level);
        Assert.Equal(B + "name missing\n" + B + "odd leaf\n", message);
        // Root holds the same two descendant problems directly; Items does not add a third entry
        // for its own combined state.
        Assert.Equal(2, root.GetValidationErrorState().NestedErrors.Count);

        items.ClearValidationState();
        // Clearing Items drops the cached errors of Items alone, not those of its elements.
        Assert.Same(items, Assert.Single(handler.Deleted));
    }
}
