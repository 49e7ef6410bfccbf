/*
 * Indexes the content files of one bundle folder so that a short name and a group lead to a path.
 * The constructor only sets up empty groups; RefreshDictionaries must run before look-ups find
 * anything, and it passes the files on disk to AddFileToDictionary, which may also move them. Two
 * maps have to agree: each group's Dict from short name to path, and _fileToGroup from path back
 * to group. The add, remove and update methods therefore change both. The speech dictionary is
 * loaded in the same refresh but lives apart from the groups.
 */
using Talven.Engine;

namespace Talven.Procedures.Files;

/// <summary>
/// The in-memory index of one language bundle folder: its content files sorted into groups by extension and
/// sub-folder, keyed by short name, and its speech dictionary. File operations here keep folder and index in step.
/// </summary>
public partial class LocalizedBundle
{
    public enum ContentGroupId
    {
        /// <summary>
        /// No group is registered for this value, so GetGroup returns null and GetFilePath returns
        /// false for it.
        /// </summary>
        Unknown = 0,
        Model = 1,
        Image = 2,
        Audio = 3,
        Video = 4,
        Voice = 5,
    }

    public const string CommonBundleName = "common";
    public const string SubFolderImages = "Images";
    public const string SubFolderModels = "Models";
    public const string SubFolderSounds = "Sounds";
    public const string SubFolderVideos = "Videos";
    public const string SubFolderVoice = "Voice";
    public const string CleanupDir = "Found during Cleanup";

    public static readonly string[] AllSubFolders = { SubFolderImages, SubFolderModels, SubFolderSounds, SubFolderVideos, SubFolderVoice };
    /// <summary>
    /// Compared with the first folder below the bundle only, and with exact case.
    /// </summary>
    public static readonly HashSet<string> IgnoredDirectories = new(StringComparer.Ordinal) { CleanupDir };
    /// <summary>
    /// A refresh lower-cases the extension before asking this set, so entries must be in lower
    /// case.
    /// </summary>
    public static readonly HashSet<string> IgnoredExtensions = new(StringComparer.Ordinal) { ".tvqv", ".cache", ".metadata", ".thumbnail" };
    public static readonly HashSet<string> IgnoredFilenames = new(StringComparer.Ordinal) { ".DS_Store" };

    public class ContentGroup
    {
        public readonly ContentGroupId Id;
        /// <summary>
        /// Short name without extension to path, ignoring case. A group thus holds one file per
        /// name: a.png and a.jpg compete for the same image entry.
        /// </summary>
        public readonly Dictionary<string, string> Dict = new(StringComparer.OrdinalIgnoreCase);
        public readonly string[] Extensions;
        public readonly string SubDir;

        public ContentGroup(ContentGroupId id, string subDir, params string[] extensions)
        {
            Id = id;
            SubDir = subDir;
            Extensions = extensions;
        }

        public List<string> GetShortNames() => Dict.Keys.ToList();

        public void Clear() => Dict.Clear();
    }

    public readonly string Name;
    private readonly string _bundlePath;
    /// <summary>
    /// Order matters where groups share an extension: .ogg belongs to Sounds and Voice, and the one
    /// listed first takes files that lie in neither folder.
    /// </summary>
    private readonly List<ContentGroup> _contentGroups;
    private readonly Dictionary<ContentGroupId, ContentGroup> _groups = new();
    /// <summary>
    /// The way back from a path to its group. An entry left here after its file has gone would make
    /// AddFileToDictionary take that path as already indexed.
    /// </summary>
    private readonly Dictionary<string, ContentGroup> _fileToGroup = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<ContentGroup>> _extToGroups = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string> _speechDictionary = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The voice data of this language; only in edit mode, never for "common".</summary>
    public ProcedureLanguageData? LanguageData;

    public LocalizedBundle(string bundlePath)
    {
        _bundlePath = bundlePath;
        _contentGroups = new List<ContentGroup>
        {
            new(ContentGroupId.Audio, SubFolderSounds, ".ogg"),
            new(ContentGroupId.Voice, SubFolderVoice, ".ogg"),
            new(ContentGroupId.Video, SubFolderVideos, ".mp4"),
            new(ContentGroupId.Model, SubFolderModels, ".glb"),
            new(ContentGroupId.Image, SubFolderImages, ".png", ".jpg", ".jpeg"),
        };
        foreach (var group in _contentGroups)
        {
            _groups[group.Id] = group;
            foreach (var ext in group.Extensions)
            {
                if (!_extToGroups.TryGetValue(ext, out var list)) _extToGroups[ext] = list = new List<ContentGroup>();
                list.Add(group);
            }
        }
        Directory.CreateDirectory(bundlePath);
        // The trailing separator goes first, because a path ending in one has an empty file name:
        // bundles/en/ gives "en".
        Name = Path.GetFileNameWithoutExtension(Path.TrimEndingDirectorySeparator(bundlePath));
    }

    public string BundlePath => _bundlePath;

