/*
 * Captures an object's visibility when constructed, which must happen before the action runs, and
 * puts it back in Revert. The active flag is saved for every style, the renderer flags just for
 * Show and Hide.
 */
using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>An object's active flag and, for Show and Hide, the enabled flags of the renderers below it.</summary>
public class RevertObjectVisibility : RevertAction
{
    private readonly SceneObject? _target;
    private readonly bool _goActiveState;
    private readonly List<Renderer>? _renderers;
    /// <summary>
    /// Runs parallel to _renderers: the flag at index i belongs to the renderer at i.
    /// </summary>
    private readonly List<bool>? _rendererStates;

    public RevertObjectVisibility(SceneObject? target, VisibilityConfigurationAction configuration)
    {
        _target = target;
        if (!target) return;
        _goActiveState = target!.ActiveSelf;
        if (configuration.Style is not (VisibilityConfigurationAction.VisibilityStyle.Show or VisibilityConfigurationAction.VisibilityStyle.Hide)) return;
        _renderers = target.GetComponentsInChildren<Renderer>(true);
        _rendererStates = _renderers.ConvertAll(r => r.Enabled);
    }

    public override void Revert(ProcedurePlayer player)
    {
        if (!_target) return;
        if (_target!.ActiveSelf != _goActiveState) _target.SetActive(_goActiveState);
        if (_renderers is null) return;
        // A renderer destroyed since is skipped by index, so the others keep their own flags.
        for (int i = 0; i < _renderers.Count; i++)
            if (_renderers[i]) _renderers[i].Enabled = _rendererStates![i];
    }
}
