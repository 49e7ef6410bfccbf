using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Assets;

/// <summary>The templates of the procedure builder's own rows: dropdowns, language tabs, speech, players and placement.</summary>
public static partial class ProcedureFieldAssets
{
    public const float RowHeight = InspectorRowAssets.RowHeight;

    /// <summary>A dropdown row: label left, the dropdown over the right half.</summary>
    public static TRow CreateDropdownTemplate<TRow>(string name, params string[] fieldPrefixes) where TRow : DisplayBase, new()
    {
        var (so, row) = Row<TRow>(name, fieldPrefixes);
        var dropdown = InspectorRowAssets.RowDropdown(so.Transform, "Dropdown");
        if (row is IDropdownRow dropdownRow) dropdownRow.Dropdown = dropdown;
        return row;
    }

    /// <summary>A template object with the row, its background, selection mark and label.</summary>
    internal static (SceneObject Object, TRow Row) Row<TRow>(string name, string[] fieldPrefixes, float height = RowHeight) where TRow : DisplayBase, new()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>(name, asTemplate: true);
        so.Rect().SizeDelta = new Vector2(600f, height);
        var row = so.AddComponent<TRow>();
        InspectorRowAssets.DecorateRow(row, so.Transform);
        row._label!.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0.45f, 1f), new Vector2(0f, 1f), new Vector2(8f, 0f), new Vector2(-8f, RowHeight));
        InspectorRowAssets.AddNullToggle(row, so.Transform);
        row._fieldPrefixes.AddRange(fieldPrefixes);
        return (so, row);
    }
}