    /// <summary>
    /// The live dictionary, not a copy. A refresh can put another instance in its place, so fetch
    /// it again afterwards instead of keeping it.
    /// </summary>
    public Dictionary<string, string> SpeechDictionary => _speechDictionary;

    /// <summary>
    /// Why the speech dictionary file could not be read at the last refresh, null when it was read. The dictionary
    /// in memory is then empty, and saving it would wipe the file.
    /// </summary>
    public string? SpeechDictionaryError { get; private set; }

    public static string? GetSubFolderName(ContentGroupId id) => id switch
    {
        ContentGroupId.Model => SubFolderModels,
        ContentGroupId.Image => SubFolderImages,
        ContentGroupId.Audio => SubFolderSounds,
        ContentGroupId.Video => SubFolderVideos,
        ContentGroupId.Voice => SubFolderVoice,
        _ => null,
    };

    public ContentGroup? GetGroup(ContentGroupId id) => _groups.GetValueOrDefault(id);

    /// <summary>Rebuilds every index from the folder; in edit mode a language bundle also gets its voice data.</summary>
    public void RefreshDictionaries(bool editMode)
    {
        _speechDictionary.Clear();
        SpeechDictionaryError = null;
        foreach (var group in _contentGroups) group.Clear();
        _fileToGroup.Clear();
        if (!Directory.Exists(_bundlePath))
        {
            Log.Warning("[LocalizedBundle] BundlePath " + _bundlePath + " does not exist");
            return;
        }
        bool hadNormal;
        try
        {
            hadNormal = RefreshNormalDictionary();
        }
        catch (Exception e)
        {
            // A damaged dictionary must not stop the files from being indexed; it stays on disk for repair.
            Log.Error("[LocalizedBundle] Failed to parse Procedure voice json." + e);
            // Counting the damaged file as present keeps the loop below from loading another
            // dictionary in its place and clearing SpeechDictionaryError.
            hadNormal = true;
        }
        // GetFiles returns the complete array before the loop starts, so files moved during
        // indexing don't disturb the iteration.
        foreach (var file in Directory.GetFiles(_bundlePath, "*.*", SearchOption.AllDirectories))
        {
            string ext = Path.GetExtension(file).ToLowerInvariant();
            string? sub = GetSubFolder(file);
            if (!IgnoredExtensions.Contains(ext) && !IgnoredFilenames.Contains(Path.GetFileName(file)) && (sub is null || !IgnoredDirectories.Contains(sub)))
                AddFileToDictionary(file, true);
            // A dictionary under another file name counts only when the bundle's own is absent. If
            // several are found, the last one read successfully stays.
            if (!hadNormal && file.Contains(".tvqv"))
            {
                try
                {
                    _speechDictionary = ProcedureFileUtils.ReadSpeechDictionary(file);
                    SpeechDictionaryError = null;
                }
                catch (Exception e)
                {
                    Log.Error("[LocalizedBundle] Failed to parse Procedure voice json." + e);
                    SpeechDictionaryError = e.Message;
                }
            }
        }
        // Created after the indexing, since it is handed this bundle with its groups already
        // filled.
        if (editMode && Name != CommonBundleName) LanguageData = new ProcedureLanguageData(_bundlePath, Name, this);
    }

    /// <summary>
    /// Reads the dictionary named after the bundle, such as en.tvqv in the bundle en. Returns false
    /// and leaves the current dictionary alone when there is no such file; a failed read empties
    /// the dictionary, records the error and throws.
    /// </summary>
    public bool RefreshNormalDictionary()
    {
        string path = Path.Combine(_bundlePath, Name + ".tvqv");
        if (!File.Exists(path)) return false;
        try
        {
            _speechDictionary = ProcedureFileUtils.ReadSpeechDictionary(path);
            SpeechDictionaryError = null;
        }
        catch (Exception e)
        {
            _speechDictionary = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            SpeechDictionaryError = e.Message;
            throw;
        }
        return true;
    }

    /// <summary>The first folder below the bundle folder that holds the file; null for a file directly inside.</summary>
    private string? GetSubFolder(string filePath)
    {
        // For a bundle at b/en, the file b/en/Images/x/a.png gives "Images" and b/en/a.png gives
        // null.
        string relative = Path.GetRelativePath(_bundlePath, filePath);
        int separator = relative.IndexOf(Path.DirectorySeparatorChar);
        return separator >= 0 ? relative.Substring(0, separator) : null;
    }

    private static bool SubFolderMatches(ContentGroup group, string? sub) =>
        sub is not null && group.SubDir.ToLowerInvariant() == sub.ToLowerInvariant();

