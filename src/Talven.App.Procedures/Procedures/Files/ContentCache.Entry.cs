/*
 * Keeps, for one content configuration, how far its load has come, the loaded template and the
 * clones copied from it. Spawning reads State and LoadedPrefab, deletion works through the clone
 * map, and ToString prints that map for the logs.
 */
using System.Text;
using Talven.Common.Procedures;

namespace Talven.Procedures.Files;

public partial class ContentCache
{
    public enum LoadState
    {
        NotRequested = 0,
        Loading = 1,
        Failed = 2,
        Loaded = 3,
    }

    /// <summary>One content configuration: its load state, its loaded template and its clones.</summary>
    public class ContentCacheEntry
    {
        public LoadState State;
        public Dictionary<string, ContentBehaviour> InstToBehaviour = new(StringComparer.Ordinal);
        public ContentBehaviour? LoadedPrefab;

        public override string ToString()
        {
            var text = new StringBuilder(" State ").Append(State).Append('\n');
            foreach (var (uid, clone) in InstToBehaviour)
            {
                text.Append("      ").Append(uid).Append(" : ");
                // A clone destroyed while still in the map tests false and is printed as NULL.
                if (clone) text.Append(' ').Append(clone.SceneObject.InstanceId).Append(": ").Append(clone.SceneObject.Name);
                else text.Append("NULL");
                text.Append('\n');
            }
            return text.ToString();
        }
    }
}
