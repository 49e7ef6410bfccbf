using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;

namespace Talven.Assets;

public static partial class ProcedureFieldAssets
{
    /// <summary>The configuration actions' fields that name a scene object.</summary>
    public static readonly string[] ActionTargetFields =
    {
        "AnimationConfigurationAction.Target", "AudioConfigurationAction.Target", "EquipConfigurationAction.Target",
        "GrabbableConfigurationAction.Target", "ImageConfigurationAction.Target", "MaterialConfigurationAction.Target",
        "PlayVideoConfigurationAction.Target", "TransformConfigurationAction.Target", "VisibilityConfigurationAction.Target",
    };

    private const float HintSize = 18f;

    /// <summary>An operation's target: the dropdown of the procedure's objects, and a scene row dropped on it.</summary>
    public static DisplayTargetDropdown CreateTargetDropdownTemplate()
    {
        var row = CreateDropdownTemplate<DisplayTargetDropdown>("Target Dropdown Row", TargetFields);
        AddReferenceDropZone(row);
        return row;
    }

    /// <summary>An action's object: its reference typed, or given by a scene row dropped on it.</summary>
    public static DisplaySimpleLine CreateActionTargetTemplate()
    {
        var row = InspectorRowAssets.CreateSimpleLineTemplate<DisplaySimpleLine>("Action Target Row");
        row._fieldPrefixes.AddRange(ActionTargetFields);
        AddReferenceDropZone(row);
        return row;
    }

    /// <summary>
    /// The drop zone over a row's value share: a scene object's row (or a content instance's) let go there writes the
    /// object's reference into the field. A letter in the gap before the value says what the record needs of the object,
    /// as the scene rows' letters say what an object carries; a tint shows while a drag would land.
    /// </summary>
    public static TransformReferenceDragTargetWithIconHints AddReferenceDropZone(DisplayBase row)
    {
        var zone = UIObject.Create("Reference Drop Zone", row.Transform);
        zone.Rect().SetPlacement(new Vector2(0.45f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, RowHeight));
        var mark = UIFactory.CreateImage(zone.Transform, "Drop Mark", null, new Color(0.3f, 0.5f, 0.95f, 0.35f));
        mark.RaycastTarget = false;
        mark.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        mark.SceneObject.SetActive(false);
        var target = zone.AddComponent<TransformReferenceDragTargetWithIconHints>();
        target._dragTargetIndicator = mark.SceneObject;
        target._displayBase = row;
        target._meshIcon = Hint(zone.Transform, "M");
        target._colliderIcon = Hint(zone.Transform, "C");
        target._animationIcon = Hint(zone.Transform, "A");
        target._videoIcon = Hint(zone.Transform, "V");
        target._equipIcon = Hint(zone.Transform, "E");
        return target;
    }

    // A record needs one kind of object at most: every letter takes the one place.
    private static SceneObject Hint(Transform zone, string letter)
    {
        var icon = HierarchyRowAssets.LetterIcon(zone, letter);
        icon.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(2f, 0f), new Vector2(HintSize, HintSize));
        return icon;
    }
}
