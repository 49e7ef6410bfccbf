using Talven.Backend.Connection;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Display;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

// What the model import asks of the window before the window exists: where the imported file goes, and where the
// first instance of a new model stands.
public partial class ProcedureContentConfigurationWindow
{
    /// <summary>The procedure's folder: the current viewer's edit folder, else the last edited one; none when neither is known.</summary>
    public static string? GetProcedureFolder(ProcedureEditor? editor)
    {
        string? folder = editor?.ProcedureManagerState?.CurrentProcedureViewer?.State.EditorProcedureFolder.Value;
        if (string.IsNullOrEmpty(folder)) folder = ProcedureManager.GetPrefsLastEditPath();
        if (!string.IsNullOrEmpty(folder)) return folder;
        Log.Error("[ContentWindow] ProcedureContentConfigurationWindow.SaveContent: Couldn't find the procedure path");
        return null;
    }

    /// <summary>
    /// Where an imported model is stored: the locale's models folder of the procedure, named by the record with the
    /// extension of the imported file. A file name or locale that could leave that folder is refused.
    /// </summary>
    public static string GetSaveDestination(string procedureFolder, string locale, string? fileName, string fromPath)
    {
        ProcedurePathNames.Validate(locale, "language");
        ProcedurePathNames.Validate(fileName, "file name");
        return Path.Combine(procedureFolder, "data", locale, LocalizedBundle.SubFolderModels, fileName + Path.GetExtension(fromPath));
    }

    /// <summary>
    /// The record that stores an imported model in the procedure: a replace of the entry at the list index, or an
    /// insert into the list. A new model's object counts as loaded from its destination from now on, and the object
    /// the registry hands back is passed out. Only builds the record; the caller checks and performs it.
    /// </summary>
    public static ActionRecord? SaveFileAsConfiguration(ContentConfiguration newContent, string fromPath, TypeInstanceTracker? listTracker, string listIndex,
        TypeInstanceTracker? entryTracker, bool replace, ref SceneObject? gameObject, string locale, ProcedureEditor? editor, BackendConnection? backend)
    {
        if (GetProcedureFolder(editor) is not { } folder) return null;
        string destination;
        try
        {
            destination = GetSaveDestination(folder, locale, newContent.FileName, fromPath);
        }
        catch (ArgumentException e)
        {
            Log.Error("[ContentWindow] The imported file cannot be stored: " + e.Message);
            return null;
        }
        var player = editor?.LivePlayer;
        if (replace)
        {
            entryTracker ??= listTracker?.FindChildNamed(listIndex);
            if (entryTracker is null)
            {
                Log.Error("[ContentWindow] Could not find relevant tracker in parent " + (listTracker?.DisplayType.Name ?? "<none>") + " index " + listIndex);
                var dummy = new DummyRecord(listTracker);
                dummy.Invalidate();
                return dummy;
            }
            return new ReplaceAndSetFileActionRecord(entryTracker, typeof(ContentConfiguration), newContent, fromPath, destination, player, locale);
        }
        if (gameObject is not null)
        {
            if (backend is null) Log.Warning("[ContentWindow] No content storage to register " + gameObject.Name + " as loaded from " + destination);
            else gameObject = backend.InsertEngineObjectIntoCache(destination, gameObject) as SceneObject;
        }
        return new InsertFileActionRecord(listTracker, typeof(ContentConfiguration), newContent, fromPath, destination, player, locale, true);
    }

    /// <summary>Places the first instance of new content where the booth's camera looked when the import began.</summary>
    public static void PlaceNewContentInstance(InsertOrDeleteAction? action, ContentConfiguration newContent, SceneObject? newObject, ProcedureEditor? editor)
    {
        if (newContent.Instances is not { Count: > 0 } instances || instances[0] is not { } first || editor is null) return;
        Log.Info("[ContentWindow] Placing newObject " + (newObject?.Name ?? "<null>"));
        var cached = editor.PhotoBooth?.CachedPose;
        var pose = cached is null ? ProcedureContentUtility.GetMainCameraPose() : new Pose(cached.Position, cached.Rotation);
        ContentInstanceSyncHandler.SetupNewContentInstance(action, first, newContent, editor, pose, ContentInstanceSyncHandler.NewInstanceDisplacement, newObject);
    }
}
