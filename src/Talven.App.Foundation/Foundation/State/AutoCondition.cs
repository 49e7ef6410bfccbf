using Talven.Engine;

namespace Talven.Foundation.State;

/// <summary>A reactor driven by one configured condition.</summary>
public abstract class AutoCondition : AutoStateReactor
{
    [SerializeField] private StateCondition? _conditions = new();
    private bool _wasDestroyed;

    public StateCondition? Condition => _conditions;

    public override bool Init(StateHolderBase[] holders)
    {
        var condition = _conditions ??= new StateCondition();
        condition.Init(holders);
        if (!condition.IsValid) Log.Error("[AutoCondition] Invalid condition in " + SceneObject.Name, this);
        condition.OnValueChanged += OnConditionChanged;
        return !condition.IsValid;
    }

    protected virtual void OnConditionChanged(bool isValid, bool isTrue)
    {
        // A late call after the engine destroyed the component without the hook having run.
        if (!_wasDestroyed && IsDestroyed)
        {
            _conditions?.Dispose();
            _conditions = null;
        }
    }

    protected override void OnDestroy()
    {
        _wasDestroyed = true;
        _conditions?.Dispose();
        _conditions = null;
    }
}
