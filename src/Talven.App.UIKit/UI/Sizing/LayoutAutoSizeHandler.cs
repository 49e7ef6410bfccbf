/*
 * Switches the listed components on, waits two frames and switches them off, with _routine marking
 * a pass in progress.
 */
using System.Collections;
using Talven.Engine;

namespace Talven.UI.Sizing;

/// <summary>Lets its layout components run for two frames after a change, then switches the costly automatic layout off again.</summary>
public class LayoutAutoSizeHandler : Component
{
    [SerializeField] internal Component[] _behavioursToDisable = Array.Empty<Component>();
    private Routine? _routine;

    public bool IsResizing => _routine is not null;

    public void Resize()
    {
        // A request during a pass is dropped, not queued, and does not extend it.
        if (_routine is not null || !Enabled || !SceneObject.ActiveInHierarchy) return;
        _routine = StartRoutine(LayoutForTwoFrames());
    }

    private IEnumerator LayoutForTwoFrames()
    {
        SetBehaviours(true);
        yield return null;
        yield return null;
        SetBehaviours(false);
        _routine = null;
    }

    private void SetBehaviours(bool enabled)
    {
        foreach (var behaviour in _behavioursToDisable)
            if (behaviour) behaviour.Enabled = enabled;
    }

    protected override void OnEnable() => Resize();

    protected override void OnDisable()
    {
        // Stopping the routine skips its last steps, so the reset and switch-off are repeated
        // here; otherwise IsResizing would stay true and block later passes.
        StopRoutine(_routine);
        _routine = null;
        SetBehaviours(false);
    }
}
