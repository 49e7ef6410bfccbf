/*
 * Weighs the work an inspector row does to find its image file against the bare loader queries it
 * needs. Setup creates a procedure folder on disk, wires a viewer, player and loader to it, and
 * fills a row's fields by hand instead of opening an inspector. The baseline and the row use the
 * same image record and the same player, so the difference between them is the row's own overhead.
 */
using BenchmarkDotNet.Attributes;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// An expanded image row resolving its file for the working language in a procedure of five languages (the
/// working one without a variant, so the shared file is the fallback), against the same look-ups made directly on the
/// bundle loader. Goal: within 1.5 times the look-ups.
/// </summary>
[MemoryDiagnoser]
public class ContentRowPathBenchmark
{
    private static readonly string[] Languages = { "en_us", "de_de", "fr_fr", "es_es", "it_it" };
    private EngineTestHost _host = null!;
    private string _folder = null!;
    private DisplayImageContentConfiguration _row = null!;
    private LocalizedLoader _loader = null!;
    private ProcedurePlayer _player = null!;
    private ImageContentConfiguration _record = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _host = new EngineTestHost();
        _folder = Directory.CreateTempSubdirectory("talven-bench-rows-").FullName;
        // Sign.png exists only in the shared bundle, English and French. German, Spanish and
        // Italian get empty folders below, so their look-ups miss.
        foreach (string bundle in new[] { "common", "en_us", "fr_fr" })
        {
            string images = Path.Combine(_folder, "data", bundle, "Images");
            Directory.CreateDirectory(images);
            File.WriteAllBytes(Path.Combine(images, "Sign.png"), new byte[] { 1 });
        }
        // Creating a folder that already exists does nothing, so the two languages handled above
        // keep their image.
        foreach (string language in Languages) Directory.CreateDirectory(Path.Combine(_folder, "data", language));
        var state = new ProcedureManagerState();
        state.Publish(true);
        var so = new SceneObject("Viewer");
        var viewer = so.AddComponent<ProcedureViewer>();
        _player = so.AddComponent<ProcedurePlayer>();
        _player.Init(viewer, so.AddComponent<ProcedureNetworkSync>());
        viewer.State.EditorProcedureFolder.Set(_folder);
        var procedure = new Procedure { ID = "p" };
        foreach (string language in Languages) procedure.Languages.Add(new() { Locale = language });
        _record = new ImageContentConfiguration { UID = "F#i1", FileName = "Sign" };
        _player.State.Procedure.Set(procedure);
        _player.CurrentProcedure = procedure;
        // The benchmark and the player share one loader, so both measured paths query the same
        // file index.
        _loader = _player.LocalizedLoader = new LocalizedLoader(viewer.State, Path.Combine(_folder, "cache"));
        // Must follow the file writes and the folder setting, or the loader would not know the
        // images.
        _host.Run(async () => await _loader.Refresh());
        state.CurrentIProcedureViewer.Set(viewer);
        _player.SetupLanguages();

        _row = new SceneObject("Row").AddComponent<DisplayImageContentConfiguration>();
        _row._flagTabHolder = new SceneObject("Flags").AddComponent<FlagTabHolder>();
        // The tracker is marked expanded because the case being measured is an open row.
        _row._tracker = new TypeInstanceTracker(_record, null) { ExpandedState = TypeInstanceTracker.ExpansionState.Expanded };
        _row._contentType = ContentType.Image;
        // Matches the locale queried first in the baseline; it has no image of its own, which
        // forces the fallback to common.
        _row._locale = "de_de";
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, so the engine is shut down before its folder is deleted.
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true)]
    public int LookUpsAlone()
    {
        int found = 0;
        var group = _record.GetContentGroup();
        // Counts the shared file only if the working language has none. With the five locales
        // supported the result is 3: one for this fallback, then en_us and fr_fr in the loop.
        if (!_loader.GetContentPath(_record.FileName, group, "de_de").Found && _loader.GetContentPath(_record.FileName, group, "common").Found) found++;
        // Skips common because the line above has already dealt with it; de_de is asked for again
        // and misses again.
        foreach (string language in _player.SupportedLanguages)
            if (language != "common" && _loader.GetContentPath(_record.FileName, group, language).Found) found++;
        return found;
    }

    [Benchmark]
    public void RefreshPathToChoice() => _row.RefreshPathToChoice();
}
