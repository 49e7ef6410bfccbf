/*
 * Changes whether an object is active or its renderers are drawn, in one step without animation.
 * InvokeAction looks up the target, and Complete applies the style and completes the task, at once
 * or when UpdateProgress first reaches the fire value. SilentExecute does its own lookup and
 * applies the same style through ApplyVisibility, with a rollback recorded first.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>Activates, deactivates, shows or hides a procedure object.</summary>
public class VisibilityConfigurationHandler : BaseConfigurationActionHandler
{
    public new VisibilityConfigurationAction Configuration;
    private SceneObject? _targetObject;
    private bool _progressActionFired;

    public VisibilityConfigurationHandler(VisibilityConfigurationAction configuration) : base(configuration) => Configuration = configuration;

    protected override Task InvokeAction(ProcedurePlayer player)
    {
        _targetObject = player.ReferenceManager.GetGameObject(Configuration.Target);
        if (!UseProgress) Complete();
        return Task.CompletedTask;
    }

    // A missing target changes nothing and still completes.
    private void Complete()
    {
        // Checked here and not at lookup, because in progress mode some time may pass between the
        // two.
        if (_targetObject) ApplyVisibility(_targetObject!, Configuration.Style);
        TaskCompletionSource.TrySetResult(true);
    }

    /// <summary>Enable and Disable set the object's active flag; Show and Hide every renderer below it, active or not.</summary>
    public static void ApplyVisibility(SceneObject target, VisibilityConfigurationAction.VisibilityStyle style)
    {
        // The two pairs work on separate state: Enable does not bring back renderers turned off by
        // Hide, and Show does not activate an inactive object. Show also turns on renderers that
        // were off before any Hide.
        switch (style)
        {
            case VisibilityConfigurationAction.VisibilityStyle.Enable:
                target.SetActive(true);
                break;
            case VisibilityConfigurationAction.VisibilityStyle.Disable:
                target.SetActive(false);
                break;
            case VisibilityConfigurationAction.VisibilityStyle.Show:
            case VisibilityConfigurationAction.VisibilityStyle.Hide:
                bool show = style == VisibilityConfigurationAction.VisibilityStyle.Show;
                foreach (var renderer in target.GetComponentsInChildren<Renderer>(true)) renderer.Enabled = show;
                break;
            default:
                // When thrown during InvokeAction, the base class catches this, logs it and
                // completes the task with false.
                throw new ArgumentOutOfRangeException(nameof(style), style, null);
        }
    }

    public override void UpdateProgress(float progress, bool completeInstantly)
    {
        if (Configuration.OnProgressFireValue is not { } fire || _progressActionFired || progress < fire) return;
        // Set before Complete, so the style is applied at most once by progress, even if progress
        // falls and rises past the fire value again.
        _progressActionFired = true;
        Complete();
    }

    public override string? SilentExecute(ProcedurePlayer player, RevertRecord record, float progress)
    {
        var target = player.ReferenceManager.GetGameObject(Configuration.Target, true);
        if (!target) return "Could not find gameobject " + (Configuration.Target ?? "NULL");
        // Created before the style is applied, while the object still has its earlier visibility.
        // A missing target returns above and adds no rollback.
        record.RollbackActions.Add(new RevertObjectVisibility(target, Configuration));
        ApplyVisibility(target!, Configuration.Style);
        return null;
    }
}
