/*
 * Connects a video action to the procedure. InvokeAction looks for the video under the target and
 * passes it to a ProcedureVideoController, whose callback completes the action; a missing target
 * or video is logged and completes it with false. With a fire value, UpdateProgress starts
 * playback once the operation's progress reaches it. SilentExecute bypasses that controller: it
 * prepares the video directly and, when that is done, adds a RevertVideo with the end time to the
 * record.
 */
using Talven.Common.Procedures;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>Plays or stops a stretch of a procedure video through its <see cref="ProcedureVideoController"/>.</summary>
public class PlayVideoConfigurationHandler : BaseConfigurationActionHandler
{
    private const string LogTopic = "[PlayVideoConfigurationHandler] ";

    public new PlayVideoConfigurationAction Configuration;
    private ProcedureVideoController? _videoController;
    private bool _progressActionFired;

    public PlayVideoConfigurationHandler(PlayVideoConfigurationAction configuration) : base(configuration) => Configuration = configuration;

    public ProcedureVideoController? Controller => _videoController;

    /// <summary>
    /// The video is expected on the first child of the target, not on the target itself. A target
    /// without children gives null rather than an index error.
    /// </summary>
    private static AbstractVideoController? VideoOf(SceneObject target) =>
        target.Transform.ChildCount > 0 ? target.Transform.GetChild(0).SceneObject.GetComponent<AbstractVideoController>() : null;

    protected override Task InvokeAction(ProcedurePlayer player)
    {
        var target = player.ReferenceManager.GetGameObject(Configuration.Target);
        if (!target)
        {
            Log.Error(LogTopic + "Failed to find target " + Configuration.Target);
            TaskCompletionSource.TrySetResult(false);
            return Task.CompletedTask;
        }
        var video = VideoOf(target!);
        if (!video)
        {
            Log.Error(LogTopic + "Failed to find AbstractVideoController. Target is not a video.");
            TaskCompletionSource.TrySetResult(false);
            return Task.CompletedTask;
        }
        _videoController = ProcedureVideoController.Setup(target!, video!, Configuration, player, FinishQuickly, UseProgress, () =>
        {
            // Setup can invoke this before it returns, for example for a Stop action. The field is
            // then not assigned yet, hence the null check.
            Log.Info("[PlayVideoConfigurationHandler] Completed videoconfigurationaction " + (_videoController ? _videoController!.Transform.InstanceId.ToString() : "NULL"));
            TaskCompletionSource.TrySetResult(true);
        });
        return Task.CompletedTask;
    }

    public override void UpdateProgress(float progress, bool completeInstantly)
    {
        // With a fire value of 0.5, progress 0.4 is ignored, 0.6 starts the video and 0.8 finds it
        // already fired.
        if (!_videoController || Configuration.OnProgressFireValue is not { } fire || _progressActionFired || progress < fire) return;
        _progressActionFired = true;
        _videoController!.StartVideo();
    }

    /// <summary>Moves the video to the stretch's end once it is prepared; Play and Stop alike.</summary>
    public override string? SilentExecute(ProcedurePlayer player, RevertRecord record, float progress)
    {
        var target = player.ReferenceManager.GetGameObject(Configuration.Target, true);
        if (!target) return "Target not valid";
        var video = VideoOf(target!);
        if (!video) return "Target does not contain a video";
        // Shared by the calls of the callback below, so a repeated prepare signal adds no second
        // rollback entry.
        bool hasPrepared = false;
        // Registered before Prepare so that its completion cannot be missed. The record gets its
        // entry when the callback runs, which can be after this method has returned null.
        video!.SetPrepareCompleted(() =>
        {
            Log.Info("[PlayVideoConfigurationHandler] Prepare Completed hasPrepared " + hasPrepared + " IsPrepared " + video.IsPrepared);
            if (hasPrepared) return;
            hasPrepared = true;
            ProcedureVideoController.GetValidStartAndEndTime(video, Configuration, out _, out double end);
            record.RollbackActions.Add(new RevertVideo(video.ThumbnailImage ? video.ThumbnailImage!.SceneObject : null, video, end));
        });
        video.Prepare();
        return null;
    }
}
