/*
 * Compares two ways to copy a step from one step group into another: the clipboard handler working
 * on inspector trackers, and CopyInfo calls working on the step lists directly. Setup builds a
 * procedure with its loader, player, viewer and undo stack, and keeps the trackers of the source
 * step and the target group. Each measured call adds a step to the second group and notes in _undo
 * or _pasted how to take it out. RemovePasted reads those notes and has to run between calls, or
 * the target list would grow and the two cases would no longer start alike. RunAlternating drives
 * the same methods without the benchmark runner.
 */
using BenchmarkDotNet.Attributes;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// The inspector's copy and paste of one step with ten operations whose texts exist in three languages, onto a
/// step group, against the same copy, paste preparation and insert done with the copy info alone. The goal is
/// within 1.2x. The pasted step is removed outside the measured part of each run; one run is one call, warmed up
/// as the copy-info benchmark explains.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(150)]
[IterationCount(20)]
public class InspectorClipboardBenchmark
{
    /// <summary>
    /// The first locale is the one made current in Setup; all three get a folder, a language
    /// setting and a text for the step.
    /// </summary>
    private static readonly string[] Locales = { "en_us", "de_de", "fr_fr" };
    private EngineTestHost _host = null!;
    private string _folder = "";
    private ProcedurePlayer _player = null!;
    private ProcedureViewer _viewer = null!;
    private UndoStack _stack = null!;
    private Procedure _procedure = null!;
    private TypeInstanceTracker _step = null!;
    private TypeInstanceTracker _group = null!;
    private readonly CopyCutPasteHandler _handler = new();
    /// <summary>
    /// Set only by the CopyInfo case: the inserted info, which RemovePasted uses to delete what it
    /// added. The inspector case sets _undo instead.
    /// </summary>
    private CopyInfo? _pasted;
    private bool _undo;

    [GlobalSetup]
    public void Setup()
    {
        var manager = new JsonEditorManager();
        var frame = InspectorBenchmarkHost.CreateFrame(manager, out _host, out _);
        // The Guid gives each run its own folder, so Cleanup can delete it whole without touching
        // another run's data.
        _folder = Path.Combine(Path.GetTempPath(), "talven-bench-clip-" + Guid.NewGuid().ToString("N"));
        foreach (var locale in Locales.Append("common")) Directory.CreateDirectory(Path.Combine(_folder, "data", locale));
        var state = new ProcedureManagerState();
        state.Publish(true);
        state.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        var step = new Step { ID = "Check", Operations = Enumerable.Range(0, 10).Select(_ => (Operation?)new WaitOperation()).ToList() };
        _procedure = new Procedure
        {
            ID = "bench-clip", Languages = Locales.Select(l => new LanguageSetting { Locale = l }).ToList(),
            StepGroups = { new StepGroup { ID = "From", Steps = { step } }, new StepGroup { ID = "To" } },
        };
        _player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        _viewer = _player.SceneObject.AddComponent<ProcedureViewer>();
        _viewer.procedurePlayer = _player;
        _player.CurrentProcedure = _procedure;
        _player.IDSet = new ProcedureIDSet(_procedure, _player);
        _player.SupportedLanguages.AddRange(Locales);
        _viewer.State.ProcedureViewer.Set(_viewer);
        _viewer.State.EditorProcedureFolder.Set(_folder);
        state.CurrentIProcedureViewer.Set(_viewer);
        var loader = new LocalizedLoader(_viewer.State, Path.Combine(_folder, "cache"));
        _player.LocalizedLoader = loader;
        loader.SetLanguage(Locales[0]);
        _host.Run(() => loader.LoadLocalizedModules(true));
        // The step needs its UID before the texts are written, because they are stored under that
        // UID without its prefix.
        step.UID = _player.IDSet.RegisterNextIDFor(step, IDClass.F_File, "UID");
        foreach (var locale in Locales)
            _viewer.State.GetLanguageDataFromLocale(locale)!.ChangeXMLGuidance(ProcedureIDSet.RemovePrefix(step.UID)!, "Check the valve in " + locale, false);

        // The inspector case is taken back through this stack, so it goes to the window before any
        // row is built.
        _stack = new UndoStack(_procedure, Procedure.GetProcedureDeserializeSettings(), null);
        frame.Window.UndoStack = _stack;
        var root = frame.SetRootObject(_procedure)!;
        _step = Walk(root, "StepGroups", "0", "Steps", "0");
        _group = Walk(root, "StepGroups", "1");
        // The returned tracker is not needed; the walk is done to expand the empty group's step
        // list before the paste.
        Walk(_group, "Steps");
    }

    /// <summary>
    /// Follows child names from a tracker and returns the last one, expanded. The path
    /// "StepGroups", "0", "Steps", "0" goes down four levels to the first step of the first group.
    /// A missing name throws, so a changed structure stops Setup.
    /// </summary>
    private static TypeInstanceTracker Walk(TypeInstanceTracker node, params string[] path)
    {
        foreach (var id in path)
        {
            // Expanding and calculating the height builds the child trackers, which must exist
            // before FindChildNamed can find one.
            node.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
            node.CalcDisplayHeight();
            node = node.FindChildNamed(id) ?? throw new InvalidOperationException("no row " + id);
        }
        node.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        node.CalcDisplayHeight();
        return node;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stack.Dispose();
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// An iteration cleanup makes the runner use one call per iteration by default, so one removal
    /// here matches one paste.
    /// </summary>
    [IterationCleanup]
    public void RemovePasted()
    {
        // Undo comes first, so that the undone entry lies after the current one and the next line
        // drops it; otherwise entries would remain from run to run.
        if (_undo) _stack.Undo(false, false);
        _stack.ClearAllAfterCurrent();
        // _pasted is null after an inspector run and before the first call, and then nothing is
        // deleted here.
        _pasted?.DoDelete(_procedure.StepGroups[1].Steps, _player, _viewer.State);
        (_undo, _pasted) = (false, null);
    }

    [Benchmark]
    public int InspectorCopyPaste()
    {
        _handler.Copy(_step);
        _handler.Paste(_group, false);
        _undo = true;
        return _procedure.StepGroups[1].Steps.Count;
    }

    [Benchmark(Baseline = true)]
    public int CopyInfoCopyPasteInsert()
    {
        // The same list serves as paste target and insert target, and its count before the insert
        // is passed on as the paste position.
        var target = _procedure.StepGroups[1].Steps;
        string copied = CopyInfo.PrepareForCopyOrCut(_procedure.StepGroups[0].Steps, typeof(Step), new[] { 0 }, _viewer);
        string text = CopyInfo.PrepareForPaste(copied, target.Count, _player.IDSet!, out _, null)!;
        var ci = CopyInfo.UnpackInfo(text)!;
        ci.DoInsert(target, _player, _viewer.State);
        // Stored only after the insert, so RemovePasted never deletes a step that was not added.
        _pasted = ci;
        return target.Count;
    }

    /// <summary>`-- clipboard-ab`: both cases in turn in one process, the pasted step removed untimed before each call.</summary>
    public static int RunAlternating(string[] args)
    {
        // No runner calls the setup and cleanup methods here, so this method does it; the finally
        // block removes the temporary folder even if a case throws.
        var b = new InspectorClipboardBenchmark();
        b.Setup();
        try
        {
            AlternatingCases.Run("copy and paste of a step with ten operations in three languages", 300, 1,
                ("CopyInfo", b.RemovePasted, () => b.CopyInfoCopyPasteInsert()), ("Inspector", b.RemovePasted, () => b.InspectorCopyPaste()));
        }
        finally { b.Cleanup(); }
        return 0;
    }
}
