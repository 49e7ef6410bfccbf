using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Content;

/// <summary>
/// What a save writes for a space of 500 viewers: the record gathered from the space, its JSON through the
/// escaping writer and its ASCII bytes, against plain Newtonsoft.Json writing the same record (goal: within 1.3x).
/// </summary>
[MemoryDiagnoser]
public class SpaceRecordBenchmark
{
    private EngineTestHost _host = null!;
    private ContentSpace _space = null!;
    private ContentSpaceSetup _record = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var (spawner, spaces) = BenchContentSystem.Create();
        spaces.InitStorageManager(new Talven.Content.Storage.StorageManager(Containers.main, _ => Task.FromResult("unused")), null);
        _space = new SceneObject("Space").AddComponent<ContentSpace>();
        _space.CreateNewContentSpace("Space", null);
        for (int i = 0; i < 500; i++)
        {
            var record = new TextViewerSetup { Title = "Notiz Nr. " + i + " – Übersicht", UniqueId = "note" + i, Position = new Vector3(i % 20, 1f, i / 20) };
            record.ContentSetups.Add(new ContentSetup(ContentSpaceManager.GetUnsavedFileInfo("text")));
            var viewer = spawner.SpawnContentViewerFromSetup(record, _space.GetPermanentViewersParent(), _space, true)!.GetComponent<IContentViewer>()!;
            _space.AddContentViewer(viewer, ViewerCategory.Permanent, false);
        }
        _host.Step(2);
        _record = _space.GetContentSpaceSetup();
    }

    [Benchmark]
    public int GatherEncodeAndAsciiBytes() => Encoding.ASCII.GetBytes(ContentSpaceSetup.EncodeToJson(_space.GetContentSpaceSetup())).Length;

    [Benchmark]
    public int EncodeAndAsciiBytesOnly() => Encoding.ASCII.GetBytes(ContentSpaceSetup.EncodeToJson(_record)).Length;

    [Benchmark]
    public int GatherOnly() => _space.GetContentSpaceSetup().PermanentContentViewers.Count;

    [Benchmark(Baseline = true)]
    public int PlainNewtonsoftOfTheSameRecord() => Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(_record)).Length;

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
