using System.Numerics;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Files;

/// <summary>The procedure's content lists and bounds, and the backend record's metadata taken from the procedure.</summary>
public static partial class ProcedureFileUtils
{
    /// <summary>A one-metre cube standing on the floor.</summary>
    public static readonly Bounds DefaultPlacementBounds = new(new Vector3(0f, 0.5f, 0f), Vector3.One);

    /// <summary>Brings the content lists in line with the bundles' files; true when default placement bounds were set.</summary>
    public static bool UpdateProcedureInfoIfNeeded(ProcedurePlayer? player, Procedure? procedure)
    {
        if (player is null) return false;
        procedure ??= player.CurrentProcedure;
        if (procedure is null) return false;
        var loader = player.LocalizedLoader;
        if (loader is not null)
        {
            loader.UpdateContentListWithBundleFiles(procedure.Videos, LocalizedBundle.ContentGroupId.Video);
            loader.UpdateContentListWithBundleFiles(procedure.Images, LocalizedBundle.ContentGroupId.Image);
            loader.UpdateContentListWithBundleFiles(procedure.Sounds, LocalizedBundle.ContentGroupId.Audio);
            loader.UpdateContentListWithBundleFiles(procedure.ContentConfigurations, LocalizedBundle.ContentGroupId.Model);
        }
        if (procedure.PlacementBounds is not null || procedure.AutoBounds is not null) return false;
        procedure.PlacementBounds = DefaultPlacementBounds;
        return true;
    }

    /// <summary>Fills the record's metadata from the procedure: memory, bounds, title and upload choices.</summary>
    public static BackendFileInfo? UpdateFileInfoWithProcedureData(BackendFileInfo fileInfo, Procedure? procedure)
    {
        if (procedure is null) return null;
        var meta = fileInfo.MetaData;
        meta.MemoryUsage = procedure.MemoryUsagePeak;
        var bounds = procedure.PlacementBounds ?? procedure.AutoBounds;
        meta.ModelMetaData = new ModelMetaData { Bounds = bounds is { } b ? new Bounds(Vector3.Zero, b.Size) : null };
        if (!string.IsNullOrEmpty(procedure.Title)) meta.Title = procedure.Title;
        meta.UploadChoices ??= new List<string>();
        if (procedure.HasIndividualMemoryEstimates && !meta.UploadChoices.Contains(CustomMetaData.UploadChoice_IndividualMemUsages))
            meta.UploadChoices.Add(CustomMetaData.UploadChoice_IndividualMemUsages);
        meta.UploadChoices = meta.UploadChoices.Distinct().ToList();
        fileInfo.MetaData = meta;
        return fileInfo;
    }
}
