using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.XRCore;

namespace Talven.Procedures.Runtime;

/// <summary>
/// The participant walks into (or out of) the area of the target's colliders; who is inside is shared state, and
/// one participant or everyone in the room being inside makes the operation ready.
/// </summary>
public class MoveInsideAreaOperationHandler : BaseOperationHandler
{
    private static readonly Vector3[] BodyHeights = { Vector3.Zero, new(0f, 0.4f, 0f), new(0f, 0.9f, 0f) };

    private InsideAreaChecker? _insideAreaChecker;
    private ProcedurePlayer? _procedurePlayer;
    private CancellationToken _finishQuickly;
    private MoveInsideAreaState _state = new();

    /// <summary>The points of one frame, reused so a frame allocates nothing.</summary>
    protected readonly List<Vector3> _contactPoints = new(3);

    public MoveInsideAreaOperationHandler(MoveInsideAreaOperation operation) : base(operation)
    {
        Operation = operation;
        AllContactPointsMustEnter = operation.InvertCollider == true;
        RegisterOperationStateFunctions<MoveInsideAreaState, MoveInsideAreaStateChangeRequest>(() => _state, s => _state = s, ApplyMoveInsideAreaStateChange);
    }

    public new MoveInsideAreaOperation Operation { get; }

    /// <summary>Every sampled point must pass the test, not just one.</summary>
    protected bool AllContactPointsMustEnter { get; set; }

    public MoveInsideAreaState State => _state;

    public InsideAreaChecker? Checker => _insideAreaChecker;

    /// <summary>Where the user's body and hands are; the rig's device manager unless a test gives its own.</summary>
    public BaseXRDeviceManager? Devices { get; set; }

    protected override async Task Start(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        _procedurePlayer = player;
        _finishQuickly = finishQuickly;
        await base.Start(player, finishQuickly);
        Devices ??= BaseXRDeviceManager.ExistingInstance;
        if (!IsQuick)
        {
            _state = new MoveInsideAreaState();
            RequestStateChange<MoveInsideAreaStateChangeRequest>(null);
        }
        var target = player.ReferenceManager.GetGameObject(Operation.Target);
        if (target is null) return;
        var checkerObject = new SceneObject("InsideAreaChecker: " + target.Name);
        ChainDestroy.Link(target, checkerObject);
        _insideAreaChecker = checkerObject.AddComponent<InsideAreaChecker>();
        _insideAreaChecker.Setup(target, player, Operation.InvertCollider == true, AllContactPointsMustEnter, GetContactPoints, OnEnterArea, OnExitArea);
    }

    private bool IsQuick => (_procedurePlayer && _procedurePlayer!.IsAutoPlaying == ProcedurePlayer.AutoPlayMode.Quick) || _finishQuickly.IsCancellationRequested;

    /// <summary>The feet and two heights above them.</summary>
    public virtual List<Vector3> GetContactPoints()
    {
        _contactPoints.Clear();
        if (Devices is not { } devices || devices.CameraRigHead is null) return _contactPoints;
        var feet = devices.EstimateFeetPosition();
        foreach (var height in BodyHeights) _contactPoints.Add(feet + height);
        return _contactPoints;
    }

    public void OnEnterArea() => ReportInside(true);

    public void OnExitArea() => ReportInside(false);

    private void ReportInside(bool inside)
    {
        if (IsQuick || !_procedurePlayer) return;
        var change = new MoveInsideAreaStateChangeRequest();
        change.PlayersInsideArea[_procedurePlayer!.LocalActorNumber] = inside;
        RequestStateChange(change);
    }

    public bool ApplyMoveInsideAreaStateChange(MoveInsideAreaState state, MoveInsideAreaStateChangeRequest? change, bool selfInit)
    {
        state.PlayersInsideArea ??= new Dictionary<int, bool>();
        if (change?.PlayersInsideArea is { } entries)
            foreach (var (actor, inside) in entries) state.PlayersInsideArea[actor] = inside;
        _state = state;
        // Entries of participants who left stay in the map but no longer count.
        var room = _procedurePlayer && _procedurePlayer!.NetworkSync ? _procedurePlayer.NetworkSync!.Client.CurrentRoom : null;
        int n = 0;
        foreach (var (actor, inside) in state.PlayersInsideArea)
            if (inside && (room is null || room.Players.ContainsKey(actor))) n++;
        int players = room?.PlayerCount ?? 1;
        bool ready = Operation.OperationCompletionTrigger switch
        {
            MoveInsideAreaOperation.CompletionTrigger.WhenOnePlayerCompletes => n >= 1,
            MoveInsideAreaOperation.CompletionTrigger.WhenAllPlayersHaveCompleted => n >= players,
            _ => false,
        };
        RequestReadyToFinish(ready);
        return false;
    }

    protected override Task Finish(PlatformState.Type platform, bool onlyCleanup, CancellationToken token)
    {
        if (_insideAreaChecker)
        {
            var target = _procedurePlayer ? _procedurePlayer!.ReferenceManager.GetGameObject(Operation.Target, true) : null;
            ChainDestroy.Unlink(target, _insideAreaChecker!.SceneObject);
            EngineObject.Destroy(_insideAreaChecker.SceneObject);
        }
        _insideAreaChecker = null;
        return base.Finish(platform, onlyCleanup, token);
    }

    /// <summary>The area operations leave nothing to restore.</summary>
    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
    }
}
