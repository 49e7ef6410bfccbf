using Talven.Backend.Records;
using Talven.Multiplayer.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Editor;

public partial class ProcedureEditor
{
    /// <summary>
    /// Saves the space the procedure is placed in: the viewers' file records refreshed, new pictures when the scene can
    /// take them; the saved file record, or null when the save failed.
    /// </summary>
    public async Task<BackendFileInfo?> SaveSpace()
    {
        var spaces = ContentSpaceManager.ExistingInstance;
        if (spaces is null)
        {
            Log.Error("[Editor] SaveSpace: no content space manager");
            return null;
        }
        var panorama = Services?.Get<SpawnVRPanorama>() is { } capture && capture ? capture : null;
        if (panorama is not null)
        {
            var taken = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            panorama.TakePanorama(() => taken.TrySetResult());
            await taken.Task;
        }
        var saved = new TaskCompletionSource<BackendFileInfo?>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Save()
        {
            byte[]? thumbnail = panorama?.TakeThumbnail();
            byte[]? panoramaThumbnail = panorama?.PanoThumbnailImage;
            spaces.SaveContentSpace(thumbnail, panoramaThumbnail, false, file => saved.TrySetResult(file), null, null, _ => saved.TrySetResult(null));
        }
        if (spaces.Loader is { } loader && spaces.ActiveContentSpace?.GetLoadedSetup() is { } setup)
        {
            // A failed refresh of the records does not stop the save: the space keeps the records it had.
            loader.RefreshContentSpaceFileInfo(setup, Save, error =>
            {
                Log.Error("[Editor] SaveSpace.RefreshContentSpaceFileInfo error: " + error);
                Save();
            });
        }
        else
        {
            Save();
        }
        return await saved.Task;
    }

    /// <summary>The space save with a spinner; a failed save says so and leaves the placement marked as changed.</summary>
    public async Task SaveSpaceWithFeedback()
    {
        var spinner = Popups?.CallProgressSpinner("Saving space", true, TalvenPopup.ColorTheme.Bright);
        BackendFileInfo? record = null;
        try
        {
            record = await SaveSpace();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            if (spinner is not null && spinner) spinner.ClosePopup();
        }
        if (record is not null) ProcedureManagerState?.ProcedurePosChangedInPB.Set(false);
        else Popups?.CallFadePopup(new PopupSettings { Message = "Failed to save space", MessageType = PopupManager.MessageType.error });
    }
}
