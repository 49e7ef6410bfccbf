using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Editor;

/// <summary>
/// The builder's 3D-model workflows. Model imports from the content rows arrive here through the model descriptor;
/// the session that runs them is the edit session's own instance.
/// </summary>
public partial class ProcedureModelImport : Component
{
    public enum ImportMode
    {
        None = 0,
        Edit = 1,
        ImportCommon = 2,
        ReplaceCommon = 3,
        ImportVariant = 4,
        ReplaceVariant = 5,
    }

    /// <summary>Which model workflow runs; content rows refresh when it returns to None.</summary>
    public sealed class ModelImportState : StateHolder<ModelImportState>
    {
        public StateField<ImportMode> Mode = new(ImportMode.None, "ImportMode ");
    }

    // The body of the "Model import" question: the choices of texture size and compression.
    [SerializeField] internal TalvenPopup? _modelProcessingSettingsPopupTemplate;
    private readonly ModelImportState _importState = new();
    private ProcedureEditor? _procedureEditor;
    private TypeInstanceTracker? _listTracker;
    private TypeInstanceTracker? _entryTracker;
    private ProcedureViewer? _viewer;
    private ProcedurePlayer? _player;
    private TalvenPopup? _progressPopup;

    public ModelImportState State => _importState;

    public ImportMode Mode => _importState.Mode.Value;

    public TypeInstanceTracker? ListTracker => _listTracker;

    public TypeInstanceTracker? EntryTracker => _entryTracker;

    /// <summary>Once, by the edit session that owns this workflow.</summary>
    public void Init(ProcedureEditor editor)
    {
        _procedureEditor = editor;
        _importState.Publish(true);
        if (editor.PhotoBooth is { } booth && booth) booth.Hide();
    }

    /// <summary>
    /// Starts a workflow on the given rows. One runs at a time: a second start while one runs would take over its
    /// trackers and window, so it is refused.
    /// </summary>
    public virtual bool InitFromTracker(TypeInstanceTracker? listTracker, TypeInstanceTracker? entryTracker, ImportMode mode)
    {
        if (Mode != ImportMode.None && mode != ImportMode.None)
        {
            Log.Warning("[ModelImport] A model workflow (" + Mode + ") is running; " + mode + " is refused");
            return false;
        }
        _importState.Mode.Set(mode);
        _listTracker = listTracker;
        _entryTracker = entryTracker;
        _viewer = TalvenStateManager.GetSingleton<ProcedureManagerState>(true)?.CurrentProcedureViewer;
        _player = _viewer is not null && _viewer ? _viewer.procedurePlayer : null;
        return true;
    }

    protected void SetMode(ImportMode mode) => _importState.Mode.Set(mode);

    /// <summary>Forwards a model import to the edit session's workflow, without a content name.</summary>
    public static async Task ProcessFileForImport(TypeInstanceTracker tracker, string? oldContentName, string? contentFile, string? contentName, string locale,
        VariantInfo? variantInfo)
    {
        var session = ProcedureContentImport.LiveEditor is { } editor && editor ? editor.ModelImport : null;
        if (session is null)
        {
            Log.Error("[ModelImport] No model import workflow for " + contentFile);
            return;
        }
        await session.ProcessFileGeneral(tracker, oldContentName, contentFile, null, locale, variantInfo);
    }
}
