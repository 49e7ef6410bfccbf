/*
 * Tests the foldable row of a target reference: locking of placeholders, renaming with its warning
 * popup, and deletion. Tests fill the record's lists first and then call Row, which builds the
 * node tree, shows it in the hierarchy window, and sets up a row on the tracker at the given list
 * and index. Rename plays the part of a user who types into the title field and submits. The
 * outcome is read from the record, the title field, the undo stack and the log.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.EditorViews.Hierarchy;

public class TargetReferenceRowTests : IDisposable
{
    private readonly HierarchyFixture _fx = new();
    private readonly JsonWindowFrame _hierarchyFrame;
    private readonly InputField _title;

    public TargetReferenceRowTests()
    {
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        _hierarchyFrame = _fx.HierarchyFrame();
        _title = new SceneObject("Title").AddComponent<InputField>();
        // Valve is the part that gets renamed. Its siblings name1 and NAME occupy names that the
        // rename cases collide with, the second of them only when case is ignored.
        var pump = _fx.Add("Pump");
        _fx.Add("Valve", pump);
        _fx.Add("name1", pump);
        _fx.Add("NAME", pump);
        _fx.Window.SetModelPaths(new[] { "Pump" });
    }

    public void Dispose()
    {
        _hierarchyFrame.DisposePools();
        _fx.Dispose();
    }

    /// <summary>
    /// The lists must be filled before this call, since the tree and the tracker address depend on
    /// their contents. The fields are assigned before SetTracker, which puts the title and the
    /// buttons into their locked or editable state.
    /// </summary>
    private DisplayFoldableTargetReference Row(string list, int index)
    {
        var root = _fx.Build();
        _hierarchyFrame.SetRootObject(root);
        _hierarchyFrame.UpdateLayout();
        var row = new SceneObject("Reference row").AddComponent<DisplayFoldableTargetReference>();
        row._editTitleField = _title;
        row._lockableChildGroup = new SceneObject("Group").AddComponent<CanvasGroup>();
        row._allowEditButton = new SceneObject("Allow").AddComponent<Button>();
        row._removeEditButton = new SceneObject("Remove").AddComponent<Button>();
        row._renameAliasWarningPopupTemplate = ModelConfigurationPopupAssets.BuildRenameAliasWarningPopup();
        row.SetTracker(_fx.Tree.Frame.TryGetTrackerFromAddress(new[] { "ContentConfigurations", "3", list, index.ToString() }, out var t, out _, true, false) ? t! : throw new Xunit.Sdk.XunitException("no row"));
        return row;
    }

    private string Rename(DisplayFoldableTargetReference row, string typed)
    {
        // The text is set without raising the field's event, so the submission happens once,
        // through the explicit call below.
        _title.SetTextWithoutNotify(typed);
        row.OnTitleChangeSubmitted(typed);
        return _fx.Record.TargetReferences[0].Target!;
    }

    [Fact]
    public void A_placeholder_is_locked_until_edits_are_allowed_and_the_copy_joins_the_real_references()
    {
        // The entry is in the temporary list and marked as a placeholder, which locks the row:
        // half transparent, not interactive, title read-only, and with the allow button shown in
        // place of the remove button.
        _fx.Record.TempTargetReferences.Add(new TargetReference { Target = "Pump/Valve", IsTempPlaceHolder = true, Scale = Vector3.One });
        var row = Row("TempTargetReferences", 0);

        Assert.Equal(0.5f, row._lockableChildGroup!.Alpha);
        Assert.False(row._lockableChildGroup.Interactable);
        Assert.True(_title.ReadOnly);
        Assert.True(row._allowEditButton!.SceneObject.ActiveSelf);
        Assert.False(row._removeEditButton!.SceneObject.ActiveSelf);

        row.AllowEdit();

        var copy = Assert.Single(_fx.Record.TargetReferences);
        // The copy keeps path and scale, but its placeholder flag is null, not false. The
        // placeholder itself stays in its own list.
        Assert.Equal(("Pump/Valve", (bool?)null, (Vector3?)Vector3.One), (copy.Target, copy.IsTempPlaceHolder, copy.Scale));
        Assert.Single(_fx.Record.TempTargetReferences);
    }

    /// <summary>
    /// For the first case, trimming and dropping the slash leave name. NAME blocks that and name1
    /// blocks the next, so it becomes name2. The second case goes the same way but keeps the typed
    /// capital, giving Name2. Other part collides with nothing and is used as typed, inner space
    /// included.
    /// </summary>
    [Theory]
    [InlineData(" na/me ", "Pump/name2")]
    [InlineData("Name", "Pump/Name2")]
    [InlineData("Other part", "Pump/Other part")]
    public void A_rename_takes_the_first_name_no_sibling_has_without_regard_to_case(string typed, string expected)
    {
        // With this preference at 1 the rename is applied without the warning popup.
        Prefs.SetInt(RenameAliasWarningPopup._PREF_PBRENAMEALIAS, 1);
        _fx.Record.TargetReferences.Add(new TargetReference { Target = "Pump/Valve" });
        var row = Row("TargetReferences", 0);
        Assert.False(_title.ReadOnly);

        Assert.Equal(expected, Rename(row, typed));
        Assert.Equal(1, _fx.Stack.RecordCount);
    }

    /// <summary>
    /// Valve is the current name, and the other two inputs are empty once spaces or slashes are
    /// removed. None may reach the undo stack, and the field must go back to Valve so it does not
    /// show text the record lacks.
    /// </summary>
    [Theory]
    [InlineData("Valve")]
    [InlineData("  ")]
    [InlineData("//")]
    public void The_own_name_or_an_empty_one_records_nothing_and_shows_the_name_again(string typed)
    {
        Prefs.SetInt(RenameAliasWarningPopup._PREF_PBRENAMEALIAS, 1);
        _fx.Record.TargetReferences.Add(new TargetReference { Target = "Pump/Valve" });
        var row = Row("TargetReferences", 0);

        Assert.Equal("Pump/Valve", Rename(row, typed));
        Assert.Equal(0, _fx.Stack.RecordCount);
        Assert.Equal("Valve", _title.Text);
    }

    [Fact]
    public void With_the_warning_on_cancel_restores_the_name_and_records_nothing()
    {
        // The preference is not set in this test, so submitting a new name opens the popup and the
        // rename waits for an answer.
        _fx.Record.TargetReferences.Add(new TargetReference { Target = "Pump/Valve" });
        var row = Row("TargetReferences", 0);

        Rename(row, "Tap");
        var popup = Assert.Single(PopupManager.ExistingInstance!.PopupCanvas!.ActivePopups, p => p);
        Assert.Equal("Renaming a Reference", popup.HeaderText!.Text);
        // Slot 0 is the cancel button. The title had already been changed to Tap and has to be put
        // back.
        popup.ButtonSlots[0].Press();

        Assert.Equal("Pump/Valve", _fx.Record.TargetReferences[0].Target);
        Assert.Equal("Valve", _title.Text);
        Assert.Equal(0, _fx.Stack.RecordCount);
    }

    [Fact]
    public void A_model_part_reference_keeps_its_name_and_deleting_it_selects_its_placeholder()
    {
        // Pump is among the model paths given in the constructor, so its title is read-only even
        // though the reference is a real one. Pump/Valve, which is not listed, can be renamed.
        _fx.Record.TargetReferences.Add(new TargetReference { Target = "Pump" });
        _fx.Record.TempTargetReferences.Add(new TargetReference { Target = "Pump", IsTempPlaceHolder = true });
        var row = Row("TargetReferences", 0);
        Assert.True(_title.ReadOnly);
        Assert.True(row._removeEditButton!.SceneObject.ActiveSelf);

        // A placeholder with the same path lies under the reference, and the log line shows that
        // deletion took the branch for this case.
        row.OnDeleteClicked();

        Assert.Empty(_fx.Record.TargetReferences);
        Assert.Contains(_fx.Tree.Log.Infos, l => l.EndsWith("Delete target ref with underlying temptarget", StringComparison.Ordinal));
    }

    [Fact]
    public void Adding_a_collider_from_the_list_row_is_refused()
    {
        // Calling the list's add handler throws, so colliders have to be added another way, for
        // example from a hierarchy row.
        var list = new SceneObject("Colliders").AddComponent<DisplayColliderList>();

        Assert.Equal("Supposed obsolete way of adding colliders called", Assert.Throws<InvalidOperationException>(list.NewElementClicked).Message);
    }
}
