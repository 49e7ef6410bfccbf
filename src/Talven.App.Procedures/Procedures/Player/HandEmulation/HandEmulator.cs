/*
 * Shows grab points around an object as child objects and places one of two hand models, right or
 * left, at the selected one. SetupGrabPoints replaces the whole set from data, and SetupGrabPoint
 * builds each point and wires its select and remove callbacks back here. GetGrabPointTransform and
 * GetGrabPointData convert between stored data and world poses, and the JSON methods carry the set
 * through the clipboard. ShowGrabPointDirect shows a posed hand without any grab point. The
 * selection listener should be set before points are made, because each point receives it on
 * creation.
 */
using System.Numerics;
using Talven.Avatars;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Serialization;

namespace Talven.Procedures.Player;

/// <summary>
/// Shows a hand posed at each grab point of an object and lets a developer move, mirror, copy and paste them; the
/// builder also uses it to preview one hand pose.
/// </summary>
public class HandEmulator : Component
{
    [SerializeField] internal HandEmulatorHandController? _rightHandController;
    [SerializeField] internal HandEmulatorHandController? _leftHandController;
    private readonly List<HandEmulatorGrabPoint> _rightGrabPoints = new();
    private readonly List<HandEmulatorGrabPoint> _leftGrabPoints = new();
    private HandEmulatorGrabPoint? _activeHandEmulatorGrabPoint;
    private HandEmulatorHandController? _activeController;
    private ISelectionListener? _selectionListener;
    private Transform? _activeObject;
    /// <summary>
    /// Read once, by the first Init, so it has to be set before that; when true the hands stay
    /// where they are in the hierarchy.
    /// </summary>
    public bool InNewEditorMode;
    private bool _scaleGrabPointPositionsWithObject = true;
    private bool _initRun;

    /// <summary>The object whose grab points are shown.</summary>
    public Transform? ActiveObject
    {
        get => _activeObject;
        set => _activeObject = value;
    }

    /// <summary>The editing environment's selection service; without one, grab points are shown but never selected.</summary>
    public ISelectionListener? SelectionListener
    {
        get => _selectionListener;
        set
        {
            _selectionListener = value;
            value?.Setup();
        }
    }

    public HandEmulatorHandController? ActiveController => _activeController;

    public HandEmulatorGrabPoint? ActiveGrabPoint => _activeHandEmulatorGrabPoint;

    public void SetActiveObject(Transform? target) => _activeObject = target;

    protected override void Start() => Init();

    public void Init()
    {
        if (_initRun) return;
        _initRun = true;
        if (InNewEditorMode) return;
        foreach (var hand in new[] { _rightHandController, _leftHandController })
        {
            if (hand is null || hand.IsDestroyed) continue;
            hand.Show(false);
            // Detached with its world pose kept, so the hand no longer goes away with this object;
            // OnDestroy destroys it explicitly.
            hand.Transform.SetParent(null, true);
            hand.SceneObject.HideFlags = HideFlags.HideAndDontSave;
        }
    }

    public void SetupGrabPoints(List<GrabPointData>? right, List<GrabPointData>? left, bool scaleWithObject)
    {
        _scaleGrabPointPositionsWithObject = scaleWithObject;
        Init();
        ClearGrabPoints();
        foreach (var data in right ?? new List<GrabPointData>()) SetupGrabPoint(true, false).SetupGrabPointData(data);
        foreach (var data in left ?? new List<GrabPointData>()) SetupGrabPoint(false, false).SetupGrabPointData(data);
    }

    public void ClearGrabPoints()
    {
        // Iterates over a copy, so OnGrabPointRemoved may take points out of the lists while they
        // are being destroyed.
        foreach (var point in _rightGrabPoints.Concat(_leftGrabPoints).ToList())
            if (point) DestroyImmediate(point.SceneObject);
        _rightGrabPoints.Clear();
        _leftGrabPoints.Clear();
    }

    public HandEmulatorGrabPoint SetupGrabPoint(bool right, bool select)
    {
        var obj = new SceneObject((right ? "Right" : "Left") + " Grab Point");
        obj.Transform.SetParent(Transform, false);
        var point = obj.AddComponent<HandEmulatorGrabPoint>();
        // Without a selection service the point is shown but nothing can select it.
        point.SetupGrabPoint(this, _selectionListener, right, p => OnGrabPointSelected(p, right), OnGrabPointRemoved);
        if (select) _selectionListener?.SelectObject(obj);
        (right ? _rightGrabPoints : _leftGrabPoints).Add(point);
        return point;
    }

    private void OnGrabPointRemoved(HandEmulatorGrabPoint point)
    {
        var list = point.Right ? _rightGrabPoints : _leftGrabPoints;
        if (!list.Remove(point)) return;
        var hand = point.Right ? _rightHandController : _leftHandController;
        if (hand is null || hand.IsDestroyed) return;
        // Points the hand away from the grab point being removed, back to this emulator.
        hand.GrabPointParent = Transform;
        hand.Show(false);
    }

    public HandEmulatorGrabPoint AddRightGrabPoint() => SetupGrabPoint(true, true);

    public HandEmulatorGrabPoint AddLeftGrabPoint() => SetupGrabPoint(false, true);

    /// <summary>
    /// Destroyed points may linger in the lists, so they are filtered out before their transforms
    /// are read.
    /// </summary>
    public (List<GrabPointData> Right, List<GrabPointData> Left) GetGrabPoints() =>
        (_rightGrabPoints.Where(p => p).Select(GetGrabPointData).ToList(), _leftGrabPoints.Where(p => p).Select(GetGrabPointData).ToList());

