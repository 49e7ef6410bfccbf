using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.XRCore;

/// <summary>
/// A grabbable handle held on the line between two points, reporting its place on it from 0 (start) to 1
/// (end). While grabbed it is projected back onto the line once per frame; on release it stays there.
/// </summary>
public class LinearDrive : Component
{
    private Collider? _collider;
    private Vector3 _originalLocalPosition;
    private Quaternion _originalLocalRotation;
    private bool _isGrabbed;
    private SimpleInteractable? _handle;

    public event Action<float>? OnLinearMappingUpdated;
    public event Action? OnInteractionStarted;
    public event Action? OnInteractionEnded;

    public float LinearMapping { get; private set; }

    public Transform? StartPosition { get; set; }
    public Transform? EndPosition { get; set; }

    public bool IsGrabbed => _isGrabbed;

    protected override void Awake()
    {
        _collider = GetComponent<Collider>();
        _handle = GetComponent<SimpleInteractable>();
        if (_handle is not null)
        {
            _handle.PointerDown += OnHandleDown;
            _handle.PointerUp += OnHandleUp;
        }
        _originalLocalPosition = Transform.LocalPosition;
        _originalLocalRotation = Transform.LocalRotation;
        UpdateLinearMapping();
    }

    public void Grab(Transform? grabTransform)
    {
        _isGrabbed = true;
        if (_collider is not null) _collider.Enabled = false;
        OnInteractionStarted?.Invoke();
    }

    public virtual void Release(Transform? grabTransform)
    {
        MoveOntoLine();
        if (_collider is not null) _collider.Enabled = true;
        OnInteractionEnded?.Invoke();
        _isGrabbed = false;
    }

    // The handle's pointer press grabs the drive and its release lets go.
    private void OnHandleDown(ToolkitPointerEventData eventData) => Grab(eventData.Pointer ? eventData.Pointer.Transform : null);

    private void OnHandleUp(ToolkitPointerEventData eventData)
    {
        if (_isGrabbed) Release(eventData.Pointer ? eventData.Pointer.Transform : null);
    }

    protected override void OnDestroy()
    {
        if (_handle is null) return;
        _handle.PointerDown -= OnHandleDown;
        _handle.PointerUp -= OnHandleUp;
    }

    public void ResetToOriginalState()
    {
        Transform.SetLocalPositionAndRotation(_originalLocalPosition, _originalLocalRotation);
        UpdateLinearMapping();
    }

    protected override void LateUpdate()
    {
        if (!_isGrabbed) return;
        UpdateLinearMapping();
        MoveOntoLine();
    }

    private void UpdateLinearMapping()
    {
        if (StartPosition is null || EndPosition is null) return;
        LinearMapping = Mathx.Clamp01(CalculateLinearMapping(Transform.Position));
        OnLinearMappingUpdated?.Invoke(LinearMapping);
    }

    /// <summary>The fraction of the line reached by the point's projection; 0 on a line of no length.</summary>
    public float CalculateLinearMapping(Vector3 point)
    {
        var start = StartPosition!.Position;
        var line = EndPosition!.Position - start;
        float length = line.Length();
        if (length <= 0.00001f) return 0f;
        return Vector3.Dot(line / length, point - start) / length;
    }

    private void MoveOntoLine()
    {
        if (StartPosition is null || EndPosition is null) return;
        var start = StartPosition.Position;
        Transform.Position = start + (EndPosition.Position - start) * LinearMapping;
    }
}
