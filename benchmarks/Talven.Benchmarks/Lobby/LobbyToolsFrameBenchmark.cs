/*
 * Builds one recorder and one offline menu with its cards inside a single engine host, then times
 * direct calls on them instead of whole engine frames, so the figures leave out the rest of a
 * frame. Setup fills the fields that both benchmarks read and must have run first. Cleanup
 * disposes the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Launch;
using Talven.TestRunner;

namespace Talven.Benchmarks.Lobby;

/// <summary>
/// The per-frame work of the lobby tools: the test recorder's scan of every key code, and 20 offline progress cards
/// with the go-offline check. Goals: under 20 µs and under 30 µs a frame, with no allocation.
/// </summary>
[MemoryDiagnoser]
public class LobbyToolsFrameBenchmark
{
    private EngineTestHost? _host;
    private TestSequencePlayback? _recorder;
    private DownloadSpaceOfflineBrowser? _menu;
    private readonly List<DownloadSpaceProgressHolder> _cards = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        _recorder = new SceneObject("Recorder").AddComponent<TestSequencePlayback>();
        // Recording starts before any measurement, so each timed ScanInput call meets a recorder
        // that is already recording.
        _recorder.StartRecording(null);
        var canvas = Talven.Engine.UI.UIFactory.CreateCanvas();
        _menu = OfflineDownloadAssets.Build(canvas.Transform, canvas);
        _menu.SceneObject.SetActive(true);
        _host.Step();
        for (int i = 0; i < 20; i++)
        {
            var entry = new ExistingSpaceDataEntry();
            entry.Init(new BackendFileInfo { id = "space-" + i, originalFileName = "Space " + i + ".space", fileExtension = "space" }, Vector2.One);
            var card = EngineObject.Instantiate(_menu._progressHolder!, _menu._sideBarList);
            card.SceneObject.SetActive(true);
            card.InitializeProgressHolder(entry, null, _ => { }, _ => { });
            // Spreads the cards over the progress range: card 0 gets 0, card 10 gets 0.5 and card
            // 19 gets 0.95, so none is at 1.
            card.SetProgress(i / 20f);
            _cards.Add(card);
        }
    }

    [Benchmark]
    public void RecorderKeyScan() => _recorder!.ScanInput();

    [Benchmark]
    public void ProgressCardsAndGoOfflineCheck()
    {
        foreach (var card in _cards) card.UpdateUI();
        _menu!.CheckSwapToOfflineConditions();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
