using BenchmarkDotNet.Attributes;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Player;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// Copy, paste preparation and DoInsert of 100 steps (one operation each) whose texts exist in three languages
/// and that have no voice clips, in a local procedure in edit mode. The inserted steps are removed again outside the
/// measured part of each run. One run is one call, so the short job's three warm-up calls would measure code the
/// runtime has not compiled fully yet. A method called once per copy reaches its final code only after about sixty
/// calls (a first count for instrumented code, a second one on its profile) and the background compiler's pauses;
/// in the calls before that one copy takes 20-40 ms. A hundred and fifty warm-up calls reach the state of an editor
/// that has worked a while. One call is short and swings with the load, so twenty are measured.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(150)]
[IterationCount(20)]
public class CopyPasteBenchmark
{
    private static readonly string[] Locales = { "en_us", "de_de", "fr_fr" };
    private EngineTestHost _host = null!;
    private string _folder = "";
    private ProcedurePlayer _player = null!;
    private ProcedureViewer _viewer = null!;
    private List<Step> _steps = null!;
    private int[] _all = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        // After the host: its start resets the engine's statics, the log switch among them.
        Log.Enabled = false;
        _folder = Path.Combine(Path.GetTempPath(), "talven-bench-copy-" + Guid.NewGuid().ToString("N"));
        foreach (var locale in Locales.Append("common")) Directory.CreateDirectory(Path.Combine(_folder, "data", locale));
        var manager = new ProcedureManagerState();
        manager.Publish(true);
        manager.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        var procedure = new Procedure { ID = "bench-copy", Languages = Locales.Select(l => new LanguageSetting { Locale = l }).ToList() };
        _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        _viewer = _player.SceneObject.AddComponent<ProcedureViewer>();
        _viewer.procedurePlayer = _player;
        _player.CurrentProcedure = procedure;
        _player.IDSet = new ProcedureIDSet(procedure, _player);
        _player.SupportedLanguages.AddRange(Locales);
        _viewer.State.ProcedureViewer.Set(_viewer);
        _viewer.State.EditorProcedureFolder.Set(_folder);
        manager.CurrentIProcedureViewer.Set(_viewer);
        var loader = new LocalizedLoader(_viewer.State, Path.Combine(_folder, "cache"));
        _player.LocalizedLoader = loader;
        loader.SetLanguage(Locales[0]);
        _host.Run(() => loader.LoadLocalizedModules(true));

        _steps = new List<Step>();
        for (int i = 0; i < 100; i++)
        {
            var step = new Step { ID = "Step " + i, Operations = { new WaitOperation() } };
            step.UID = _player.IDSet.RegisterNextIDFor(step, IDClass.F_File, "UID");
            _player.IDSet.Registry[step.UID] = (step, "UID");
            foreach (var locale in Locales)
                _viewer.State.GetLanguageDataFromLocale(locale)!.ChangeXMLGuidance(ProcedureIDSet.RemovePrefix(step.UID)!, "Check the valve " + i + " in " + locale, false);
            _steps.Add(step);
        }
        _all = Enumerable.Range(0, 100).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    private CopyInfo? _pasted;

    [IterationCleanup]
    public void RemovePasted()
    {
        _pasted?.DoDelete(_steps, _player, _viewer.State);
        _pasted = null;
    }

    [Benchmark]
    public int CopyPasteInsert()
    {
        string copied = CopyInfo.PrepareForCopyOrCut(_steps, typeof(Step), _all, _viewer);
        string text = CopyInfo.PrepareForPaste(copied, _steps.Count, _player.IDSet!, out _, null)!;
        var ci = CopyInfo.UnpackInfo(text)!;
        ci.DoInsert(_steps, _player, _viewer.State);
        _pasted = ci;
        return _steps.Count;
    }
}
