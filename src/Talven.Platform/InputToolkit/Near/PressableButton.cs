using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// A 3D button pushed by a fingertip: it tracks how far the tip pushed it along its press direction
/// (the object's forward), presses past <see cref="PressDistance"/>, releases when the tip comes back
/// past <see cref="ReleaseDistanceDelta"/> and clicks the interactable on the same object once per
/// push. Moving and compressible visuals follow the push.
/// </summary>
public class PressableButton : Component, IToolkitTouchHandler
{
    private Vector3 _visualsRestLocal;
    private Vector3 _compressRestScale = Vector3.One;
    private Pointer? _toucher;

    public float StartPushDistance { get; set; }

    public float MaxPushDistance { get; set; } = 0.02f;

    public float PressDistance { get; set; } = 0.015f;

    public float ReleaseDistanceDelta { get; set; } = 0.005f;

    /// <summary>Moved back along the press direction as the button is pushed.</summary>
    public Transform? MovingButtonVisuals { get; set; }

    /// <summary>Squashed along the press direction as the button is pushed.</summary>
    public Transform? CompressableButtonVisuals { get; set; }

    public float CurrentPushDistance { get; private set; }

    public bool IsPressing { get; private set; }

    public bool IsTouching => _toucher is not null;

    public UIEvent ButtonPressed { get; } = new();

    public UIEvent ButtonReleased { get; } = new();

    public UIEvent TouchBegin { get; } = new();

    public UIEvent TouchEnd { get; } = new();

    protected override void Start()
    {
        if (MovingButtonVisuals is { } m) _visualsRestLocal = m.LocalPosition;
        if (CompressableButtonVisuals is { } c) _compressRestScale = c.LocalScale;
    }

    public void OnTouchStarted(TouchEventData e)
    {
        if (e.Used || _toucher is not null) return;
        _toucher = e.Pointer;
        TouchBegin.Invoke();
        Push(e.InputData);
        e.Use();
    }

    public void OnTouchUpdated(TouchEventData e)
    {
        if (!ReferenceEquals(e.Pointer, _toucher)) return;
        Push(e.InputData);
        e.Use();
    }

    public void OnTouchCompleted(TouchEventData e)
    {
        if (!ReferenceEquals(e.Pointer, _toucher)) return;
        _toucher = null;
        Push(Transform.Position - Transform.Forward);
        if (IsPressing) Release();
        TouchEnd.Invoke();
        e.Use();
    }

    private void Push(Vector3 tip)
    {
        // Depth of the tip behind the front face, along the press direction.
        var front = Transform.Position;
        CurrentPushDistance = Math.Clamp(Vector3.Dot(tip - front, Transform.Forward) - StartPushDistance, 0f, MaxPushDistance);
        if (!IsPressing && CurrentPushDistance >= PressDistance)
        {
            IsPressing = true;
            ButtonPressed.Invoke();
        }
        else if (IsPressing && CurrentPushDistance < PressDistance - ReleaseDistanceDelta) Release();
        UpdateVisuals();
    }

    private void Release()
    {
        IsPressing = false;
        ButtonReleased.Invoke();
        GetComponent<Interactable>()?.TriggerOnClick();
    }

    private void UpdateVisuals()
    {
        float t = MaxPushDistance > 0f ? CurrentPushDistance / MaxPushDistance : 0f;
        if (MovingButtonVisuals is { IsDestroyed: false } m)
            m.LocalPosition = _visualsRestLocal + m.Parent!.InverseTransformDirection(Transform.Forward) * CurrentPushDistance / MathF.Max(m.Parent.LossyScale.Z, 1e-6f);
        if (CompressableButtonVisuals is { IsDestroyed: false } c)
            c.LocalScale = new Vector3(_compressRestScale.X, _compressRestScale.Y, _compressRestScale.Z * MathF.Max(0.05f, 1f - t));
    }
}
