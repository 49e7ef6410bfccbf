/*
 * Runs a material action in one of two ways. In a running procedure, InvokeAction finds the target
 * and hands the work to a MaterialController, whose callback completes the action with true; a
 * missing target completes it with false. When the action follows an operation's progress,
 * UpdateProgress then drives that controller, so it has no effect before InvokeAction.
 * SilentExecute uses no controller: it applies the progress to the material at once through a
 * MaterialManipulator and leaves a rollback entry in the record.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>Changes one material of a procedure object through its <see cref="MaterialController"/>, by time or by progress.</summary>
public class MaterialConfigurationHandler : BaseConfigurationActionHandler
{
    public new MaterialConfigurationAction Configuration;
    private MaterialController? _materialController;
    private bool _progressActionFired;

    public MaterialConfigurationHandler(MaterialConfigurationAction configuration) : base(configuration) => Configuration = configuration;

    public MaterialController? Controller => _materialController;

    protected override Task InvokeAction(ProcedurePlayer player)
    {
        var target = player.ReferenceManager.GetGameObject(Configuration.Target);
        if (!target)
        {
            TaskCompletionSource.TrySetResult(false);
            return Task.CompletedTask;
        }
        _materialController = MaterialController.Setup(target!, Configuration, player, FinishQuickly, UseProgress, () => TaskCompletionSource.TrySetResult(true));
        return Task.CompletedTask;
    }

    public override void UpdateProgress(float progress, bool completeInstantly)
    {
        if (!_materialController) return;
        // Without a fire value the progress itself drives the change. With a fire value of 0.5, a
        // progress of 0.4 does nothing and 0.6 starts the timed animation, once.
        if (Configuration.OnProgressFireValue is not { } fire)
        {
            if (completeInstantly) _materialController!.End(true);
            else _materialController!.UpdateProgressNoBackwards(_materialController.PlaysBackwards ? 1f - progress : progress);
            return;
        }
        if (_progressActionFired || progress < fire) return;
        _progressActionFired = true;
        _materialController!.StartLerp();
    }

    public override string? SilentExecute(ProcedurePlayer player, RevertRecord record, float progress)
    {
        var target = player.ReferenceManager.GetGameObject(Configuration.Target, true);
        if (!target) return "Could not find target " + Configuration.Target;
        var renderer = target!.GetComponent<Renderer>();
        if (!renderer) return "There is no renderer";
        var materials = ImageController.GetMaterialsWithOldName(renderer!);
        if (materials is null || materials.Length == 0) return "Renderer has no materials";
        int subMesh = Configuration.SubMesh ?? 0;
        if (subMesh < 0 || subMesh >= materials.Length || materials[subMesh] is null)
            return "SubMesh " + subMesh + " out of range 0 to " + (materials.Length - 1);

        // The checks above return before anything is changed or recorded, so an error text means
        // there is nothing to roll back.
        var revert = new RevertMaterialConfigurationAction(renderer, subMesh);
        var manipulator = new MaterialController.MaterialManipulator(materials[subMesh]!);
        manipulator.PrepareForAnimation(Configuration, revert);
        // Added once PrepareForAnimation has filled it. That call already switches surface and
        // blend settings, so the entry is needed even at progress 0.
        record.RollbackActions.Add(revert);
        manipulator.UpdateProgressNoBackwards(progress);
        materials[subMesh] = manipulator.Material;
        renderer!.SharedMaterials = materials;
        return null;
    }
}
