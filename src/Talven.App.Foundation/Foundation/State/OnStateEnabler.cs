namespace Talven.Foundation.State;

/// <summary>Shows its object exactly while its condition is valid and true.</summary>
public class OnStateEnabler : AutoCondition
{
    protected override void OnConditionChanged(bool isValid, bool isTrue)
    {
        base.OnConditionChanged(isValid, isTrue);
        if (this) SceneObject.SetActive(isValid && isTrue);
    }
}
