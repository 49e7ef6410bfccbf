/*
 * Tests some special inspector rows: the simulate setting that refreshes a preview, the fallback
 * for a type that no row takes, and the misc foldable with its thumbnail. The first and last use a
 * shared row fixture, to which a template of a counting row is added so that refreshes can be
 * asserted as numbers. The unsupported type gets a window of its own with its own templates. Rows
 * are looked up only after a layout pass, because that pass binds them to their trackers.
 */
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Inspector.Rows;

public class CountingSimulateSetting : DisplayEventGroupSimulateSetting
{
    public int Refreshes;

    /// <summary>
    /// Counts instead of calling the base method, so a test sees how often a refresh was asked for
    /// without any preview work being done.
    /// </summary>
    protected override Task RefreshPreview()
    {
        Refreshes++;
        return Task.CompletedTask;
    }
}

public class SimulateRoot
{
    public EventGroup.EditorSimulateSettings Simulate = EventGroup.EditorSimulateSettings.SelectedEvent;
    public float Other = 1f;
}

public class Unshowable
{
    public Guid Id = Guid.NewGuid();
}

public class MiscRowTests : IDisposable
{
    private readonly RowFixture<SimulateRoot> _fx =
        new(frame => frame.AddTemplate(InspectorRowAssets.CreateSimulateSettingTemplate<CountingSimulateSetting>()));

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_preview_setting_s_set_and_its_undo_each_refresh_the_preview_and_other_sets_do_not()
    {
        // The fixture swapped the stack after the first layout: the next binding follows the new one.
        _fx.Window.At("Simulate").InvalidateDisplay();
        _fx.Window.Frame.UpdateLayout();
        var row = _fx.Row<CountingSimulateSetting>("Simulate");

        // The root starts at SelectedEvent, so this is a real change; the dropdown takes the
        // enum's number, and setting it runs the row's own change handling.
        row.Dropdown!.Value = (int)EventGroup.EditorSimulateSettings.AllPreviousEvents;
        Assert.Equal(EventGroup.EditorSimulateSettings.AllPreviousEvents, _fx.Root.Simulate);
        Assert.Equal(1, row.Refreshes);

        _fx.Undo();
        Assert.Equal(2, row.Refreshes);

        // Goes through the same undo stack but on another field, so a row that refreshed on every
        // record would reach 3 here.
        _fx.Window.At("Other").RecordAndPerformSetAction(2f, false);
        Assert.Equal(2, row.Refreshes);
    }

    [Fact]
    public void A_type_no_row_takes_shows_unsupported_and_its_name()
    {
        // The shared fixture registers all the assets' rows; this window gets just the error row
        // and a foldable to hold the root's children, so the Guid falls to the error row.
        using var window = new WindowFixture();
        window.Frame.AddTemplate(InspectorRowAssets.CreateErrorTypeTemplate());
        window.Frame.AddTemplate(InspectorRowAssets.CreateChildHolderTemplate<DisplayFoldable>("Foldable Row"));
        window.Show(new Unshowable());
        window.Frame.ViewportHeight = 600f;
        window.Frame.UpdateLayout();

        var tracker = window.At("Id");
        Assert.True(window.Frame.GetPoolForTemplate(tracker.Template)!.TryGetRow(tracker, out var row));
        Assert.Equal("Unsupported type\nGuid", Assert.IsType<DisplayErrorType>(row)._errorString!.Text);
    }

    [Fact]
    public void A_misc_foldable_puts_the_thumbnail_at_the_top()
    {
        // The template is asked directly, without being bound to a row; the tracker passed in only
        // serves as the argument.
        var misc = InspectorTreeFixture.MakeTemplate<DisplayMisc>("Misc", 30f);

        var entries = misc.GetAdditionalTrackers(_fx.Window.At("Other"))!;

        var (entry, position) = Assert.Single(entries);
        Assert.IsType<DisplayThumbnail.DummyThumbnailClass>(entry);
        Assert.Equal(DisplayBase.AdditionalTrackerPosition.Top, position);
    }
}