    /// <summary>
    /// Enters a file under its short name and returns true once it is indexed; false means an
    /// unsupported extension or a name already taken. A file outside its group's folder is moved
    /// there first, so the path indexed can differ from the one passed in.
    /// </summary>
    public bool AddFileToDictionary(string filePath, bool cleanUpDuplicates)
    {
        // A refresh needs this early return. When a.png from the bundle folder has been moved to
        // Images/a.png, and that path comes up later in the file list, the file would otherwise
        // count as a duplicate of itself and be moved to cleanup.
        if (_fileToGroup.ContainsKey(filePath)) return true;
        string ext = Path.GetExtension(filePath).ToLowerInvariant();
        if (!_extToGroups.TryGetValue(ext, out var groups))
        {
            Log.Error("[LocalizedBundle] Unsupported extension: " + ext + " in " + filePath);
            return false;
        }
        string? sub = GetSubFolder(filePath);
        var group = groups.FirstOrDefault(g => SubFolderMatches(g, sub));
        bool outside = group is null;
        // No group's folder matches, so the first group for the extension takes the file: an .ogg
        // directly in the bundle goes to Sounds, and a .png lying in Voice goes to Images.
        group ??= groups[0];
        string shortName = Path.GetFileNameWithoutExtension(filePath);
        if (group.Dict.TryGetValue(shortName, out var existing))
        {
            // The file indexed first keeps the name. A refresh moves the later one aside, while a
            // single addition only logs it and leaves it where it is.
            if (cleanUpDuplicates) MoveToCleanup(filePath);
            else Log.Error("[LocalizedBundle] Can't add " + filePath + " to dictionary. Same name used for " + existing);
            return false;
        }
        string path = filePath;
        if (outside)
        {
            string folder = Path.Combine(_bundlePath, group.SubDir);
            Directory.CreateDirectory(folder);
            string destination = Path.Combine(folder, shortName + ext);
            // The name was free in the index, so a file already at the destination is one not yet
            // indexed. Moving it aside clears the place for the move below.
            if (File.Exists(destination) && cleanUpDuplicates) MoveToCleanup(destination);
            MoveFileAndMetadata(filePath, destination);
            path = destination;
        }
        group.Dict[shortName] = path;
        _fileToGroup[path] = group;
        return true;
    }

    /// <summary>
    /// Changes the index only; the file stays on disk. A path that was not indexed also returns
    /// true, and false means the short name now belongs to another file.
    /// </summary>
    public bool RemoveFileFromDictionary(string filePath)
    {
        if (!_fileToGroup.Remove(filePath, out var group))
        {
            Log.Info("[LocalizedBundle] Could not find group for " + filePath);
            return true;
        }
        string shortName = Path.GetFileNameWithoutExtension(filePath);
        if (group.Dict.TryGetValue(shortName, out var held))
        {
            // The name is released only if it still leads to this file, so the entry of another
            // file with the same short name survives.
            if (Path.GetFullPath(held).ToLowerInvariant() != Path.GetFullPath(filePath).ToLowerInvariant())
            {
                Log.Info("[LocalizedBundle] Could not remove " + filePath + " from dictionary. Same name used for " + held);
                return false;
            }
            group.Dict.Remove(shortName);
        }
        return true;
    }

    /// <summary>
    /// Points a short name at a file whose extension has changed: with photo.jpg indexed, passing
    /// Images/photo.png makes "photo" lead to the .png. Paths outside a matching sub-folder are
    /// ignored, and the old file is not deleted.
    /// </summary>
    public void ChangeFileExtensionInDictionary(string newFilePath)
    {
        string ext = Path.GetExtension(newFilePath).ToLowerInvariant();
        if (!_extToGroups.TryGetValue(ext, out var groups)) return;
        string? sub = GetSubFolder(newFilePath);
        var group = groups.FirstOrDefault(g => SubFolderMatches(g, sub));
        if (group is null) return;
        string shortName = Path.GetFileNameWithoutExtension(newFilePath);
        // The old path leaves both maps before the new one is entered. If the new file does not
        // exist, the name stays without an entry.
        if (group.Dict.TryGetValue(shortName, out var oldPath)) RemoveFileFromDictionary(oldPath);
        if (File.Exists(newFilePath))
        {
            group.Dict[shortName] = newFilePath;
            _fileToGroup[newFilePath] = group;
        }
    }

    /// <summary>
    /// Answers from the index without checking the disk. The extension is that of the stored path,
    /// in lower case with its dot; both out values are null when the result is false.
    /// </summary>
    public bool GetFilePath(string shortName, ContentGroupId id, out string? extension, out string? path)
    {
        extension = null;
        path = null;
        if (!_groups.TryGetValue(id, out var group) || !group.Dict.TryGetValue(shortName, out var found)) return false;
        path = found;
        extension = Path.GetExtension(found).ToLowerInvariant();
        return true;
    }

    public void UpdateFilePath(string key, ContentGroupId id, string outputFile)
    {
        if (!_groups.TryGetValue(id, out var group)) return;
        // The old path must go before the new one is entered: if both are the same path, removing
        // it last would delete the fresh entry.
        if (group.Dict.TryGetValue(key, out var previous)) _fileToGroup.Remove(previous);
        group.Dict[key] = outputFile;
        _fileToGroup[outputFile] = group;
    }
}
