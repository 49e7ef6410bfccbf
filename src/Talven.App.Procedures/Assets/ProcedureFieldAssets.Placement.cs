using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews;
using Talven.UI.DUZ;

namespace Talven.Assets;

public static partial class ProcedureFieldAssets
{
    /// <summary>The placement row: position and rotation as two lines of three numbers, and the save-to-space button.</summary>
    public static DisplayProcedurePlacementMode CreatePlacementTemplate()
    {
        var (so, row) = Row<DisplayProcedurePlacementMode>("Procedure Placement Row", new[] { "Procedure.FreeBoundsPlacement" }, RowHeight * 3f);
        row._label!.Text = "Placement";
        InputField Number(string name, int column, int line)
        {
            var input = InspectorRowAssets.ValueInput(so.Transform, name, 0f);
            input.SceneObject.Rect().SetPlacement(new Vector2(0.3f + 0.2f * column, 1f), new Vector2(0.3f + 0.2f * (column + 1), 1f), new Vector2(0f, 1f),
                new Vector2(2f, -RowHeight * line - 2f), new Vector2(-4f, RowHeight - 4f));
            return input;
        }
        (row._posX, row._posY, row._posZ) = (Number("Position X", 0, 1), Number("Position Y", 1, 1), Number("Position Z", 2, 1));
        (row._rotX, row._rotY, row._rotZ) = (Number("Rotation X", 0, 2), Number("Rotation Y", 1, 2), Number("Rotation Z", 2, 2));
        var save = UIFactory.CreateButton(so.Transform, "Save to space", "Save To Space Button");
        save.SceneObject.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(2f, -2f), new Vector2(-6f, RowHeight - 4f));
        save.SceneObject.AddComponent<StylableButton>();
        row._saveToSpaceButton = save;
        return row;
    }
}
