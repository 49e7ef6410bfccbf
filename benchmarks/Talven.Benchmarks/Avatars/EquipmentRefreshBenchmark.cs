/*
 * Times RefreshView on an open equipment browser that is fed from memory. Setup publishes the
 * platform, user and settings states, builds the equipment map, then opens the window with a
 * lister that answers from a prepared file list. Host steps and 20 untimed refreshes follow, so
 * first-use work stays out of the measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.AppState;
using Talven.Assets;
using Talven.Avatars;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;

namespace Talven.Benchmarks.Avatars;

/// <summary>A refresh of the equipment browser over 500 files in the 15 sections of the equipment map, warm, without a preview.</summary>
[MemoryDiagnoser]
public class EquipmentRefreshBenchmark
{
    private const int Files = 500;
    private EngineTestHost? _host;
    private EquipmentThumbnailBrowser? _window;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        UIEnvironment.ScreenSize = new Vector2(1280f, 720f);
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        StyleAssets.CreateManager();
        var user = new TalvenUserState();
        user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        user.Publish(true);
        new TalvenBackendUserSettings().Publish(true);
        var manager = new SceneObject("Avatars").AddComponent<TalvenAvatarManager>();
        AvatarAssets.AddEquipmentMap(manager);
        manager.Initialize();
        // Files go round the map's entries in turn: with 15 entries, the first five get 34 files
        // and the other ten 33.
        var files = Enumerable.Range(0, Files).Select(i => new BackendFileInfo
        {
            id = "file" + i, fileName = "Item " + i, originalFileName = "Item " + i + ".glb", fileExtension = "glb",
            tags = new List<string> { AvatarEquipmentTags.Listing, manager.EquipmentMap[i % manager.EquipmentMap.Count].CategoryTags[0] },
        }).ToList();
        _window = EquipmentBrowserAssets.BuildWindow();
        _window.Lister = (answer, _) =>
        {
            // Answers before returning, and with a new list each time, so a caller that reorders
            // or trims its list leaves the shared one intact.
            answer(new List<BackendFileInfo>(files));
            return true;
        };
        _window.OpenBrowser();
        for (int i = 0; i < 10; i++) _host.Step();
        for (int i = 0; i < 20; i++) Refresh();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>
    /// Blocks without stepping the host, so the refresh must be able to finish without a later
    /// frame.
    /// </summary>
    [Benchmark]
    public void Refresh() => _window!.RefreshView().GetAwaiter().GetResult();
}
