using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Content.Viewers.Pdf;

/// <summary>Older versions stored PDF viewers as picture records; they become document records at page 0.</summary>
public static class PdfViewerSetupMigration
{
    /// <summary>The record as a document record: a new one for none, a converted one for a picture record, none for other kinds.</summary>
    public static PdfViewerSetup? Migrate(ContentViewerSetup? record)
    {
        switch (record)
        {
            case null:
                return new PdfViewerSetup();
            case PdfViewerSetup pdf:
                return pdf;
            case MediaViewerSetup media:
                Log.Info("[PdfViewer] Migrating PDF viewer from old format to new format...");
                var migrated = JsonHelper.FromJson<PdfViewerSetup>(JsonHelper.ToJson(media), ContentSpaceSetup.RestrictedJsonTypes);
                migrated.Page = 0;
                return migrated;
            default:
                return null;
        }
    }
}
