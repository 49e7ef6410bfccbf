using Talven.Common.Procedures;
using Talven.ContentProcessingModule.Types;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Group = Talven.Procedures.Files.LocalizedBundle.ContentGroupId;

namespace Talven.Procedures.Editor;

/// <summary>Copies and converts a picked file to the destination (no extension); the extension it must carry, or an error text.</summary>
public delegate Task<(string? NewExtension, string? Error)> CopyAndProcessDelegate(string sourcePath, string destinationPath);

/// <summary>Takes a whole import over before any other step.</summary>
public delegate Task EarlyProcessDelegate(TypeInstanceTracker tracker, string? oldContentName, string? contentFile, string? contentName, string locale,
    VariantInfo? variantInfo);

/// <summary>
/// How one kind of media (sound, image, video, model) comes into the edited procedure: its folder, the picker's
/// texts, how a file is converted and how its record is made. The four kinds are fixed; a descriptor holds no state.
/// </summary>
public partial class ProcedureContentImport
{
    public const string CommonBundle = "common";

    public readonly TypesContentType ProcessContentType;
    public readonly Group ContentGroupId;
    public readonly string SubFolder;
    public readonly string[] Extensions;
    public readonly string FilterTitle;
    public readonly string NewTitle;
    public readonly string ReplaceTitle;
    public readonly CopyAndProcessDelegate Processor;
    public readonly EarlyProcessDelegate? EarlyProcessor;
    public readonly Func<ProcedurePlayer, ProcedureEditor?, string, BaseContentConfiguration> NewContent;
    public readonly ReplaceFileActionRecord.PostTaskDelegate? ReplaceRefreshFunction;

    private ProcedureContentImport(TypesContentType processContentType, Group contentGroupId, string subFolder, string[] extensions, string filterTitle,
        string newTitle, string replaceTitle, CopyAndProcessDelegate processor, EarlyProcessDelegate? earlyProcessor,
        Func<ProcedurePlayer, ProcedureEditor?, string, BaseContentConfiguration> newContent, ReplaceFileActionRecord.PostTaskDelegate? replaceRefreshFunction)
    {
        ProcessContentType = processContentType;
        ContentGroupId = contentGroupId;
        SubFolder = subFolder;
        Extensions = extensions;
        FilterTitle = filterTitle;
        NewTitle = newTitle;
        ReplaceTitle = replaceTitle;
        Processor = processor;
        EarlyProcessor = earlyProcessor;
        NewContent = newContent;
        ReplaceRefreshFunction = replaceRefreshFunction;
    }

    /// <summary>A descriptor like another, for a subclass that watches what its callers ask.</summary>
    protected ProcedureContentImport(ProcedureContentImport like)
        : this(like.ProcessContentType, like.ContentGroupId, like.SubFolder, like.Extensions, like.FilterTitle, like.NewTitle, like.ReplaceTitle,
            like.Processor, like.EarlyProcessor, like.NewContent, like.ReplaceRefreshFunction)
    {
    }

    public static readonly ProcedureContentImport AudioImport = new(TypesContentType.Audio, Group.Audio, "Sounds",
        new[] { ".ogg", ".oga", ".wav", ".mp3", ".aif", ".aiff", ".flac", ".aac" }, "Audio", "Select a sound file to import",
        "Select a replacement sound file", CopyAndProcessSound, null, NewSound, null);

    public static readonly ProcedureContentImport ImageImport = new(TypesContentType.Image, Group.Image, "Images",
        new[] { ".jpg", ".png", ".jpeg" }, "Images", "Select an image to import", "Select a replacement image file",
        CopyAndProcessImage, null, NewImage, RefreshContentInstances);

    public static readonly ProcedureContentImport VideoImport = new(TypesContentType.Video, Group.Video, "Videos",
        new[] { ".mp4", ".mov", ".m4a", ".3gp", ".wmv", ".flv", ".avi", ".mkv" }, "Video", "Select an video to import",
        "Select a replacement video file", CopyAndProcessVideo, null, NewVideo, RefreshContentInstances);

    public static readonly ProcedureContentImport ModelImport = new(TypesContentType.Model, Group.Model, "Models",
        new[] { ".glb" }, "Models", "Select a 3D model to import", "Select a replacement 3D model",
        CopyAndProcessModel, ProcedureModelImport.ProcessFileForImport, NewModel, RefreshContentInstances);
}
