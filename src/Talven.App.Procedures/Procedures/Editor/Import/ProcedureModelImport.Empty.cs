/*
 * Creates a model element without content: it asks for a name, exports an empty scene object to a
 * .glb in a temporary folder and passes both to OnModelImported, as if the user had picked that
 * file. From there the element follows the path of any new model. Each exit before that call sets
 * the import mode back to None, and a failed export also removes the object and its folder.
 */
using Talven.Common.PerformanceReport;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.Engine;
using Talven.Foundation.Models;
using Talven.Foundation.Serialization;
using Talven.Procedures.Files;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Editor;

// A model element with nothing in it: an empty scene object exported as a model file of its own.
public partial class ProcedureModelImport
{
    public const string EmptyElementPopupId = "ProcedureModelImport_NewEmptyElement";
    public const string EmptyElementHeader = "Name the empty element";
    /// <summary>
    /// Offered in the popup, used when the entered name is blank, and the name of the exported
    /// scene object.
    /// </summary>
    public const string EmptyName = "Empty";

    /// <summary>The importer and exporter of models; the scene's, unless one is set.</summary>
    public AbstractModelImportExport? ModelImporter { get; set; }

    /// <summary>
    /// Looked up on each use, so an importer set later takes effect; null when there is neither.
    /// </summary>
    private AbstractModelImportExport? Importer => ModelImporter ?? ModelImportExportSingleton.SafeInstance?.Importer;

    public virtual async Task NewEmptyElement()
    {
        try
        {
            await DoNewEmptyElement();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            ClearPhotoboothAndPopup();
            SetMode(ImportMode.None);
        }
    }

    private async Task DoNewEmptyElement()
    {
        var popups = PopupManager.ExistingInstance;
        // Without a popup manager the answer is null, which ends the workflow below just as an
        // unanswered popup does.
        string? entered = popups is null ? null : await popups.CallInputPopupAsync(EmptyElementHeader, EmptyName, PopupManager.MessageType.request,
            new List<PopupButton> { new("Cancel", null, StylableButton.ColorTheme.Standard), new("Create", null, StylableButton.ColorTheme.Standard) },
            TalvenPopup.ColorTheme.Bright, EmptyElementPopupId, true);
        if (entered is null)
        {
            SetMode(ImportMode.None);
            return;
        }
        string name = FileUtil.GetSafeFilename(entered);
        if (string.IsNullOrWhiteSpace(name)) name = EmptyName;
        _progressPopup = popups!.CallProgressSpinner("Creating empty", true, TalvenPopup.ColorTheme.Bright);
        if (Booth is { } booth)
        {
            booth.Show();
            booth.SetModelObject(booth.ContentLocation?.SceneObject, true, true);
        }
        var empty = new SceneObject(EmptyName);
        // The typed name travels in the file name: "Valve" gives "Valve.glb", from which
        // CreateContentConfiguration takes "Valve" as the record's wished name.
        string file = Path.Combine(ProcedureContentUtility.GetEmptyTempPath(), name + ".glb");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        bool exported = Importer is { } exporter && await exporter.ExportModelAsync(empty, file, null, CancellationToken.None);
        if (!exported)
        {
            Log.Error("[ModelImport] Failed to export empty model");
            EngineObject.Destroy(empty);
            DeleteFolder(Path.GetDirectoryName(file)!);
            ClearPhotoboothAndPopup();
            SetMode(ImportMode.None);
            return;
        }
        var metadata = await MetadataUtil.GenerateMetadata(file, TypesContentType.Model, MetadataUtil.MetadataGenerationReason.ContentImported, false);
        var report = new ModelContentReport { ContentType = TypesContentType.Model, Metadata = metadata as ModelMetadata };
        ClearPhotoboothAndPopup();
        // OnModelImported owns the scene object from here and destroys it itself when it returns
        // false. False also means no record took the file, so only then is the folder deleted.
        if (!await OnModelImported(file, empty, null, metadata, report, ProcedureContentImport.CommonBundle, null)) DeleteFolder(Path.GetDirectoryName(file)!);
    }
}
