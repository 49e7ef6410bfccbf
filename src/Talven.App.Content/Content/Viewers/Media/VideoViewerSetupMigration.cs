using Talven.Content.Spaces;

namespace Talven.Content.Viewers.Media;

/// <summary>Older versions stored video viewers as picture records; they become video records, paused.</summary>
public static class VideoViewerSetupMigration
{
    /// <summary>The record as a video record: a new one for none, a converted (paused) one for a picture record, none for other kinds.</summary>
    public static VideoViewerSetup? Migrate(ContentViewerSetup? record) =>
        ViewerSetupMigration.Migrate<VideoViewerSetup>(record, "[VideoViewer] Migrating video viewer from old format to new format...", video => video.PlayState = false);
}
