using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Validation;

namespace Talven.ContentProcessingModule.Analyzer;

/// <summary>Picks the analyser of a record's content kind.</summary>
public static class Analyzer
{
    /// <summary>The report, or null for a kind without analyser; a record of another class than its kind is passed on as absent.</summary>
    public static ContentReport? CreateContentReport(Metadata metadata, ValidationConstants constants) => metadata.ContentType switch
    {
        TypesContentType.Model => ModelAnalyzer.CreateReport((metadata as ModelMetadata)!, constants),
        TypesContentType.Image => ImageAnalyzer.CreateReport((metadata as ImageMetadata)!, constants, false),
        TypesContentType.Document => DocumentAnalyzer.CreateReport((metadata as DocumentMetadata)!, constants),
        TypesContentType.Video => VideoAnalyzer.CreateReport((metadata as VideoMetadata)!, constants),
        TypesContentType.Audio => AudioAnalyzer.CreateReport((metadata as AudioMetadata)!, constants),
        TypesContentType.Animation => AnimationAnalyzer.CreateReport((metadata as AnimationMetadata)!),
        TypesContentType.Environment => EnvironmentAnalyzer.CreateReport((metadata as EnvironmentMetadata)!, constants),
        TypesContentType.Procedure => ProcedureAnalyzer.CreateReport((metadata as ProcedureMetadata)!, constants),
        _ => null,
    };
}
