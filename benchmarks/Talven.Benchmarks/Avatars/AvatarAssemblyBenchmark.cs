using System.Net.Http.Headers;
using System.Text.Json;
using Talven.Assets;
using Talven.Avatars;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Engine.Testing;
using Talven.Foundation.Models;
using Talven.Server;

namespace Talven.Benchmarks.Avatars;

/// <summary>
/// avatar-assembly-ab: a remote neutral avatar dressed in eight of the local server's seeded avatar files (face, hair,
/// eyes, beard, shirt, glasses, cap, gloves) through the manager, the avatar loading queue and the model importer,
/// against the same eight GLBs taken from the disk cache, imported and instantiated directly (all at once, plain and through
/// the application's model importer with its frame budget, as the queue calls it; and one after the other, as the
/// assembly loads them). Each dressing starts from
/// a fresh copy of the neutral avatar, so the assembly runs in full; after the first round both read the files from
/// the disk cache (the assembly's imports are dropped from the loaded-object registry first; a third case keeps them,
/// as a second avatar wearing the same files does). Times each case's rounds in turn in one process.
/// </summary>
public static class AvatarAssemblyBenchmark
{
    private static readonly string[] Titles = ["Round face", "Short hair", "Blue eyes", "Full beard", "Blue shirt", "Round glasses", "Cap", "Work gloves"];

