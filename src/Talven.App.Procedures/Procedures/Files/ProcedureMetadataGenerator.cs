/*
 * Sums up a procedure's models, images, videos and sounds from the metadata side file next to each
 * content file. CreateMissingMetadata is the method that has side files made, while CreateMetadata
 * and the estimate methods only read them, so it should run first when complete figures are
 * needed. Paths come from the player's LocalizedLoader, so the language bundles must be loaded
 * before any of these calls. Files are handled one after another, and one that cannot be found is
 * passed over without stopping the rest.
 */
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.Common.PerformanceReport;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Files;

/// <summary>
/// The technical metadata of a whole procedure from the side files of its content: the summary record, the memory
/// estimates of its model and video configurations, and the side files that are missing.
/// </summary>
public static class ProcedureMetadataGenerator
{
    /// <summary>
    /// Equals 50 × 1024 × 1024 and is counted once per procedure, so even one without content
    /// reports this much memory.
    /// </summary>
    public const long ProcedureMemoryOverhead = 52428800;
    public const string MimeType = "procedure/tvqp";

    public static async Task<ProcedureMetadata> CreateMetadata(Procedure procedure, ProcedurePlayer player)
    {
        var loader = LoaderOf(player);
        // The step total treats a missing group or step list as 0. The file count adds up list
        // lengths, so entries skipped by the loops below are still in it.
        var summary = new ProcedureMetadata
        {
            ContentType = TypesContentType.Procedure,
            MimeType = MimeType,
            ContentName = procedure.Title,
            ProcedureVersion = procedure.Version,
            TotalSteps = procedure.StepGroups.Sum(g => g?.Steps?.Count ?? 0),
            UniqueFiles = procedure.ContentConfigurations.Count + procedure.Sounds.Count + procedure.Images.Count + procedure.Videos.Count,
        };
        // The base for the sums that follow: two files of 1000 and 2000 bring the total to
        // 52431800.
        summary.MemoryUsage += ProcedureMemoryOverhead;

        // The lists are copied: the procedure may be edited while the side files are read.
        foreach (var model in procedure.ContentConfigurations.ToList())
        {
            if (model is null) continue;
            // A configuration of another type is skipped with a warning and adds neither size nor
            // triangles.
            if (model.ContentType != ContentType.Model)
            {
                Log.Warning("[ProcedureAnalyzer] Content in the list of content configurations is not of type 'Model' and will be ignored.");
                continue;
            }
            // The found flag is not asked: a missing file has no side file and adds nothing.
            var (_, path) = loader.GetContentPath(model.FileName, ContentType.Model);
            // The type test fails for null as well as for a record of another kind, so both are
            // skipped. A null path is passed as "".
            if (await MetadataUtil.ReadMetadata(path ?? "", TypesContentType.Model) is not ModelMetadata record) continue;
            summary.Models.Add(record);
            summary.TotalTriangles += record.TriangleCount;
            summary.TotalDrawCalls += record.DrawCallCount;
            summary.TotalInstances += record.InstanceCount;
            // Add covers the two figures shared by all kinds of content; triangles, draw calls and
            // instances exist for models only and are summed above.
            Add(summary, record);
        }
        foreach (var image in procedure.Images.ToList())
        {
            if (image is null) continue;
            var (_, path) = loader.GetImagePath(image.FileName);
            if (await MetadataUtil.ReadMetadata(path ?? "", TypesContentType.Image) is not ImageMetadata record) continue;
            summary.Images.Add(record);
            Add(summary, record);
        }
        foreach (var video in procedure.Videos.ToList())
        {
            if (video is null) continue;
            var (_, path) = loader.GetContentPath(video.FileName, ContentType.Video);
            if (await MetadataUtil.ReadMetadata(path ?? "", TypesContentType.Video) is not VideoMetadata record) continue;
            summary.Videos.Add(record);
            Add(summary, record);
        }
        foreach (var sound in procedure.Sounds.ToList())
        {
            if (sound is null) continue;
            var (found, path) = SoundPath(loader, sound);
            // Here the found flag does count, so an unfound sound is dropped before its side file
            // is asked for.
            if (!found || path is null) continue;
            if (await MetadataUtil.ReadMetadata(path, TypesContentType.Audio) is not AudioMetadata record) continue;
            summary.Audio.Add(record);
            Add(summary, record);
        }
        return summary;
    }

