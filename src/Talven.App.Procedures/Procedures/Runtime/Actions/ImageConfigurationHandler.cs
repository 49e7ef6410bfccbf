/*
 * Applies an image action to its target, at once or when progress reaches a set value, while
 * SilentExecute only leaves the image to the player's state cache. InvokeAction resolves and
 * stores the target and player, and Apply then starts the load through ImageController and reports
 * success without awaiting the image. UpdateProgress needs that stored target, so it does nothing
 * before InvokeAction has found one.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>Puts a procedure image on a sub-mesh of an object, or its first material back; the image loads after the action completes.</summary>
public class ImageConfigurationHandler : BaseConfigurationActionHandler
{
    public new ImageConfigurationAction Configuration;
    private bool _progressActionFired;
    private SceneObject? _targetObject;
    private ProcedurePlayer? _procedurePlayer;

    public ImageConfigurationHandler(ImageConfigurationAction configuration) : base(configuration) => Configuration = configuration;

    protected override Task InvokeAction(ProcedurePlayer player)
    {
        _targetObject = player.ReferenceManager.GetGameObject(Configuration.Target);
        _procedurePlayer = player;
        if (!_targetObject)
        {
            TaskCompletionSource.TrySetResult(false);
            return Task.CompletedTask;
        }
        if (!UseProgress) Apply();
        return Task.CompletedTask;
    }

    private void Apply()
    {
        ImageController.Setup(_targetObject!, Configuration, _procedurePlayer, true);
        TaskCompletionSource.TrySetResult(true);
    }

    public override void UpdateProgress(float progress, bool completeInstantly)
    {
        // Fires once at most: with a fire value of 0.5 and progress 0.4, 0.6, 0.7, Apply runs at
        // 0.6 and the flag stops it at 0.7.
        if (Configuration.OnProgressFireValue is not { } fire || _progressActionFired || progress < fire || !_targetObject) return;
        _progressActionFired = true;
        Apply();
    }

    public override string? SilentExecute(ProcedurePlayer player, RevertRecord record, float progress)
    {
        var target = player.ReferenceManager.GetGameObject(Configuration.Target, true);
        // The returned text reports the failure; null means success.
        if (!target) return "No valid target";
        player.LeaveImageToStateCache(Configuration, target!, record);
        return null;
    }
}
