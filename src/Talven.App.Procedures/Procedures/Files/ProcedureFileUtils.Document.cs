/*
 * Converts procedures to UTF-8 JSON bytes and back, and keeps the document on disk. A save
 * serializes, replaces the file, writes the metadata, then waits before reporting the write time.
 * A load reads time and content in one synchronous pass and leaves a missing ID alone, so
 * UpgradeProcedureId is a separate call. Saving returns I/O failures as an error value, while
 * loading delivers them as a faulted task.
 */
using System.Text;
using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Common.PerformanceReport;
using Talven.ContentProcessingModule.ContentMetadata;

namespace Talven.Procedures.Files;

/// <summary>The procedure document on disk: writing, reading, the ID, the thumbnail and the bundle tags.</summary>
public static partial class ProcedureFileUtils
{
    /// <summary>How long a save waits before it reads the final write time, unless its caller says otherwise.</summary>
    public const int SaveSettleMilliseconds = 2000;

    public static byte[]? SerializeFileProcedure(Procedure? procedure) =>
        procedure is null ? null : ProcedureJsonWriter.ToFileBytes(procedure);

    /// <summary>The same bytes, the text and its encoding in separate slices so a save does not stall a frame.</summary>
    public static async Task<byte[]?> SerializeFileProcedureAsync(Procedure? procedure)
    {
        if (procedure is null) return null;
        // The whole procedure is turned into text before the first await, so edits made during the
        // pauses do not reach the bytes.
        string json = ProcedureJsonWriter.ToJson(procedure);
        await Task.Yield();
        byte[] bytes = Utf8NoBom.GetBytes(json);
        await Task.Yield();
        return bytes;
    }

    public static Procedure? DeserializeProcedure(byte[]? bytes) =>
        bytes is null ? null : Procedure.DeserializeProcedure(Utf8NoBom.GetString(bytes));

    /// <summary>
    /// A null procedure gives NotFound, and an exception from the write up to the callback gives
    /// Conflict. A failed result therefore does not prove the old document is still there.
    /// Serialization runs outside the try, so its exceptions reach the caller.
    /// </summary>
    public static async Task<(bool Success, TalvenHttpError? Error)> SaveProcedureAsync(
        Procedure? procedure, ProcedureMetadata? metadata, string path, Action<DateTime>? onLastWriteTime,
        int settleMilliseconds = SaveSettleMilliseconds)
    {
        byte[]? bytes = await SerializeFileProcedureAsync(procedure);
        if (bytes is null) return (false, new TalvenHttpError(TalvenErrorStatus.NotFound, "No procedure to save"));
        try
        {
            WriteReplacing(path, bytes);
            // Metadata follows the document, so a failed document write leaves the metadata
            // untouched.
            if (metadata is not null) await MetadataUtil.WriteMetadata(metadata, path);
            Log.Info("[ProcedureViewerState] LastWriteTime temp value " + File.GetLastWriteTime(path));
            // The document is already in place here; the wait only lets the write time settle
            // before it is reported. The returned task stays pending meanwhile, two seconds by
            // default.
            await Task.Delay(settleMilliseconds);
            DateTime final = File.GetLastWriteTime(path);
            Log.Info(string.Format("LastWriteTime final value {0}", final));
            onLastWriteTime?.Invoke(final);
            await Task.Yield();
            Log.Info("[ProcedureViewerState] Saved Procedure " + path);
            return (true, null);
        }
        catch (Exception e)
        {
            return (false, new TalvenHttpError(TalvenErrorStatus.Conflict, "Could not save " + path + ":" + e.Message, true));
        }
    }

    /// <summary>Writes beside the target and moves into place, so a failed write never leaves half a document.</summary>
    private static void WriteReplacing(string path, byte[] bytes)
    {
        // Staying in the target's folder keeps the move on one volume, and the GUID stops
        // overlapping saves from sharing a temporary file.
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, true);
        }
        finally
        {
            // After a successful move nothing is left under this name, so this deletes only after
            // a failure.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Runs wholly on the calling thread despite the Task. The error item is null in every result;
    /// failures surface when the task is awaited.
    /// </summary>
    public static Task<(Procedure? Procedure, TalvenHttpError? Error, DateTime LastWriteTime)> LoadProcedure(string path)
    {
        Log.Info("[ProcedureViewerState] Load from Disk starting " + Time.FrameCount);
        try
        {
            // Taken before the content: if the file changes in between, the time is too old rather
            // than too new, and a later comparison still notices. A missing file does not throw
            // here but at the read below.
            DateTime written = File.GetLastWriteTime(path);
            Procedure? procedure = DeserializeProcedure(File.ReadAllBytes(path));
            return Task.FromResult<(Procedure?, TalvenHttpError?, DateTime)>((procedure, null, written));
        }
        catch (Exception e)
        {
            return Task.FromException<(Procedure?, TalvenHttpError?, DateTime)>(e);
        }
    }

    /// <summary>
    /// Changes only the object in memory; the new ID lasts only if the procedure is saved
    /// afterwards.
    /// </summary>
    public static void UpgradeProcedureId(Procedure procedure)
    {
        // An empty ID was given on purpose; only a missing one is replaced.
        if (procedure.ID is not null) return;
        procedure.ID = Guid.NewGuid().ToString("D");
        Log.Info("[ProcedureViewerState] Generated new Procedure ID during load: " + procedure.ID);
    }

    /// <summary>
    /// Only the folder of the path matters; the document itself need not exist. Matching ignores
    /// case, so "Thumbnail.PNG" counts, and with several matches the first one enumerated wins.
    /// </summary>
    public static byte[]? GetProcedureThumbnailFromDisk(string? documentPath)
    {
        if (documentPath is null) return null;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(documentPath));
        if (folder is null || !Directory.Exists(folder)) return null;
        foreach (string entry in Directory.EnumerateFiles(folder))
        {
            string ext = Path.GetExtension(entry);
            if (!Path.GetFileNameWithoutExtension(entry).Equals("thumbnail", StringComparison.OrdinalIgnoreCase)) continue;
            if (ext.Equals(".jpg", StringComparison.OrdinalIgnoreCase) || ext.Equals(".png", StringComparison.OrdinalIgnoreCase))
                return File.ReadAllBytes(entry);
        }
        return null;
    }

    public static string GetIDTag(string procedureId) => ProcedureTagPrefix + procedureId;

    public static List<string> ConstructLanguageTags(string locale, string procedureId) =>
        new() { GetIDTag(procedureId), LanguageTagPrefix + locale };
}
