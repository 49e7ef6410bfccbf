/*
 * Ties one procedure step's readiness to a collision test that runs on a separate scene object.
 * Start looks up both objects and creates that host with its checker, whose per-frame callbacks
 * set or withdraw the ready request. Finish tears the host down, and the finalizer covers a
 * handler that never got there.
 */
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>The source must touch the target (or, inverted, stay apart): ready while the condition holds.</summary>
public class ObjectCollisionOperationHandler : BaseOperationHandler
{
    private ProcedurePlayer? _procedurePlayer;
    private CancellationToken _finishQuickly;
    private ObjectCollisionChecker? _objectCollisionChecker;
    private SceneObject? _objectCollisionCheckerHost;

    public ObjectCollisionOperationHandler(ObjectCollisionOperation operation) : base(operation) => Operation = operation;

    // A handler dropped without its finish still takes its checker down, on the main thread.
    ~ObjectCollisionOperationHandler()
    {
        // Copied to a local so that the queued lambda holds the host and not the handler being
        // finalized; after a teardown it is null and nothing is queued.
        var host = _objectCollisionCheckerHost;
        if (host is null) return;
        CoroutineRunner.SafeInstance?.EnqueueOnMainThread(() =>
        {
            // The host may have been destroyed between queuing and running.
            if (host) EngineObject.Destroy(host);
        });
    }

    public new ObjectCollisionOperation Operation { get; }

    public ObjectCollisionChecker? Checker => _objectCollisionChecker;

    protected override async Task Start(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        _procedurePlayer = player;
        _finishQuickly = finishQuickly;
        await base.Start(player, finishQuickly);
        var source = player.ReferenceManager.GetGameObject(Operation.Source);
        var target = player.ReferenceManager.GetGameObject(Operation.Target);
        // With either object missing no checker is made, and then nothing here requests readiness.
        if (source is null || target is null) return;
        _objectCollisionCheckerHost = new SceneObject("CollisionChecker: " + source.Name + " <-> " + target.Name);
        _objectCollisionChecker = _objectCollisionCheckerHost.AddComponent<ObjectCollisionChecker>();
        _objectCollisionChecker.Setup(source, target, Operation.InvertCollider ?? false, OnCollision, OnNoCollision);
    }

    /// <summary>
    /// The argument is null when the inverted condition is met, so only the call itself counts.
    /// </summary>
    private void OnCollision(Collider? collider) => RequestReadyToFinish(true);

    private void OnNoCollision() => RequestReadyToFinish(false);

    /// <summary>
    /// Can be called again without effect, because the host reference is cleared.
    /// </summary>
    public void TearDownObjectCollisionChecker()
    {
        if (_objectCollisionCheckerHost) EngineObject.Destroy(_objectCollisionCheckerHost!);
        _objectCollisionCheckerHost = null;
        _objectCollisionChecker = null;
    }

    protected override Task Finish(PlatformState.Type platform, bool onlyCleanup, CancellationToken token)
    {
        TearDownObjectCollisionChecker();
        return base.Finish(platform, onlyCleanup, token);
    }

    /// <summary>A touch leaves nothing to apply.</summary>
    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
    }
}