    /// <summary>
    /// Falls back to this emulator's own transform when no object is set or it has been destroyed.
    /// </summary>
    private Transform Object => _activeObject is { IsDestroyed: false } o ? o : Transform;

    private Vector3 Scale => _scaleGrabPointPositionsWithObject ? Object.LossyScale : Vector3.One;

    /// <summary>Where a grab point's data puts it: the object seen from the hand, turned back into the world.</summary>
    public (Vector3 Position, Quaternion Rotation) GetGrabPointTransform(Vector3 position, Vector3 eulerRotation)
    {
        var o = Object;
        // GetGrabPointData stores R = inverse(hand) * object, so hand = object * inverse(R).
        var q = Quaternion.Normalize(o.Rotation * Quaternion.Inverse(Mathx.FromEuler(eulerRotation)));
        // With an unrotated object at (1, 2, 3), scale 1, stored position (0, 0, 0.5) and zero
        // angles, the hand lands at (1, 2, 2.5); at scale 2 the offset doubles and it lands at (1,
        // 2, 2).
        return (o.Position - Vector3.Transform(position * Scale, q), q);
    }

    /// <summary>
    /// Expresses the object's pose in the hand's own space: an unrotated hand at (1, 2, 2.5) and an
    /// object at (1, 2, 3) give position (0, 0, 0.5).
    /// </summary>
    public GrabPointData GetGrabPointData(HandEmulatorGrabPoint point)
    {
        var o = Object;
        var inverse = Quaternion.Inverse(point.Transform.Rotation);
        return new GrabPointData
        {
            Position = Vector3.Transform(o.Position - point.Transform.Position, inverse),
            Rotation = Euler360(Mathx.ToEuler(Quaternion.Normalize(inverse * o.Rotation))),
            HandPoseType = point.HandPose, MirrorToOtherHand = point.MirrorToOtherHand,
        };
    }

    internal static Vector3 Euler360(Vector3 e)
    {
        static float Wrap(float a)
        {
            // Brings a finite angle into the range from 0 up to 360: -90 gives -90 + 360 = 270,
            // and 725 gives 5 + 360 = 365, then 5.
            float w = (a % 360f + 360f) % 360f;
            // A tiny negative angle such as -0.0002 ends up just under 360 and is stored as 0
            // instead.
            return w >= 359.9995f ? 0f : w;
        }
        return new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
    }

    /// <summary>Copies every grab point to the clipboard as the inside of a record, to paste into a larger one.</summary>
    public string ConvertGrabPointsToJson()
    {
        var (right, left) = GetGrabPoints();
        var container = new ProcedureHandEmulatorContainer
        {
            RightGrabPoints = right.Count > 0 ? right : null,
            LeftGrabPoints = left.Count > 0 ? left : null,
        };
        string json = JsonHelper.ToJson(container, makePrettyInvalid: true);
        // Strips the outer braces, so {"a":1} becomes "a":1; ConvertJsonToGrabPoints puts them
        // back.
        string text = json.Length >= 2 ? json[1..^1] : json;
        UIEnvironment.Clipboard.Text = text;
        Log.Info("[HandEmulator] Grab points converted to json and copied to clipboard.");
        return text;
    }

    /// <summary>Reads grab points from the clipboard (braces added where missing); bad text changes nothing.</summary>
    public bool ConvertJsonToGrabPoints()
    {
        string text = UIEnvironment.Clipboard.Text ?? "";
        try
        {
            if (string.IsNullOrWhiteSpace(text)) throw new FormatException("empty clipboard");
            if (!text.StartsWith('{')) text = "{\n" + text;
            if (!text.EndsWith('}')) text += "\n}";
            var container = JsonHelper.FromJson<ProcedureHandEmulatorContainer>(text) ?? throw new FormatException("no record");
            // Parsing is finished before this call, which clears the current points, so text that
            // fails to parse leaves them in place.
            SetupGrabPoints(container.RightGrabPoints, container.LeftGrabPoints, true);
            return true;
        }
        catch (Exception e) when (e is FormatException or Newtonsoft.Json.JsonException)
        {
            Log.Error("[HandEmulator] Failed to convert json code. Please double check your code and try again.");
            return false;
        }
    }

    /// <summary>
    /// Hides both hands first so switching sides leaves one visible; ActiveGrabPoint keeps its
    /// earlier value.
    /// </summary>
    public void ShowGrabPointDirect(HandPose pose, bool right)
    {
        _rightHandController?.Show(false);
        _leftHandController?.Show(false);
        _activeController = right ? _rightHandController : _leftHandController;
        _activeController?.Show(true);
        _activeController?.SetHandPose(pose, true);
    }

    public void UpdateHandPose(HandPose pose) => _activeController?.SetHandPose(pose, true);

    public void OnGrabPointSelected(HandEmulatorGrabPoint point, bool right)
    {
        _rightHandController?.Show(false);
        _leftHandController?.Show(false);
        _activeHandEmulatorGrabPoint = point;
        _activeController = right ? _rightHandController : _leftHandController;
        // Without a controller for this side the point still counts as active, but no hand is
        // shown.
        if (_activeController is null) return;
        _activeController.GrabPointParent = point.Transform;
        _activeController.Show(true);
        point.SetHandController(_activeController);
    }

    protected override void OnDestroy()
    {
        if (_rightHandController) Destroy(_rightHandController!.SceneObject);
        if (_leftHandController) Destroy(_leftHandController!.SceneObject);
        // Pairs with the Setup call made when the listener was assigned.
        _selectionListener?.Teardown();
    }
}
