using Talven.Content.Spaces;

namespace Talven.Content.Viewers.Pdf;

/// <summary>Older versions stored PDF viewers as picture records; they become document records at page 0.</summary>
public static class PdfViewerSetupMigration
{
    /// <summary>The record as a document record: a new one for none, a converted one for a picture record, none for other kinds.</summary>
    public static PdfViewerSetup? Migrate(ContentViewerSetup? record) =>
        ViewerSetupMigration.Migrate<PdfViewerSetup>(record, "[PdfViewer] Migrating PDF viewer from old format to new format...", pdf => pdf.Page = 0);
}
