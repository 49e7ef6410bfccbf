using System.Numerics;
using Talven.Engine;

namespace Talven.XRCore;

/// <summary>Undoes its parent's scale, so the object keeps its size on a scaled menu.</summary>
public class CounterScale : Component
{
    private const float MinimumScale = 0.00001f;

    protected override void Start() => Apply();

    protected override void OnTransformParentChanged() => Apply();

    private void Apply()
    {
        if (Transform.Parent is not { } parent) return;
        float s = 1f / MathF.Max(parent.LossyScale.X, MinimumScale);
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
