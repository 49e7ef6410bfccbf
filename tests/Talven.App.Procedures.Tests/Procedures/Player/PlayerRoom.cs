using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Serialization;
using Talven.Platform.Rooms;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Procedures.Player;

/// <summary>
/// Procedure players of several clients in one in-process room, each on its own viewer with the same view id; the
/// temp store is a dictionary of the fixture's own.
/// </summary>
public sealed class PlayerRoom : IDisposable
{
    public const int ViewId = 7;
    public readonly EngineTestHost Host;
    private readonly bool _ownsHost;
    private readonly bool _realStore;
    private readonly InProcessRooms _rooms;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-player-" + Guid.NewGuid().ToString("N"));
    private readonly List<LocalizedLoader> _loaders = new();
    public readonly Dictionary<string, byte[]> TempStore = new();
    public readonly List<string> Uploads = new();
    public readonly List<ProcedurePlayer> Players = new();
    public readonly List<RoomClient> Clients = new();

    /// <summary>With a backend the temp store is the local server's, and settling gives its replies real time.</summary>
    public PlayerRoom(int count, bool inRoom = true, EngineTestHost? host = null, Talven.Backend.Connection.BackendConnection? backend = null)
    {
        _ownsHost = host is null;
        Host = host ?? new EngineTestHost();
        _realStore = backend is not null;
        _rooms = new InProcessRooms(Host);
        new SceneObject("Procedure Manager").AddComponent<ProcedureManager>().Init(backend, null);
        if (inRoom) Clients.AddRange(_rooms.InRoom("procedure", count).Select(c => c.Client));
        Directory.CreateDirectory(_folder);
    }

    public ProcedurePlayer Master => Players[0];

    public InProcessRooms Rooms => _rooms;

    /// <summary>
    /// A player on that client (the default one when none), locked unless asked, set up with the procedure; under a frame when given one.
    /// Before its set-up the player and its procedure folder go to <paramref name="prepare"/>.
    /// </summary>
    public ProcedurePlayer Join(Procedure procedure, RoomClient? client, bool locked = true, bool setUp = true, Transform? frame = null,
        Action<ProcedurePlayer, string>? prepare = null)
    {
        var so = new SceneObject("Viewer " + Players.Count);
        if (frame is not null) so.Transform.SetParent(frame, false);
        var view = so.AddComponent<NetworkView>();
        if (client is not null) view.Client = client;
        view.ViewId = ViewId;
        var viewer = so.AddComponent<ProcedureViewer>();
        var player = so.AddComponent<ProcedurePlayer>();
        var sync = so.AddComponent<ProcedureNetworkSync>();
        player.Init(viewer, sync);
        viewer.State.ProcedureViewer.Set(viewer);
        string folder = Path.Combine(_folder, "p" + Players.Count);
        Directory.CreateDirectory(folder);
        viewer.State.EditorProcedureFolder.Set(folder);
        var loader = new LocalizedLoader(viewer.State, Path.Combine(folder, "cache"));
        _loaders.Add(loader);
        player.LocalizedLoader = loader;
        if (!_realStore)
        {
            player.UploadTemporary = bytes =>
            {
                string url = "temp://" + TempStore.Count;
                TempStore[url] = bytes;
                Uploads.Add(url);
                return Task.FromResult<string?>(url);
            };
            player.DownloadTemporary = url => Task.FromResult(TempStore.GetValueOrDefault(url));
        }
        viewer.SetLocked(locked);
        prepare?.Invoke(player, folder);
        Players.Add(player);
        if (setUp)
        {
            var copy = Clone(procedure);
            var (ok, error) = Host.Run(() => player.SetupAsync(copy, default));
            Assert.True(ok, error?.ErrorText);
        }
        return player;
    }

    // Every player has its own procedure objects, as every participant loads its own file.
    private static Procedure Clone(Procedure procedure) => ProcedureFactory.Copy(procedure);

    public void Settle(string what)
    {
        bool Settled() => _rooms.Network.InFlight == 0 && Players.All(p => !p.ExpectingHistory && !p.IsBusy);
        if (!_realStore)
        {
            Host.RunUntil(Settled, 3000, what);
            return;
        }
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Settled())
        {
            Assert.True(DateTime.UtcNow < deadline, "not settled in time: " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public List<TestOperationHandler> Handlers(ProcedurePlayer player) =>
        player.State.CurrentOperationHandlers.Value?.Select(p => (TestOperationHandler)p.OperationHandler!).OrderBy(h => h.Operation.UID).ToList() ?? new();

    public void Dispose()
    {
        foreach (var loader in _loaders) loader.Dispose();
        _rooms.Dispose();
        if (_ownsHost) Host.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }
}

/// <summary>Procedures made in code: groups of steps of test operations.</summary>
public static class ProcedureFactory
{
    /// <summary>One group per entry; each step is its number of operations (negative: a combined step of that many).</summary>
    public static Procedure Make(params int[][] groups)
    {
        var procedure = new Procedure { ID = "test-procedure", Title = "Test procedure", InternalFormatCount = 7 };
        for (int g = 0; g < groups.Length; g++)
        {
            var group = new StepGroup { ID = "G" + g };
            for (int s = 0; s < groups[g].Length; s++)
            {
                int n = Math.Abs(groups[g][s]);
                var step = new Step { ID = "S" + g + s, UID = "S#S" + g + s, CombineOperations = groups[g][s] < 0 ? true : null };
                for (int o = 0; o < n; o++) step.Operations.Add(new TestOperation { UID = "O#" + g + s + o });
                group.Steps.Add(step);
            }
            procedure.StepGroups.Add(group);
        }
        return procedure;
    }

    public static Procedure Copy(Procedure procedure)
    {
        // Events are shared: each player makes its own handlers and states for them.
        var copy = new Procedure { ID = procedure.ID, Title = procedure.Title, InternalFormatCount = procedure.InternalFormatCount,
            TalvenXRVersion = procedure.TalvenXRVersion, EventGroups = procedure.EventGroups };
        foreach (var group in procedure.StepGroups)
        {
            var g = new StepGroup { ID = group.ID };
            foreach (var step in group.Steps)
            {
                var s = new Step { ID = step.ID, UID = step.UID, CombineOperations = step.CombineOperations };
                foreach (var op in step.Operations)
                    s.Operations.Add(op switch
                    {
                        TestOperation => new TestOperation { UID = op.UID, OnEnterActions = RecordCopier.Copy(op.OnEnterActions) },
                        // Each quiz keeps one window per operation object, as each participant's own file would.
                        QuizOperation quiz => RecordCopier.Copy(quiz),
                        _ => op,
                    });
                g.Steps.Add(s);
            }
            copy.StepGroups.Add(g);
        }
        copy.QuizSettings = RecordCopier.Copy(procedure.QuizSettings);
        copy.Videos = RecordCopier.Copy(procedure.Videos);
        copy.Sounds = RecordCopier.Copy(procedure.Sounds);
        return copy;
    }
}
