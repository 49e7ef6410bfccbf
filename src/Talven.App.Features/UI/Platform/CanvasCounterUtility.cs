using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI;

/// <summary>Scales an element against its canvas scaler's reference width, so it keeps its size at any reference resolution.</summary>
public class CanvasCounterUtility : Component
{
    [SerializeField] internal Vector2 _referenceResolution = new(3840f, 2160f);
    private CanvasScaler? _canvasScaler;

    protected override void Awake() => _canvasScaler = GetComponentInParent<CanvasScaler>();

    protected override void Start()
    {
        if (_canvasScaler is null || Transform is not RectTransform) return;
        float scale = _canvasScaler.ReferenceResolution.X / _referenceResolution.X;
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }
}
