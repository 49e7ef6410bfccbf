/*
 * Turns a picked media file into content a procedure can hold: it copies or converts the file to a
 * destination path and makes the record that refers to it. The processors report failure as text
 * instead of throwing, and hand back the extension the result should carry, because the
 * destination path is written without one. Sound and video are built in a working file beside the
 * destination and then moved into place. The descriptors of ProcedureContentImport pass these
 * methods on as delegates, so their signatures must keep matching the delegate types.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Foundation.Serialization;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

public partial class ProcedureContentImport
{
    /// <summary>
    /// In hertz, used only when a source is converted; an .ogg source is copied and keeps its own
    /// rate.
    /// </summary>
    private const int SoundSampleRate = 48000;
    private const float NewVideoDistance = 2.0f;

    /// <summary>The path with the extension; when that is another path the file moves there.</summary>
    public static string RenameToExtension(string path, string extension)
    {
        // ChangeExtension replaces whatever follows the last dot: "take" with .ogg becomes
        // "take.ogg", but "take1.2" becomes "take1.ogg".
        string renamed = Path.ChangeExtension(path, extension);
        if (renamed == path) return path;
        File.Move(path, renamed, true);
        Log.Info(Topic + "Renamed " + path + " to " + renamed);
        return renamed;
    }

    public static Task<(string? NewExtension, string? Error)> CopyAndProcessImage(string source, string destination) => CopyAs(source, destination);

    public static Task<(string? NewExtension, string? Error)> CopyAndProcessModel(string source, string destination) => CopyAs(source, destination);

    /// <summary>
    /// Nothing is converted, so the extension returned is the source's own, in its own case. A
    /// failed copy comes back as text in a completed task.
    /// </summary>
    private static Task<(string? NewExtension, string? Error)> CopyAs(string source, string destination)
    {
        try
        {
            File.Copy(source, destination, true);
            return Task.FromResult<(string?, string?)>((Path.GetExtension(source), null));
        }
        catch (Exception e)
        {
            return Task.FromResult<(string?, string?)>((Path.GetExtension(source), "Could not copy " + source + " to " + destination + ": " + e.Message));
        }
    }

    public static async Task<(string? NewExtension, string? Error)> CopyAndProcessSound(string source, string destination)
    {
        string working = destination + ".ogg";
        // Only .ogg, in upper or lower case, skips conversion; .oga goes through ConvertAudioToOgg
        // like .wav or .mp3.
        if (Path.GetExtension(source).ToLowerInvariant() == ".ogg")
        {
            string? error = await Media.TestLoadAudio(source);
            if (error is not null) return (".ogg", error);
            Log.Info(Topic + "Audio " + source + " can be loaded directly");
            try
            {
                File.Copy(source, working, true);
            }
            catch (Exception e)
            {
                // The move below reports the missing file.
                Log.Warning(Topic + e.Message);
            }
        }
        else
        {
            Log.Info(Topic + "Trying to convert " + source + " to ogg vorbis encoding");
            string? error = await Media.ConvertAudioToOgg(source, working, SoundSampleRate);
            if (error is not null) return (".ogg", error);
        }
        try
        {
            File.Move(working, destination, true);
        }
        catch (Exception)
        {
            ProcedureContentUtility.TryDeleteFile(working);
            return (".ogg", "Failed to move audio file from " + working + " to " + destination);
        }
        return (".ogg", null);
    }

    public static async Task<(string? NewExtension, string? Error)> CopyAndProcessVideo(string source, string destination)
    {
        Log.Info(Topic + "Trying to convert " + source + " to mp4 encoding");
        string converted = destination + ".mp4";
        string? error = await Media.ConvertVideoToMp4(source, converted);
        if (error is not null)
        {
            ProcedureContentUtility.TryDeleteFile(converted);
            return (".mp4", error);
        }
        try
        {
            File.Move(converted, destination, true);
        }
        catch (Exception)
        {
            ProcedureContentUtility.TryDeleteFile(converted);
            return (".mp4", "Failed to move video file from " + converted + " to " + destination);
        }
        string png = destination + ".png";
        // The video is already at its destination here, so a thumbnail error is returned without
        // taking the video away. The thumbnail is made from the source, not from the converted
        // file.
        error = await Media.GenerateVideoThumbnail(source, png);
        if (error is not null)
        {
            ProcedureContentUtility.TryDeleteFile(png);
            return (".mp4", error);
        }
        return (".mp4", await CompleteThumbnailConversion(png, destination));
    }

    /// <summary>The PNG as the KTX2 thumbnail beside the destination; an error text or null.</summary>
    public static async Task<string?> CompleteThumbnailConversion(string pngPath, string destination)
    {
        var (ok, ktx) = await ProcedureContentUtility.ConvertImageFileToKTXAsync(pngPath);
        // The PNG is only an intermediate and goes whether or not the conversion worked.
        ProcedureContentUtility.TryDeleteFile(pngPath);
        if (!ok)
        {
            ProcedureContentUtility.TryDeleteFile(ktx);
            return "Failed to create KTX compressed thumbnail";
        }
        try
        {
            File.Move(ktx, destination + ".thumbnail", true);
            return null;
        }
        catch (Exception)
        {
            return "Failed to move thumbnail file from " + ktx + " to " + destination + ".thumbnail";
        }
    }

    public static BaseContentConfiguration NewSound(ProcedurePlayer player, ProcedureEditor? editor, string contentName) =>
        new AudioContentConfiguration { FileName = contentName, UID = NewId(player, IDClass.F_File) };

    public static BaseContentConfiguration NewImage(ProcedurePlayer player, ProcedureEditor? editor, string contentName) =>
        new ImageContentConfiguration { FileName = contentName, UID = NewId(player, IDClass.F_File), Instances = new List<ContentInstance>() };

    public static BaseContentConfiguration NewModel(ProcedurePlayer player, ProcedureEditor? editor, string contentName) =>
        new ContentConfiguration { FileName = contentName, UID = NewId(player, IDClass.F_File), Instances = new List<ContentInstance>() };

    /// <summary>
    /// Unlike images and models, which start with an empty instance list, a video gets its first
    /// instance here, posed from the main camera. Without an editor or its window manager the
    /// forward direction is +Z.
    /// </summary>
    public static BaseContentConfiguration NewVideo(ProcedurePlayer player, ProcedureEditor? editor, string contentName)
    {
        var forward = editor?.WindowManager?.AdjustedForwardVector ?? Vector3.UnitZ;
        var pose = ProcedureContentUtility.PlaceInFrontOfCamera(ProcedureContentUtility.GetMainCameraPose(), forward, NewVideoDistance, null, player, 0f, 0f);
        var euler = Mathx.ToEuler(pose.Rotation);
        var instance = new ContentInstance
        {
            UID = NewId(player, IDClass.I_Instance),
            Alias = FileUtil.GetSafeFilename(contentName),
            Position = pose.Position,
            Rotation = new Vector3(Positive(euler.X), Positive(euler.Y), Positive(euler.Z)),
        };
        return new VideoContentConfiguration { FileName = contentName, UID = NewId(player, IDClass.F_File), Instances = new List<ContentInstance> { instance } };
    }

    /// <summary>
    /// Wraps an angle into the range from 0 up to, but not including, 360: -90 keeps its sign in
    /// the first remainder and becomes 270 after the addition, while 450 ends as 90.
    /// </summary>
    private static float Positive(float degrees) => (degrees % 360f + 360f) % 360f;

    /// <summary>
    /// Null when the player has no IDSet; the record is then made without an identifier.
    /// </summary>
    private static string? NewId(ProcedurePlayer player, IDClass idClass) => player.IDSet?.GetNextPrefixedID(idClass);

    /// <summary>Reloads a changed image, video or model in the live scene; an error text for anything else.</summary>
    public static async Task<string?> RefreshContentInstances(object? affected)
    {
        if (affected is not ContentConfiguration configuration) return "RefreshContentInstances called with object of type " + (affected?.GetType().Name ?? "NULL");
        // The second test uses the player's own conversion to bool, so a reference that is not
        // null can still be passed over. With no live player nothing is reloaded and the result is
        // still null, meaning no error.
        if (LiveEditor?.LivePlayer is { } player && player) await player.LoadChangedContent(configuration);
        return null;
    }
}
