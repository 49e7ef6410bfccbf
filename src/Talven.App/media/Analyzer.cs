namespace Talven.Media;

/// <summary>Picks the analyser for a content type. Until the per-type analysers exist, a report carries no entries.</summary>
public static class Analyzer
{
    public static ContentReport? CreateContentReport(Metadata metadata, ValidationConstants limits)
    {
        if (metadata.ContentType < TypesContentType.Model || metadata.ContentType > TypesContentType.Procedure) return null;
        return new ContentReport { ContentType = metadata.ContentType, Metadata = metadata };
    }
}
