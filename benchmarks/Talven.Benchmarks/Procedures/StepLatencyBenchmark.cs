using System.Diagnostics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// A step change from the host's Next to the joiner's player standing at the new step: two players, each on its own
/// room client of the local server's relay on loopback, stepped through 100 steps; the median and the 99th percentile
/// of the 100 changes. Every frame is stepped at once, so the figure is the wire and the players' work, not a frame's
/// wait (a program at 60 frames a second adds up to one frame at each end). The goal is under 100 ms median.
/// </summary>
public static class StepLatencyBenchmark
{
    private const int ViewId = 7;

    public static int Run(string[] args)
    {
        int steps = args.Length > 1 && args[0] == "--steps" && int.TryParse(args[1], out int n) && n > 0 ? n : 100;
        string folder = Path.Combine(Path.GetTempPath(), "talven-bench", Guid.NewGuid().ToString("N"));
        Log.Enabled = false;
        var (server, token) = Task.Run(async () =>
        {
            var s = await BenchServer.StartAsync(folder);
            using var http = new HttpClient { BaseAddress = s.BaseAddress };
            return (s, await BenchServer.LogInAsync(http));
        }).GetAwaiter().GetResult();
        EngineLoop.Initialize(new EngineOptions { Headless = true });
        var clients = new List<RoomClient>();
        var loaders = new List<IDisposable>();
        try
        {
            for (int i = 0; i < 2; i++)
            {
                var client = new RoomClient(new RoomClientSettings
                {
                    AppIdRealtime = "local", GameVersion = "3", Server = new Uri(server.BaseAddress, "rooms").ToString(),
                    TokenSource = _ => Task.FromResult<string?>(token),
                });
                clients.Add(client);
                client.Connect();
                StepUntil(() => client.State == RoomClientState.ConnectedToMaster, "connected");
                if (i == 0) client.CreateRoom("steps");
                else client.JoinRoom("steps");
                StepUntil(() => client.InRoom, "in the room");
            }
            StepUntil(() => clients.All(c => c.CurrentRoom!.PlayerCount == 2), "both in the room");
            new SceneObject("Procedure Manager").AddComponent<ProcedureManager>().Init(null, null);
            var procedure = Make(steps + 1);
            var host = Player(clients[0], procedure, Path.Combine(folder, "host"), loaders);
            var joiner = Player(clients[1], Make(steps + 1), Path.Combine(folder, "joiner"), loaders);
            StepUntil(() => host.State.Mode.Value == ProcedurePlayerMode.ReadyToPlay && joiner.State.Mode.Value == ProcedurePlayerMode.ReadyToPlay, "ready");
            host.UserPlayProcedure();
            StepUntil(() => joiner.State.Mode.Value == ProcedurePlayerMode.Playing && joiner.State.StepIndex.Value == 0, () => "playing: " + Describe(host) + "; " + Describe(joiner));
            var times = new List<double>(steps);
            for (int k = 1; k <= steps; k++)
            {
                int target = k;
                var clock = Stopwatch.StartNew();
                host.UserNextStep();
                StepUntil(() => joiner.State.StepIndex.Value == target && host.State.StepIndex.Value == target,
                    () => "step " + target + ": " + Describe(host) + "; " + Describe(joiner));
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            double median = times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
            double p99 = times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * 0.99) - 1)];
            Console.WriteLine(FormattableString.Invariant($"step change host to joiner over {steps} steps on loopback: median {median:0.0} ms, p99 {p99:0.0} ms, max {times[^1]:0.0} ms (goal: under 100 ms median)"));
            return median < 100 ? 0 : 1;
        }
        finally
        {
            foreach (var l in loaders) l.Dispose();
            foreach (var c in clients) c.Dispose();
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    // One group of steps, each held by an operation that waits for a user who never comes: only Next moves on.
    private static Procedure Make(int steps)
    {
        var procedure = new Procedure { ID = "latency", Title = "Latency", InternalFormatCount = 7 };
        var group = new StepGroup { ID = "G" };
        for (int s = 0; s < steps; s++)
        {
            var step = new Step { ID = "S" + s, UID = "S#S" + s };
            step.Operations.Add(new HeldOperation { UID = "O#" + s });
            group.Steps.Add(step);
        }
        procedure.StepGroups.Add(group);
        return procedure;
    }

    // The players' temporary store (the history of a late joiner): one for both, as the server's is.
    private static readonly Dictionary<string, byte[]> Store = new();

    private static ProcedurePlayer Player(RoomClient client, Procedure procedure, string folder, List<IDisposable> loaders)
    {
        var store = Store;
        var so = new SceneObject("Viewer");
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = ViewId;
        var viewer = so.AddComponent<ProcedureViewer>();
        var player = so.AddComponent<ProcedurePlayer>();
        var sync = so.AddComponent<ProcedureNetworkSync>();
        player.Init(viewer, sync);
        viewer.State.ProcedureViewer.Set(viewer);
        // A procedure of its own folder, as a participant's download is; without languages the loader finds nothing to fetch.
        Directory.CreateDirectory(folder);
        viewer.State.EditorProcedureFolder.Set(folder);
        var loader = new Talven.Procedures.Files.LocalizedLoader(viewer.State, Path.Combine(folder, "cache"));
        loaders.Add(loader);
        player.LocalizedLoader = loader;
        player.UploadTemporary = bytes =>
        {
            string url = "temp://" + store.Count;
            store[url] = bytes;
            return Task.FromResult<string?>(url);
        };
        player.DownloadTemporary = url => Task.FromResult(store.GetValueOrDefault(url));
        viewer.SetLocked(true);
        var setup = player.SetupAsync(procedure, default);
        StepUntil(() => setup.IsCompleted, "set up");
        if (!setup.Result.Item1) throw new InvalidOperationException("the player was not set up: " + setup.Result.Item2?.ErrorText);
        return player;
    }

    /// <summary>An operation that waits for input; none comes.</summary>
    public sealed class HeldOperation : Operation
    {
        public override Type GetHandler() => typeof(HeldOperationHandler);
    }

    public sealed class HeldOperationHandler(HeldOperation operation) : BaseOperationHandler(operation);

    private static string Describe(ProcedurePlayer p) =>
        p.State.Mode.Value + " at " + p.State.StepIndex.Value + (p.IsBusy ? ", busy" : "") + (p.ExpectingHistory ? ", expecting its history" : "");

    private static void StepUntil(Func<bool> condition, string what) => StepUntil(condition, () => what);

    private static void StepUntil(Func<bool> condition, Func<string> what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The step latency benchmark did not settle: " + what());
            EngineLoop.Step();
        }
    }
}
