using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Foundation.Util;

/// <summary>Reports a change of the transform once per frame; switched off while nobody listens, so it costs nothing then.</summary>
public class TransformPropertiesChanged : Component
{
    [SerializeField] internal readonly UIEvent _hasChangedEvent = new();
    private Action? _onPropertiesChanged;
    private Transform? _cacheTransform;

    public event Action? OnPropertiesChanged
    {
        add
        {
            _onPropertiesChanged += value;
            RefreshEnabled();
        }
        remove
        {
            _onPropertiesChanged -= value;
            RefreshEnabled();
        }
    }

    protected override void Awake()
    {
        _cacheTransform = Transform;
        _hasChangedEvent.AddListener(RaisePropertiesChanged);
        RefreshEnabled();
    }

    protected override void OnEnable() => RefreshEnabled();

    private void RaisePropertiesChanged() => _onPropertiesChanged?.Invoke();

    // One listener is our own bridge to the code event.
    private void RefreshEnabled() => Enabled = _hasChangedEvent.ListenerCount > 1 || _onPropertiesChanged is not null;

    protected override void LateUpdate()
    {
        var t = _cacheTransform ??= Transform;
        if (!t.HasChanged) return;
        t.HasChanged = false;
        _hasChangedEvent.Invoke();
    }
}
