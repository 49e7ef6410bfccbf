using System.Numerics;
using Talven.Engine;

namespace Talven.Foundation.State;

/// <summary>Sets its object's local scale when its condition becomes true; leaves it when false.</summary>
public class OnStateScaler : AutoCondition
{
    [SerializeField] internal Vector3 _localScale = Vector3.One;

    protected override void OnConditionChanged(bool isValid, bool isTrue)
    {
        base.OnConditionChanged(isValid, isTrue);
        if (this && isValid && isTrue) Transform.LocalScale = _localScale;
    }
}
