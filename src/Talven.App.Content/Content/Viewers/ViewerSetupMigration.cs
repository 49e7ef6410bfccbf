using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Content.Viewers;

/// <summary>Older versions stored flat viewers as picture records; a viewer turns such a record into its own kind.</summary>
public static class ViewerSetupMigration
{
    /// <summary>The record as a <typeparamref name="T"/>: a new one for none, a converted one for a picture record, none for other kinds.</summary>
    public static T? Migrate<T>(ContentViewerSetup? record, string logText, Action<T> afterConversion) where T : ContentViewerSetup, new()
    {
        switch (record)
        {
            case null:
                return new T();
            case T own:
                return own;
            case MediaViewerSetup media:
                Log.Info(logText);
                // Through JSON, so the fields all viewer records share carry over and the rest keep their defaults.
                var migrated = JsonHelper.FromJson<T>(JsonHelper.ToJson(media), ContentSpaceSetup.RestrictedJsonTypes);
                afterConversion(migrated);
                return migrated;
            default:
                return null;
        }
    }
}
