/*
 * Checks that the demo procedure seeded by the server can be shown with the inspector's row
 * templates. Each test reads the document, builds a tree from it and finds a row by its address.
 * The constructor registers the templates on the tree's frame first, since the rows get their
 * templates from there.
 */
using System.Text;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;
using Talven.Server.Demo;

namespace Talven.Tests.Procedures.Inspector.Demo;

/// <summary>The seeded demo procedure under the inspector's own row templates: each step lists its operation.</summary>
public sealed class DemoProcedureRowsTests : IDisposable
{
    private readonly InspectorTreeFixture _tree = new();

    public DemoProcedureRowsTests()
    {
        InspectorRowAssets.RegisterTemplates(_tree.Frame);
        ProcedureFieldAssets.RegisterTemplates(_tree.Frame);
    }

    public void Dispose() => _tree.Dispose();

    /// <summary>
    /// The group and step indexes select one of four steps, each with a different type as its first
    /// operation.
    /// </summary>
    [Theory]
    [InlineData("0", "0", typeof(PressOperation))]
    [InlineData("0", "1", typeof(TransformOperation))]
    [InlineData("1", "0", typeof(WaitOperation))]
    [InlineData("1", "1", typeof(QuizOperation))]
    public void A_step_of_the_demo_procedure_has_a_row_for_its_operation(string group, string step, Type operation)
    {
        var procedure = Procedure.DeserializeProcedure(Encoding.UTF8.GetString(DemoProcedure.Document(DemoProcedure.Id, DemoProcedure.Title)));
        Assert.NotNull(procedure);
        // The height itself is not used; the calculation is run before a row is looked up.
        _tree.Root(procedure).CalcDisplayHeight();

        var address = new[] { "StepGroups", group, "Steps", step, "Operations", "0" };
        Assert.True(_tree.Frame.TryGetTrackerFromAddress(address, out var row, out _, true, true), "no row at " + string.Join(".", address));
        // The row must report the concrete operation type that was read from the document, not
        // just a common base type.
        Assert.Equal(operation, row!.ValueType);
        Assert.NotNull(row.Template);
    }

    [Fact]
    public void A_step_of_the_demo_procedure_is_shown_with_its_step_row_and_its_id_in_the_title()
    {
        var procedure = Procedure.DeserializeProcedure(Encoding.UTF8.GetString(DemoProcedure.Document(DemoProcedure.Id, DemoProcedure.Title)));
        _tree.Root(procedure!).CalcDisplayHeight();

        Assert.True(_tree.Frame.TryGetTrackerFromAddress(new[] { "StepGroups", "0", "Steps", "0" }, out var step, out _, true, true));
        // IsType accepts only exactly this type, so a general foldable row would fail here.
        var row = Assert.IsType<DisplayFoldableStep>(step!.Template);
        // These members must already be set on the finished row, or its buttons and title would
        // have nothing to work with.
        Assert.All(new object?[] { row._playFromStepButton, row._addElementBeforeButton, row._addElementAfterButton, row.LabelInputField }, Assert.NotNull);
    }
}
