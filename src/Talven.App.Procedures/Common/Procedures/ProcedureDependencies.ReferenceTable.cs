/*
 * Records which objects refer to which key, with one dictionary per kind of dependency. AddRef
 * finds the dictionary through GetRelevantTable and appends the referring object to the key's
 * list; ToString reports the counts, and Clear empties the table for reuse. Keys are
 * case-sensitive, and nothing here locks, so concurrent writers need their own synchronisation.
 */
using System.Text;
using Talven.Engine;

namespace Talven.Common.Procedures;

public static partial class ProcedureDependencies
{
    /// <summary>Per kind, each key's referring objects in the order found (repeats kept).</summary>
    public class ReferenceTable
    {
        public Dictionary<string, List<object>> Instances = new();
        public Dictionary<string, List<object>> Models = new();
        public Dictionary<string, List<object>> Texts = new();
        public Dictionary<string, List<object>> Images = new();
        public Dictionary<string, List<object>> Sounds = new();
        public Dictionary<string, List<object>> Events = new();
        public Dictionary<string, List<object>> Videos = new();

        /// <summary>
        /// Returns the live dictionary, not a copy. A new kind needs a case here as well as a
        /// field, a line in Clear and an entry in ToString.
        /// </summary>
        public Dictionary<string, List<object>>? GetRelevantTable(DepClass kind)
        {
            switch (kind)
            {
                case DepClass.Instance: return Instances;
                case DepClass.Audio: return Sounds;
                case DepClass.Speech: return Texts;
                case DepClass.Image: return Images;
                case DepClass.Models: return Models;
                case DepClass.Events: return Events;
                case DepClass.Video: return Videos;
                // An unlisted kind is logged and yields null, which makes AddRef drop the
                // reference instead of throwing.
                default:
                    Log.Error("[ProcedureDependencies] Unexpected dependency class dClass");
                    return null;
            }
        }

        public void AddRef(object depender, string? key, DepClass kind)
        {
            // Checked before the lookup because a dictionary throws on a null key.
            if (string.IsNullOrWhiteSpace(key)) return;
            var map = GetRelevantTable(kind);
            if (map is null) return;
            // Creates the list on a key's first reference only; later ones append, so the same
            // object added twice counts as 2.
            if (!map.TryGetValue(key, out var list)) map[key] = list = new List<object>();
            list.Add(depender);
        }

        public void Clear()
        {
            Instances.Clear();
            Models.Clear();
            Texts.Clear();
            Images.Clear();
            Sounds.Clear();
            Events.Clear();
            Videos.Clear();
        }

        public override string ToString() =>
            "Instances " + MapText(Instances) + "\nModels " + MapText(Models) + " \nTexts " + MapText(Texts) + " \nSounds " + MapText(Sounds) +
            " \nImages " + MapText(Images) + " \nEvents " + MapText(Events) + "\nVideos " + MapText(Videos) + "\n";

        private static string MapText(Dictionary<string, List<object>> map)
        {
            var text = new StringBuilder("[");
            foreach (var (key, list) in map)
            {
                // A length of 1 means only the opening bracket is there, so the first entry gets
                // no separator. Two references to a and one to b give [[a, 2], [b, 1]].
                if (text.Length > 1) text.Append(", ");
                text.Append('[').Append(key).Append(", ").Append(list.Count).Append(']');
            }
            return text.Append(']').ToString();
        }
    }
}
