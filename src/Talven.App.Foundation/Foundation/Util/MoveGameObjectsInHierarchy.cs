/*
 * Reparents a configured list of objects once, on Awake, and does nothing without a destination.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Foundation.Util;

/// <summary>Moves scene-set objects under a destination when it is created, keeping their local pose.</summary>
public class MoveGameObjectsInHierarchy : Component
{
    [SerializeField] internal List<SceneObject> _objectsToMove = new();
    [SerializeField] internal SceneObject? _destination;
    [SerializeField] internal bool _fillParent;

    protected override void Awake()
    {
        if (_destination == null) return;
        foreach (var item in _objectsToMove)
        {
            // Empty slots in the list are skipped.
            if (item == null) continue;
            item.Transform.SetParent(_destination.Transform, worldPositionStays: false);
            // Filling replaces the kept local placement, and applies only to items with a
            // RectTransform; others keep their pose even when it is asked for.
            if (_fillParent && item.Transform is RectTransform rect)
                rect.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        }
    }
}
