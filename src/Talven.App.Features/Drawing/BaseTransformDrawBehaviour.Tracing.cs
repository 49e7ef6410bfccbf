using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Drawing;

public abstract partial class BaseTransformDrawBehaviour
{
    private void SetUpdateAction(MonoSystemEventHandler? routine)
    {
        Unsubscribe();
        if (routine is null || _pauseUpdate) return;
        EngineSystem.OnUpdate += routine;
        _currentSubbedAction = routine;
    }

    private void Unsubscribe()
    {
        if (_currentSubbedAction is null) return;
        EngineSystem.OnUpdate -= _currentSubbedAction;
        _currentSubbedAction = null;
    }

    private bool Validate()
    {
        if (!_tracer || _extruder?.GetDrawingContainer() is null)
        {
            _isTracing = false;
            Unsubscribe();
            OnStopTracing();
            return false;
        }
        return IsTracing;
    }

    private void FindFirstPosition()
    {
        if (!Validate() || !ValidatePosition(_tracer!.Position, out var validated)) return;
        CurrentStartPoint = new OrientedPoint(validated, Quaternion.Identity, true);
        CurrentEndPoint = new OrientedPoint(validated, Quaternion.Identity, true);
        _endMovedSinceAdded = false;
        SetUpdateAction(FindFirstDirection);
    }

    private void FindFirstDirection()
    {
        if (!Validate() || !ValidatePosition(_tracer!.Position, out var validated)) return;
        var d = validated - CurrentStartPoint!.Position;
        _previousDrawDir = d;
        if (!(d.LengthSquared() > MinSqrDrawDistance)) return;
        d = Mathx.SafeNormalize(d);
        _previousDrawDir = d;
        var r = GetPointRotation(d);
        CurrentStartPoint.Rotation = r;
        CurrentStartPoint.ConnectToPrevious = false;
        CurrentEndPoint = new OrientedPoint(validated, r, true);
        _extruder!.AddPointsFromWorldSpace(new List<OrientedPoint>(2) { CurrentStartPoint, CurrentEndPoint });
        _endMovedSinceAdded = false;
        SetUpdateAction(Update);
    }

    private bool ValidateCurrentPosition(out Vector3 validated)
    {
        validated = Vector3.Zero;
        if (!Validate()) return false;
        if (ValidatePosition(_tracer!.Position, out validated) && IsTracing)
        {
            if (_curState == DrawState.Drawing) return true;
            _curState = DrawState.Drawing;
            SetUpdateAction(FindFirstPosition);
            return false;
        }
        _curState = DrawState.Yielding;
        return false;
    }

    private void Update()
    {
        if (!ValidateCurrentPosition(out var validated)) return;
        var d = validated - CurrentStartPoint!.Position;
        if (d.LengthSquared() < MinSqrDrawDistance) return;
        d = Mathx.SafeNormalize(d);
        var r = GetPointRotation(d);
        CurrentEndPoint!.Position = validated;
        CurrentStartPoint.Rotation = r;
        CurrentEndPoint.Rotation = r;
        if (Vector3.Dot(d, _previousDrawDir) < CurveDotThreshold)
        {
            GenerateNewPoints(true);
            _previousDrawDir = d;
        }
        else
        {
            MoveRun();
        }
        if (_extruder!.IsPrepared) _extruder.Draw();
    }

    // The extruder keeps its own copies of the points: they follow the pen along a straight run. A stroke split under way
    // goes on in an extruder with no points yet, which takes the run's start and end first.
    private void MoveRun()
    {
        if (_extruder!.IsEmpty())
        {
            _extruder.AddPointsFromWorldSpace(new List<OrientedPoint>(2) { CurrentStartPoint!, CurrentEndPoint! });
            _endMovedSinceAdded = false;
            return;
        }
        _extruder.MoveLastPointsFromWorldSpace(CurrentStartPoint!, CurrentEndPoint!);
        _endMovedSinceAdded = true;
    }

    // The others only hear of added points: a stroke whose end moved along a straight run since its last points were
    // added ends with points where the pen let go, so it reaches there on every screen. Run before the stroke's
    // extruder is let go, whichever comes first: the end of tracing or a new extruder.
    private void FinishStraightRun()
    {
        if (_endMovedSinceAdded && _extruder is not null && CurrentStartPoint is not null && CurrentEndPoint is not null)
        {
            GenerateNewPoints(true);
            if (_extruder.IsPrepared) _extruder.Draw();
        }
        _endMovedSinceAdded = false;
    }

    private void GenerateNewPoints(bool nodeConnection)
    {
        MoveRun();
        _endMovedSinceAdded = false;
        var end = CurrentEndPoint!;
        CurrentStartPoint = new OrientedPoint(end.Position, end.Rotation, nodeConnection);
        CurrentEndPoint = new OrientedPoint(end.Position, end.Rotation, true);
        _extruder!.AddPointsFromWorldSpace(new List<OrientedPoint>(2) { CurrentStartPoint, CurrentEndPoint });
    }

    public void ReparentDrawingTo(Transform newParent) => ReparentDrawingToSpecific(newParent, GetDrawingContainer());

    public void ReparentDrawingToSpecific(Transform newParent, SceneObject? drawing)
    {
        if (!drawing)
        {
            Reset(false);
            return;
        }
        if (drawing!.Transform == newParent || drawing.Transform.IsChildOf(newParent)) return;
        ReparentWithDrawingContainer(newParent, drawing);
        OnReparent?.Invoke(newParent);
    }

    /// <summary>
    /// Moves a stroke container under the viewer's "DrawingContainerKeeper" (made on first use), keeping world poses:
    /// a drawing never jumps when it changes owner.
    /// </summary>
    public static SceneObject ReparentWithDrawingContainer(Transform viewer, SceneObject drawingContainer)
    {
        var keeper = viewer.SceneObject.GetComponentInChildren<DrawingObject>()?.SceneObject;
        if (keeper is null)
        {
            keeper = new SceneObject("DrawingContainerKeeper");
            keeper.Transform.SetPositionAndRotation(viewer.Position, viewer.Rotation);
            keeper.AddComponent<DrawingObject>();
        }
        if (keeper.Transform.Parent != viewer) keeper.Transform.SetParent(viewer, true);
        drawingContainer.Transform.SetParent(keeper.Transform, true);
        return keeper;
    }
}