    /// <summary>
    /// Each record must pass through here exactly once, since the totals are running sums with no
    /// check for repeats.
    /// </summary>
    private static void Add(ProcedureMetadata summary, Metadata record)
    {
        summary.DownloadSize += record.DownloadSize;
        summary.MemoryUsage += record.MemoryUsage;
    }

    // A sound made from text is a voice clip named by its id without the class prefix.
    private static (bool Found, string? Path) SoundPath(LocalizedLoader loader, AudioContentConfiguration sound) =>
        sound.GenerateFromText ? loader.GetVoicePath(ProcedureIDSet.RemovePrefix(sound.UID)) : loader.GetAudioPath(sound.FileName);

    /// <summary>
    /// Writes the estimates into the configurations themselves and saves nothing. Images and sounds
    /// are not part of it.
    /// </summary>
    public static async Task UpdateContentMemoryEstimates(Procedure procedure, ProcedurePlayer player)
    {
        await UpdateConfigMemoryEstimates(procedure, player, procedure.ContentConfigurations, TypesContentType.Model);
        await UpdateConfigMemoryEstimates(procedure, player, procedure.Videos, TypesContentType.Video);
    }

    /// <summary>Each configuration's memory estimate from its file's side file (0 without one); a missing file keeps the old value.</summary>
    public static async Task UpdateConfigMemoryEstimates(Procedure procedure, ProcedurePlayer player, IEnumerable<ContentConfiguration?> configurations,
        TypesContentType type)
    {
        var loader = LoaderOf(player);
        // Iterates over a copy, so adding or removing configurations during an await does not
        // break the loop.
        foreach (var configuration in configurations.ToList())
        {
            if (configuration is null) continue;
            var (found, path) = loader.GetContentPath(configuration.FileName, configuration.ContentType);
            if (!found || path is null)
            {
                Log.Warning("[ProcedureAnalyzer] Could not find " + type + " content configuration file: " + configuration.FileName);
                // Leaving before the assignment is what keeps the earlier estimate; a file that is
                // found but has no side file gets 0 instead.
                continue;
            }
            configuration.MemoryUsage = (await MetadataUtil.ReadMetadata(path, type))?.MemoryUsage ?? 0;
        }
    }

    /// <summary>Generates the side file of every content file that has none or an outdated one, one file at a time.</summary>
    public static async Task CreateMissingMetadata(Procedure procedure, ProcedurePlayer player)
    {
        var loader = LoaderOf(player);
        // Each call is awaited before the next starts, so generation never runs for two files at
        // once within this call.
        foreach (var model in procedure.ContentConfigurations.ToList())
            if (model is not null) await Ensure(loader.GetContentPath(model.FileName, model.ContentType), TypesContentType.Model);
        foreach (var image in procedure.Images.ToList())
            if (image is not null) await Ensure(loader.GetImagePath(image.FileName), TypesContentType.Image);
        foreach (var video in procedure.Videos.ToList())
            if (video is not null) await Ensure(loader.GetContentPath(video.FileName, video.ContentType), TypesContentType.Video);
        foreach (var sound in procedure.Sounds.ToList())
            if (sound is not null) await Ensure(SoundPath(loader, sound), TypesContentType.Audio);
    }

    /// <summary>
    /// A file that was not found yields a finished task, so the loops above simply move on, without
    /// a log entry.
    /// </summary>
    private static Task Ensure((bool Found, string? Path) file, TypesContentType type) =>
        file.Found && file.Path is not null ? MetadataUtil.EnsureMetadata(file.Path, type) : Task.CompletedTask;

    /// <summary>
    /// Fails early with a clear message when no bundles are loaded. The callers are async, so they
    /// deliver the exception through their task when it is awaited.
    /// </summary>
    private static LocalizedLoader LoaderOf(ProcedurePlayer player) =>
        player.LocalizedLoader ?? throw new InvalidOperationException("[ProcedureMetadataGenerator] The player has no language bundles loaded.");
}
