/*
 * Runs the import of a new model through the real content configuration window and checks what the
 * window shows and how it ends the workflow. Each test starts with NewEmpty, which adds a record
 * to the procedure and opens the window on it. The tests then inspect its rows, or press save or
 * close and wait for the import to finish. The fixture's procedure must be the edited object
 * beforehand, which the constructor sees to.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;
using Talven.UI.PopupSystem;
using Mode = Talven.Procedures.Editor.ProcedureModelImport.ImportMode;

namespace Talven.Tests.Procedures.Editor.Import;

/// <summary>The model workflow with the builder's wiring: the real content configuration window opens, and its save and close end the workflow.</summary>
public sealed class BuilderModelWindowTests : IDisposable
{
    private readonly ModelWorkflowFixture _fx = new();

    public BuilderModelWindowTests()
    {
        // The window's address starts at the procedure's list of configurations, so the procedure
        // has to be the edited object before a model is added. The assertion stops a test early if
        // that fails.
        Assert.True(_fx.Host.Run(() => _fx.Window.Manager.SetEditedObject(_fx.Session.Procedure)));
    }

    public void Dispose() => _fx.Dispose();

    private ProcedureModelImport Import => _fx.Import;
    private List<ContentConfiguration> Models => _fx.Models;
    /// <summary>
    /// Asks the editor at each use, so the same property shows the window while it is open and null
    /// once it is gone.
    /// </summary>
    private ProcedureContentConfigurationWindow? Opened => _fx.Session.Editor.GetContentConfigurationWindow() as ProcedureContentConfigurationWindow;

    [Fact]
    public void A_new_model_opens_the_registered_window_on_its_record()
    {
        _fx.NewEmpty("Pump");

        var window = Opened ?? throw new Xunit.Sdk.XunitException("no content configuration window");
        Assert.Same(window, Import.ConfigurationWindow);
        Assert.Equal(ProcedureContentConfigurationWindow.EditMode.New, window.CurrentEditMode);
        Assert.Same(_fx.Session.Editor, window.ProcedureEditor);
        Assert.Same(Models[0], window.ActiveFrame?.RootTracker?.Value);
        // The frame's root is the record itself, but its address still leads from the procedure
        // through the list to index 0.
        Assert.Equal(new[] { "ContentConfigurations", "0" }, window.ActiveFrame!.RootTracker!.AddressPrefix);
    }

    [Fact]
    public void The_window_shows_the_records_references_colliders_and_equipment_in_their_own_rows()
    {
        _fx.NewEmpty("Pump");

        var frame = Opened!.ActiveFrame!;
        // Templates are chosen by type and dotted prefix together. The "(List)" part stands for an
        // element, so a list and its elements can have different rows, and a string gets the
        // equipment dropdown only under EquipmentCategories.
        Assert.IsType<DisplayColliderList>(frame.GetTemplateForTypeAndPrefix(typeof(List<ColliderDescription>), "ContentConfiguration.ColliderDescriptions"));
        Assert.IsType<DisplayColliderDescription>(frame.GetTemplateForTypeAndPrefix(typeof(ColliderDescription), "ContentConfiguration.ColliderDescriptions.(List)"));
        var reference = Assert.IsType<DisplayFoldableTargetReference>(frame.GetTemplateForTypeAndPrefix(typeof(TargetReference), "ContentConfiguration.TargetReferences.(List)"));
        Assert.NotNull(reference._editTitleField);
        Assert.NotNull(reference._allowEditButton);
        Assert.NotNull(reference._lockableChildGroup);
        Assert.IsType<DisplayEquipmentCategoryDropdown>(frame.GetTemplateForTypeAndPrefix(typeof(string), "ContentConfiguration.EquipmentCategories.(List)"));
        // Other strings of the record keep the plain line.
        Assert.IsNotType<DisplayEquipmentCategoryDropdown>(frame.GetTemplateForTypeAndPrefix(typeof(string), "ContentConfiguration.FileName"));
    }

    [Fact]
    public void A_reference_to_a_part_the_model_lacks_shows_in_its_row_with_its_name_to_edit_and_its_delete_button()
    {
        _fx.NewEmpty("Pump");
        var window = Opened!;
        Models[0].TargetReferences.Add(new TargetReference { Target = "Base/Handle" });
        // The reference was added straight to the record, without the inspector. The refresh, the
        // expansion and the new heights and layout are all needed before its row can be found.
        _fx.Host.Run(() => _fx.Window.Manager.ForceRefresh());
        window.ActiveFrame!.RootTracker!.DoRecursive(t => t.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded, null);
        window.CalculateNewHeights();
        window.UpdateLayout();

        var row = Assert.Single(window.WindowObject!.GetComponentsInChildren<DisplayFoldableTargetReference>(false));
        // The title is the last part of the target path, so "Base/Handle" shows as "Handle". It
        // can be edited at once, which is why neither of the two edit buttons is shown.
        Assert.Equal("Handle", row._editTitleField!.Text);
        Assert.False(row._editTitleField.ReadOnly);
        Assert.True(row._deleteButton!.SceneObject.ActiveSelf);
        Assert.False(row._allowEditButton!.SceneObject.ActiveSelf);
        Assert.False(row._removeEditButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_windows_save_keeps_the_model_and_ends_the_workflow()
    {
        _fx.NewEmpty("Pump");
        Opened!.SaveClicked();
        // Saving goes on over several frames. The test first runs until the mode is None, within a
        // frame limit, and then runs LastEnd so that the closing work is finished before the
        // checks.
        _fx.Host.RunUntil(() => Import.Mode == Mode.None, ModelWorkflowFixture.Frames);
        _fx.Run(Import.LastEnd);

        Assert.Equal("Pump", Assert.Single(Models).FileName);
        Assert.Null(Opened);
        Assert.Null(Import.ConfigurationWindow);
        Assert.DoesNotContain(_fx.Window.Manager.ActiveWindows, w => w is ProcedureContentConfigurationWindow);
    }

    [Fact]
    public void The_windows_close_discards_an_unchanged_import_and_ends_the_workflow()
    {
        _fx.NewEmpty("Pump");
        // Nothing was changed since the import, so closing takes the new record out again. LastEnd
        // has to finish before the list, the mode and the menu block are checked.
        Opened!.OnCloseClicked();
        _fx.Run(Import.LastEnd);

        Assert.Empty(Models);
        Assert.Equal(Mode.None, Import.Mode);
        Assert.Null(Opened);
        Assert.False(_fx.Session.Manager.State!.BlockMenuUI.Value);
    }
}
