using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.XRCore;

/// <summary>Sets the additional offset of the nearest solver handler at or above this object when enabled.</summary>
public class XrKit_ToolOffset : Component
{
    [SerializeField] internal Vector3 _displacementOffset;

    protected override void OnEnable()
    {
        if (SceneObject.GetComponentInParent<SolverHandler>(true) is { } solver) solver.AdditionalOffset = _displacementOffset;
    }
}
