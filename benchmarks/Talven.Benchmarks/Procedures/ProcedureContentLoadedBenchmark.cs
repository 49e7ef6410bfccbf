using System.Text;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Player;
using Talven.Server.Demo;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// The procedure viewer reading the demo procedure's document: its unpacking (the parse) and `ContentLoaded` up to
/// the set-up (the version check and the reload bookkeeping; the viewer has no player, so the set-up itself is left
/// out), against `Procedure.DeserializeProcedure` of the same text alone. The goal is within 1.2x.
/// </summary>
[MemoryDiagnoser]
public class ProcedureContentLoadedBenchmark
{
    private EngineTestHost _host = null!;
    private LoadingViewer _viewer = null!;
    private string _json = null!;

    /// <summary>Opens the viewer's two loading steps to the benchmark.</summary>
    private sealed class LoadingViewer : ProcedureViewer
    {
        public async Task<(bool Success, TalvenHttpError? Error)> Load(string json)
        {
            await UnpackJson(json);
            return await ContentLoaded();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        // The host starts the log afresh; the lines would measure the console.
        Log.Enabled = false;
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        new TalvenUserState().Publish(true);
        _json = Encoding.UTF8.GetString(DemoProcedure.Document(DemoProcedure.Id, DemoProcedure.Title));
        _viewer = new SceneObject("Viewer").AddComponent<LoadingViewer>();
        var first = _viewer.Load(_json);
        if (!first.IsCompleted) throw new InvalidOperationException("the viewer's load waited");
        // Without a player the load stops after the checks with this answer; a version refusal would say otherwise.
        if (_viewer.LoadedProcedure?.Title != DemoProcedure.Title || first.Result.Error?.ErrorText != "No procedure player")
            throw new InvalidOperationException("the demo did not pass the checks: " + first.Result.Error?.ErrorText);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool ContentLoaded() => _viewer.Load(_json).Result.Success;

    [Benchmark(Baseline = true)]
    public Procedure? DeserializeAlone() => Procedure.DeserializeProcedure(_json);

    /// <summary>`-- content-loaded-ab`: both cases in turn in one process.</summary>
    public static int RunAlternating(string[] args)
    {
        var b = new ProcedureContentLoadedBenchmark();
        b.Setup();
        try
        {
            AlternatingCases.Run("demo ContentLoaded against DeserializeProcedure", 200, 50,
                ("DeserializeAlone", () => b.DeserializeAlone()), ("ContentLoaded", () => b.ContentLoaded()));
        }
        finally { b.Cleanup(); }
        return 0;
    }
}
