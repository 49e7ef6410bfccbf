using System.Numerics;
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

/// <summary>A named sub-object of a model that operations and actions target.</summary>
public class TargetReference
{
    public enum LayerType
    {
        [DisplayTitle("Standard collision")] Default = 0,
        [DisplayTitle("Teleport surface")] Teleport = 1,
        [DisplayTitle("Ignore collisions")] IgnoreCollisions = 2,
    }

    /// <summary>Path of the sub-object below the instance object; empty means the instance object itself.</summary>
    [CustomReadOnly(CustomReadOnlyFormat.None)]
    public string? Target;

    /// <summary>Zero when unset.</summary>
    public Vector3? Position;

    /// <summary>Zero when unset.</summary>
    public Vector3? Rotation;

    /// <summary>One when unset.</summary>
    public Vector3? Scale;

    /// <summary>Collision layer of the sub-object; written as a number.</summary>
    public LayerType? Layer;

    /// <summary>Marks a placeholder reference that the editor deletes.</summary>
    [ToBeDeletedPlaceHolderFlag]
    [HideInEditor]
    public bool? IsTempPlaceHolder;
}
