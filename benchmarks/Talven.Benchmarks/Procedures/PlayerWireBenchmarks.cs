/*
 * Compares ProcedureJson with plain Newtonsoft.Json on full round trips: every benchmark writes an
 * object to text and reads that text back. Setup builds one transition and one operation message,
 * which the benchmarks share and do not change. The categories pair each round trip with its own
 * baseline, so a ratio compares the same kind of object.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Newtonsoft.Json;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Procedures.Runtime;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// Writing and reading a transition and an operation message through the procedure's network JSON, against plain
/// Newtonsoft.Json of the same objects. The goal is within 1.5 times the plain library.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PlayerWireBenchmarks
{
    private TransitionState _transition = null!;
    private OperationNetworkMessage _message = null!;

    [GlobalSetup]
    public void Setup()
    {
        Talven.Engine.Log.Enabled = false;
        _transition = new TransitionState
        {
            Identifier = "RequestFinish TestOperationHandler (1) PL2 ID : 17",
            TargetMode = ProcedurePlayerMode.Playing,
            TransitionType = ProcedureTransitionType.UserComplete,
            QuickReplayTarget = new StateTarget(1, 4) { OperationsCompleted = { 0 } },
            SlowReplayTarget = new StateTarget(1, 4) { OperationsCompleted = { 0, 2 } },
        };
        // The message holds JSON inside JSON: the completion state becomes a string in the
        // wrapper, and the wrapper list becomes a string in MessageList. Writing the message then
        // escapes the inner quotes once more, so this case exercises string escaping as well as
        // plain fields.
        var completion = new BaseOperationHandler.CompletionState { PlayersReady = { [1] = true, [2] = false, [3] = true } };
        var list = new List<BaseOperationHandler.OperationInfoWrapper> { new("CompletionRequest", JsonConvert.SerializeObject(completion)) };
        _message = new OperationNetworkMessage { OperationUID = "O#press1", MessageList = JsonConvert.SerializeObject(list) };
        // Equal texts mean that both sides write the same output and parse the same input; without
        // that the ratio would compare different work.
        if (ProcedureJson.Write(_transition) != JsonConvert.SerializeObject(_transition) || ProcedureJson.Write(_message) != JsonConvert.SerializeObject(_message))
            throw new InvalidOperationException("the two sides write different texts");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("transition")]
    public TransitionState? PlainTransition() => JsonConvert.DeserializeObject<TransitionState>(JsonConvert.SerializeObject(_transition));

    /// <summary>
    /// Reading reports failure through its return value, which becomes null here, whereas the plain
    /// side throws on malformed text.
    /// </summary>
    [Benchmark, BenchmarkCategory("transition")]
    public TransitionState? Transition() => ProcedureJson.TryRead<TransitionState>(ProcedureJson.Write(_transition), "transition", out var t) ? t : null;

    [Benchmark(Baseline = true), BenchmarkCategory("operation message")]
    public OperationNetworkMessage? PlainMessage() => JsonConvert.DeserializeObject<OperationNetworkMessage>(JsonConvert.SerializeObject(_message));

    [Benchmark, BenchmarkCategory("operation message")]
    public OperationNetworkMessage? Message() =>
        ProcedureJson.TryRead<OperationNetworkMessage>(ProcedureJson.Write(_message), "message", out var m) ? m : null;
}