    public static int RunAlternating(string[] args)
    {
        int at = Array.IndexOf(args, "--rounds");
        int rounds = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : 20;
        string folder = Path.Combine(Path.GetTempPath(), "talven-bench-avatars", Guid.NewGuid().ToString("N"));
        var server = Task.Run(() => BenchServer.StartAsync(Path.Combine(folder, "server"))).GetAwaiter().GetResult();
        var (token, ids) = Task.Run(() => SeededIds(server)).GetAwaiter().GetResult();
        var host = new EngineTestHost();
        Application.Version = "3.12.0";
        var storage = BenchServer.ConnectStorage(server, token);
        var loader = new SceneObject("Loader").AddComponent<LoadingSystem>();
        _ = loader.Init(storage);
        var importer = new SceneObject("ModelImporter");
        importer.SetActive(false);
        importer.AddComponent<GltfFrameBudget>();
        ModelImportExportSingleton.Instance._modelImporter = importer.AddComponent<GltfImportExport>();
        importer.SetActive(true);

        var manager = new SceneObject("Avatars").AddComponent<TalvenAvatarManager>();
        AvatarAssets.AddEquipmentMap(manager);
        manager.Initialize();
        manager.EquipmentSource = new LoadingSystemEquipmentSource(loader);
        var template = AvatarAssets.NeutralAvatarTemplate();
        TalvenAvatar? avatar = null;
        var records = ids.Select(id => new BackendFileInfo { id = id }).ToList();
        var direct = new List<(SceneObject Root, GltfImport? Import)>();

        // Frames back to back until the condition holds: the test host's wait pauses between frames once it has
        // stepped a few, which would time its pauses.
        int Frames(Func<bool> condition, string what)
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            int frames = 0;
            for (; !condition(); frames++)
            {
                if (waited.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException(what + " did not happen within 60 s.");
                host.Step();
            }
            return frames;
        }

        void FreshAvatar()
        {
            if (avatar) EngineObject.DestroyImmediate(avatar!.SceneObject);
            foreach (var (root, import) in direct)
            {
                EngineObject.DestroyImmediate(root);
                import?.Dispose();
            }
            direct.Clear();
            host.Step();
            avatar = EngineObject.Instantiate(template.SceneObject).GetComponent<TalvenAvatar>()!;
            avatar.Initialize(manager);
            avatar.SetIsLocal(false);
        }

        int assemblyFrames = 0, importFrames = 0;
        void Assemble()
        {
            var wanted = ids.ToList();
            _ = avatar!.UpdateAvatar(wanted);
            assemblyFrames += Frames(() => avatar.State.LoadState.Value == TalvenAvatar.LoadingState.Ready && avatar.CurrentlyEquipped.Count == Titles.Length,
                "the avatar dressed in eight files");
        }

        void ImportDirectly()
        {
            int done = 0;
            foreach (var record in records)
                storage.GetFilePath(record, OperationPriority.High, async path =>
                {
                    var import = await GltfImporter.LoadAsync(path, new GltfImportSettings());
                    var root = new SceneObject(record.id!);
                    import.InstantiateScene(root.Transform);
                    root.SetActive(false);
                    direct.Add((root, import));
                    done++;
                }, e => throw new InvalidOperationException(e.ErrorText));
            importFrames += Frames(() => done == records.Count, "the eight files imported");
        }

        // One file after the other, each waiting for the one before, as the assembly loads them.
        void ImportInTurn()
        {
            async Task InTurn()
            {
                foreach (var record in records)
                {
                    var found = new TaskCompletionSource<string>();
                    storage.GetFilePath(record, OperationPriority.High, path => found.TrySetResult(path), e => found.TrySetException(new InvalidOperationException(e.ErrorText)));
                    var import = await GltfImporter.LoadAsync(await found.Task, new GltfImportSettings());
                    var root = new SceneObject(record.id!);
                    import.InstantiateScene(root.Transform);
                    root.SetActive(false);
                    direct.Add((root, import));
                }
            }
            var work = InTurn();
            importFrames += Frames(() => work.IsCompleted, "the eight files imported in turn");
            work.GetAwaiter().GetResult();
        }

        // The same through the application's model importer, as the loading queue calls it (its frame budget on).
        var modelImporter = ModelImportExportSingleton.Instance._modelImporter!;
        void ImportThroughTheImporter()
        {
            int done = 0;
            foreach (var record in records)
                storage.GetFilePath(record, OperationPriority.High, async path =>
                {
                    var (_, root, _) = await modelImporter.LoadModelAsync(path, null, true, CancellationToken.None);
                    root!.SetActive(false);
                    direct.Add((root, null));
                    done++;
                }, e => throw new InvalidOperationException(e.ErrorText));
            importFrames += Frames(() => done == records.Count, "the eight files imported");
        }

        // The first dressing downloads the files into the disk cache.
        FreshAvatar();
        Assemble();
        Console.WriteLine($"[Bench] wearing {avatar!.CurrentlyEquipped.Count}: {string.Join(", ", avatar.CurrentlyEquipped.Select(c => c.Component.EType))}");
        var versions = avatar.CurrentlyEquipped.Select(c => (c.Component.Info!.id, c.Component.Info.eTag)).ToList();
        // Without the loaded-object registry's imports the assembly reads each file from the disk cache again.
        void FreshAvatarAndRegistry()
        {
            FreshAvatar();
            foreach (var (id, eTag) in versions) storage.ClearCachedEngineObject(id, BackendFileInfo.FileBranch.Default, eTag, null);
        }
        // --spin N: only assemblies, for a sampling profiler from outside.
        int spin = Array.IndexOf(args, "--spin");
        for (int i = 0; spin >= 0 && i < int.Parse(args[spin + 1], System.Globalization.CultureInfo.InvariantCulture); i++)
        {
            FreshAvatar();
            Assemble();
        }
        (assemblyFrames, importFrames) = (0, 0);
        AlternatingCases.Run("Eight avatar files from the disk cache", rounds, 1,
            ("assembly", FreshAvatarAndRegistry, Assemble),
            ("direct import and instantiation", FreshAvatar, ImportDirectly),
            ("assembly, imports kept", FreshAvatar, Assemble),
            ("the model importer directly", FreshAvatar, ImportThroughTheImporter),
            ("direct, one file after the other", FreshAvatar, ImportInTurn));
        Console.WriteLine($"[Bench] frames a call: assembly {assemblyFrames / (2.0 * (rounds + 201)):F1}, direct {importFrames / (3.0 * (rounds + 201)):F1}");
        FreshAvatar();
        storage.Shutdown();
        host.Dispose();
        Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return 0;
    }

    private static async Task<(string Token, List<string> Ids)> SeededIds(LocalServer server)
    {
        using var api = new HttpClient { BaseAddress = server.BaseAddress };
        string token = await BenchServer.LogInAsync(api);
        api.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        api.DefaultRequestHeaders.Add("TW-Workspace", "demo-workspace");
        var files = JsonDocument.Parse(await api.GetStringAsync("api/v3/Files/search?IncludeSharedWorkspace=False&IncludeContentMetadata=False"))
            .RootElement.EnumerateArray().ToDictionary(f => Uri.UnescapeDataString(f.GetProperty("originalFileName").GetString()!), f => f.GetProperty("id").GetString()!);
        return (token, Titles.Select(t => files[t + ".glb"]).ToList());
    }
}
