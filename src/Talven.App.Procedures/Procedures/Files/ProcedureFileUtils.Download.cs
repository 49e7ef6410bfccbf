using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Files;

/// <summary>A backend content file fetched for import, under a progress popup that cancels it when closed.</summary>
public static partial class ProcedureFileUtils
{
    public static async Task<(string? Path, TalvenHttpError? Error)> DownloadContentFileToTemp(BackendFileInfo fileInfo)
    {
        var progress = new ProgressHolder("download");
        using var cancel = new CancellationTokenSource();
        TalvenPopup? popup = null;
        popup = PopupManager.ExistingInstance?.CallProgressSpinner("Downloading", true, TalvenPopup.ColorTheme.Bright, _ => Cancel(cancel), () =>
        {
            float value = progress.GetProgress();
            Log.Info("[ProcedureFileUtils] Got progress " + value + " on " + (popup ? popup!.SceneObject.Name : "NULL"));
            popup?.SetProgress(value, "");
        });
        try
        {
            string? cached;
            TalvenHttpError? error;
            try
            {
                (cached, error) = await Storage.GetFile(fileInfo, OperationPriority.High, progress, cancel.Token, null, false, BackendFileInfo.FileBranch.Default);
            }
            catch (OperationCanceledException)
            {
                // Closing the popup gives up the download: an answer like any other failure, not a fault of the import.
                (cached, error) = (null, new TalvenHttpError(TalvenErrorStatus.Cancelled, "Cancelled"));
            }
            if (error is not null || cached is null)
            {
                error ??= new TalvenHttpError(TalvenErrorStatus.NotFound, "No file for " + fileInfo.id);
                Log.Error(string.Format("[{0}] Failed to download content file : {1}", "ProcedureFileUtils", error));
                return (null, error);
            }
            string temp = ProcedureContentUtility.GetEmptyTempPath() + Path.GetExtension(cached);
            File.Copy(cached, temp);
            return (temp, null);
        }
        finally
        {
            // Closing runs the cancel callback too; the download is over by now.
            if (popup) popup!.ClosePopup();
        }
    }

    private static void Cancel(CancellationTokenSource source)
    {
        try
        {
            source.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
