/*
 * Turns a per-frame test of points against a target's colliders into enter and exit callbacks.
 * Setup has to run first: it stores the callbacks, collects the colliders and subscribes to
 * hierarchy changes, which only mark the collected list as dirty. Update then runs Check, which
 * fetches the points, refreshes a dirty list, puts each point through PointPasses and compares the
 * combined result with _isInsideArea.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.UI;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Tests each frame whether the sampled points are inside (or, inverted, outside) the colliders below a target,
/// and says when that changes. A frame allocates nothing; the collider list is refreshed only after the target's
/// hierarchy changed.
/// </summary>
public class InsideAreaChecker : Component
{
    private bool _invertCollider;
    private bool _allContactPointsMustEnter;
    private Func<List<Vector3>>? _getContactPointsCallback;
    private Action? _areaEntered;
    private Action? _areaExited;
    private readonly List<Collider> _colliders = new();
    private bool _isInsideArea;
    private bool _targetHierarchyDirty;
    private HierarchyChangedNotifier? _targetHierarchyChangedNotifier;
    private SceneObject? _target;
    private bool _testDisabledAreas;

    public bool IsInsideArea => _isInsideArea;

    public void Setup(SceneObject target, ProcedurePlayer? player, bool invertCollider, bool allContactPointsMustEnter,
        Func<List<Vector3>> getContactPoints, Action areaEntered, Action areaExited)
    {
        _testDisabledAreas = ProcedureVersioningUtils.SupportsBehaviour(ProcedureVersioningUtils.ProcedureBehaviourType.TestOnDeactivatedAreas, player);
        _invertCollider = invertCollider;
        _allContactPointsMustEnter = allContactPointsMustEnter;
        _getContactPointsCallback = getContactPoints;
        _areaEntered = areaEntered;
        _areaExited = areaExited;
        _target = target;
        _targetHierarchyDirty = true;
        // A repeated Setup would otherwise leave this component subscribed to the former target's
        // notifier.
        Unsubscribe();
        _targetHierarchyChangedNotifier = target.GetComponent<HierarchyChangedNotifier>();
        if (_targetHierarchyChangedNotifier is not null) _targetHierarchyChangedNotifier.OnChildHierarchyChanged += OnHierarchyChanged;
        // Starting as outside means that a user who already stands in the area still causes an
        // enter callback at the first check.
        _isInsideArea = false;
        RefreshColliders();
        if (_colliders.Count == 0) Log.Warning("[InsideAreaChecker] Object " + target.Name + " does not have any colliders ");
    }

    private void OnHierarchyChanged(SceneObject changed) => _targetHierarchyDirty = true;

    private void Unsubscribe()
    {
        if (_targetHierarchyChangedNotifier is not null) _targetHierarchyChangedNotifier.OnChildHierarchyChanged -= OnHierarchyChanged;
        _targetHierarchyChangedNotifier = null;
    }

    private void RefreshColliders()
    {
        _targetHierarchyDirty = false;
        _colliders.Clear();
        // Colliders on inactive children are collected too; PointPasses skips them for as long as
        // they are inactive or disabled.
        if (_target) _colliders.AddRange(_target!.GetComponentsInChildren<Collider>(true));
    }

    protected override void Update()
    {
        if (!_target)
        {
            // The whole scene object goes, not just this component, so the checker needs an object
            // of its own.
            Destroy(SceneObject);
            return;
        }
        Check();
    }

    /// <summary>One frame's test.</summary>
    public void Check()
    {
        var points = _getContactPointsCallback?.Invoke();
        if (points is not { Count: > 0 })
        {
            // Without points an inverted test passes, and reports it once. A normal test keeps its
            // last state, so losing the points causes no exit.
            if (_invertCollider && !_isInsideArea)
            {
                _isInsideArea = true;
                _areaEntered?.Invoke();
            }
            return;
        }
        if (!_testDisabledAreas && !_target!.ActiveInHierarchy) return;
        if (_targetHierarchyDirty) RefreshColliders();
        // The start value is the neutral one for the combination below. For points that give true
        // and false, the result is false when all must pass and true when one is enough.
        bool result = _allContactPointsMustEnter;
        for (int p = 0; p < points.Count; p++)
        {
            bool inside = PointPasses(points[p]);
            if (_allContactPointsMustEnter) result &= inside;
            else result |= inside;
        }
        if (result == _isInsideArea) return;
        _isInsideArea = result;
        if (result) _areaEntered?.Invoke();
        else _areaExited?.Invoke();
    }

    private bool PointPasses(Vector3 point)
    {
        // This is the answer when no usable collider is touched: an inverted test passes, a normal
        // one fails.
        bool inside = _invertCollider;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            if (!collider || !collider.Enabled || !collider.SceneObject.ActiveInHierarchy) continue;
            // The box around the collider is never farther than the collider: a point off the box is off the collider.
            var box = collider.Bounds;
            bool touching = Vector3.Clamp(point, box.Min, box.Max) == point && Vector3.Distance(point, collider.ClosestPoint(point)) <= float.Epsilon;
            if (!_invertCollider && touching) return true;
            if (_invertCollider && touching) return false;
        }
        return inside;
    }

    protected override void OnDestroy() => Unsubscribe();
}
