/*
 * Keeps one locale's speech texts, cached texts and .ogg voice clips together while a procedure is
 * edited. The speech dictionary is the bundle's own object, so a change made here is seen by the
 * bundle at once, while the cache dictionary belongs to this instance and is null when its file
 * could not be read. Edits change memory first, and the text files follow only through the saving
 * methods, whereas clips are copied or deleted on disk straight away. For a cleanup, the keys
 * gathered by FindUsedShortKeys go to CleanupUnusedText and CleanupUnusedFiles, which drop
 * whatever is not among them.
 */
using System.Xml;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Procedures.Player;

namespace Talven.Procedures.Files;

/// <summary>
/// The spoken guidance of one language of the procedure being edited: its speech dictionary (held by the bundle),
/// the voice cache of the texts the clips were made from, and the voice clips themselves.
/// </summary>
public partial class ProcedureLanguageData
{
    /// <summary>
    /// The entry under this key holds a voice setting, not a spoken text; TryToGetDefaultVoice
    /// copies it into the language setting.
    /// </summary>
    public const string ReservedVoiceKey = "voice";

    public readonly string Locale;
    private readonly string _languagePath;
    private readonly string _voiceFolderPath;
    private readonly string _audioFolderPath;
    private readonly string _voiceTextFilePath;
    private readonly string _cacheTextFilePath;
    /// <summary>
    /// Null means the cache file exists but could not be read. Code that edits or saves the cache
    /// then skips it, so the unreadable file is not overwritten.
    /// </summary>
    private Dictionary<string, string>? _cacheText;
    internal readonly SemaphoreSlim _semaphore = new(1, 1);
    private readonly LocalizedBundle _bundle;

    /// <summary>The procedure's setting of this language; set by the procedure viewer state.</summary>
    public LanguageSetting? LanguageSetting;

    /// <summary>
    /// A snapshot of one key in which a null value means absent, not empty.
    /// RenameKeyAndMaybeChangeValue reads just MainValue and CacheValue from it.
    /// </summary>
    public sealed class KeyInfo
    {
        public string? BundleName;
        public string? Key;
        public string? MainValue;
        public string? CacheValue;
        public string? FilePath;
    }

    public ProcedureLanguageData(string bundleFolderPath, string locale, LocalizedBundle bundle)
    {
        // The locale becomes part of two file names below, so it is checked before any path is
        // built or folder made.
        Locale = ProcedurePathNames.Validate(locale, "locale");
        _languagePath = bundleFolderPath;
        _bundle = bundle;
        _voiceFolderPath = Path.Combine(bundleFolderPath, LocalizedBundle.SubFolderVoice);
        _audioFolderPath = Path.Combine(bundleFolderPath, LocalizedBundle.SubFolderSounds);
        // For the locale "en" the speech texts are in en.tvqv in the bundle folder, and the cache
        // is en.cache inside the voice folder.
        _voiceTextFilePath = Path.Combine(bundleFolderPath, locale + ".tvqv");
        _cacheTextFilePath = Path.Combine(_voiceFolderPath, locale + ".cache");
        // The folders must exist before the two dictionary files are written below; creating one
        // that is already there does nothing.
        Directory.CreateDirectory(_languagePath);
        Directory.CreateDirectory(_voiceFolderPath);
        Directory.CreateDirectory(_audioFolderPath);
        // An existing file is left alone. A missing one is written from the bundle's dictionary,
        // unless the bundle reported a read error, when that dictionary says nothing about the
        // real texts.
        if (!File.Exists(_voiceTextFilePath) && bundle.SpeechDictionaryError is null)
            ProcedureFileUtils.SaveSpeechDictionary(_voiceTextFilePath, VoiceText);
        _cacheText = LoadOrCreate(_cacheTextFilePath);
    }

    private Dictionary<string, string> VoiceText => _bundle.SpeechDictionary;

    public string VoiceFolderPath => _voiceFolderPath;
    public string AudioFolderPath => _audioFolderPath;

    /// <summary>The file's dictionary; a new empty one (also written) when missing; null when it cannot be read.</summary>
    public static Dictionary<string, string>? LoadOrCreate(string path)
    {
        // Reading is tried first and existence is asked only after a failure, which tells a
        // missing file from a damaged one.
        try
        {
            return ProcedureFileUtils.ReadSpeechDictionary(path);
        }
        catch (Exception e)
        {
            if (File.Exists(path))
            {
                Log.Error("[ProcedureLanguageData] Could not read contents of " + path + ": " + e);
                return null;
            }
            var empty = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // This write runs inside the catch block, so a failure here reaches the caller, the
            // constructor included.
            ProcedureFileUtils.SaveSpeechDictionary(path, empty);
            return empty;
        }
    }

    /// <summary>
    /// Only the cache is read again, and cache edits not yet saved are lost. The speech dictionary
    /// stays as the bundle has it.
    /// </summary>
    public void RefreshFromDisk() => _cacheText = LoadOrCreate(_cacheTextFilePath);

    /// <summary>
    /// Both dictionaries are copies, so the caller can keep or change them without touching the
    /// live texts. Cache is null when the cache file was unreadable.
    /// </summary>
    public (Dictionary<string, string> Speech, Dictionary<string, string>? Cache) GetTexts() =>
        (new Dictionary<string, string>(VoiceText, StringComparer.OrdinalIgnoreCase),
            _cacheText is null ? null : new Dictionary<string, string>(_cacheText, StringComparer.OrdinalIgnoreCase));

    /// <summary>
    /// A missing key and a null text both come back as "", so HasTextForKey answers false for
    /// absent and empty texts alike.
    /// </summary>
    public string GetXMLTextForKey(string key) => VoiceText.TryGetValue(key, out var text) && text is not null ? text : "";

    public bool HasTextForKey(string key) => !string.IsNullOrEmpty(GetXMLTextForKey(key));

    /// <summary>
    /// The text is stored as given and must already be XML character data or markup; plain text
    /// goes through ChangeVisualGuidance. With save false only memory changes.
    /// </summary>
    public void ChangeXMLGuidance(string key, string text, bool save)
    {
        // Checked before the assignment, so a refused edit leaves the dictionary in memory as it
        // was.
        if (save) EnsureSpeechDictionaryWritable();
        VoiceText[key] = text;
        if (save) SaveSpeechDictionary();
    }

    /// <summary>
    /// Refuses an edit while the bundle's speech dictionary could not be read: the dictionary in memory is then
    /// empty, and saving it would overwrite every key of the file.
    /// </summary>
    private void EnsureSpeechDictionaryWritable()
    {
        if (_bundle.SpeechDictionaryError is { } error)
            throw new InvalidDataException("[ProcedureLanguageData] The speech dictionary " + _voiceTextFilePath +
                " could not be read (" + error + "); it is left as it is and the change is not saved. Repair the file and reload the procedure.");
    }

    private void SaveSpeechDictionary()
    {
        // Asked again here because SaveDictionaries arrives without having checked.
        EnsureSpeechDictionaryWritable();
        ProcedureFileUtils.SaveSpeechDictionary(_voiceTextFilePath, VoiceText);
    }

    /// <summary>
    /// Escapes and saves in one go: "A &lt; B &amp; C" is stored as "A &amp;lt; B &amp;amp; C". The
    /// ampersand is replaced first, or those of the new entities would be escaped a second time.
    /// </summary>
    public void ChangeVisualGuidance(string key, string plainText) => ChangeXMLGuidance(key, VisualTextToXML(plainText), true);

    /// <summary>Plain text as XML character data: "&amp;", "&lt;" and "&gt;" become entity references.</summary>
    public string VisualTextToXML(string? plainText) =>
        (plainText ?? "").Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    /// <summary>The text content of the speech text read as the inside of one element; the text itself when not XML.</summary>
    public static string XMLToVisualText(string? xmlText)
    {
        string text = xmlText ?? "";
        try
        {
            // Without this, white space standing alone between two elements would be dropped and
            // the words around it would run together.
            var document = new XmlDocument { PreserveWhitespace = true };
            // The wrapper supplies the single root element XML demands, so "Press <b>OK</b> now"
            // parses and gives "Press OK now". A bare ampersand, as in "a & b", fails to parse and
            // the text is returned unchanged.
            document.LoadXml("<root>" + text + "</root>");
            return document.DocumentElement!.InnerText;
        }
        catch (XmlException e)
        {
            Log.Error(string.Format("Failed to parse as XML: '{0}': {1}", Log.Quote(text), e));
            return text;
        }
    }

    /// <summary>
    /// Tags go first and entities are decoded last: "Turn &lt;i&gt;left&lt;/i&gt; &amp;amp; stop"
    /// becomes "Turn left &amp; stop". Null or blank text gives "".
    /// </summary>
    public static string RemoveMarkupFromVoiceText(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        // One pass: each "<" drops itself through the next ">", or alone when no ">" follows it.
        int lastClose = text.LastIndexOf('>');
        var kept = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<')
            {
                kept.Append(text[i]);
                continue;
            }
            // Being before the last ">" guarantees that IndexOf finds one, so i never becomes -1.
            // In "a<b>c<d" the last ">" is at 3: the "<" at 1 jumps to 3, the one at 5 is dropped
            // alone, and "acd" remains.
            if (i < lastClose) i = text.IndexOf('>', i);
        }
        // Decoding after the tags are gone keeps an escaped "&lt;" as a visible character instead
        // of taking it for the start of a tag.
        return XMLToVisualText(kept.ToString());
    }

    /// <summary>
    /// For callers that need a definite path; TryVoiceClipPath is the variant that answers null for
    /// a key that cannot name a file.
    /// </summary>
    private string VoiceClipPath(string key) =>
        Path.Combine(_voiceFolderPath, ProcedurePathNames.Validate(key, "speech key") + ".ogg");

    /// <summary>The clip path of the key; null, with a logged error, when the key cannot be a file name (old ids such as "Ready?").</summary>
    private string? TryVoiceClipPath(string key)
    {
        string? problem = ProcedurePathNames.GetProblem(key);
        if (problem is null) return Path.Combine(_voiceFolderPath, key + ".ogg");
        Log.Error("[ProcedureLanguageData] The speech key '" + key + "' cannot name a voice clip (" + problem + "); its clip is skipped.");
        return null;
    }

    /// <param name="clipsOnDisk">The folder's clips from <see cref="ListVoiceClips"/>, asked in place of the disk; null asks the disk.</param>
    public void GetAllInfoForKey(string key, out string? speechText, out string? cacheText, out string? clipCopyPath,
        ISet<string>? clipsOnDisk = null)
    {
        // Null stands for an absent key and "" for an empty text. UpdateAllInfoForKey reads null
        // as an order to remove, so the difference must survive the round trip.
        speechText = VoiceText.TryGetValue(key, out var s) ? s : null;
        cacheText = _cacheText is not null && _cacheText.TryGetValue(key, out var c) ? c : null;
        clipCopyPath = null;
        if (TryVoiceClipPath(key) is { } clip && ClipExists(clip, clipsOnDisk))
        {
            // The caller gets a copy, which stays valid when the clip itself is later replaced or
            // deleted. File.Copy does not overwrite here, so the temporary path must not exist
            // yet.
            clipCopyPath = ProcedureContentUtility.GetEmptyTempPath();
            File.Copy(clip, clipCopyPath);
        }
    }

    /// <param name="clipsOnDisk">As for <see cref="GetAllInfoForKey"/>; kept up to date with the clip copied in or deleted.</param>
    public void UpdateAllInfoForKey(string key, string? speechText, string? cacheText, string? clipCopyPath,
        ISet<string>? clipsOnDisk = null)
    {
        Log.Info("[ProcedureLanguageData] UpdateAllInfoForKey " + Locale + ": " + key + ", " + (speechText ?? "null") + ", " + (cacheText ?? "null") + ", " + (clipCopyPath ?? "null"));
        // The path is built before anything changes, so a key refused by Validate leaves both
        // dictionaries untouched.
        string clip = VoiceClipPath(key);
        // The texts change in memory only, and SaveDictionaries must follow to write them, while
        // the clip below changes on disk at once.
        if (speechText is not null) VoiceText[key] = speechText;
        else VoiceText.Remove(key);
        if (_cacheText is not null)
        {
            if (cacheText is not null) _cacheText[key] = cacheText;
            else _cacheText.Remove(key);
        }
        if (clipCopyPath is not null)
        {
            // Copy first, then record: the set and the bundle learn of the clip only once the file
            // is in place.
            File.Copy(clipCopyPath, clip, true);
            clipsOnDisk?.Add(Path.GetFileName(clip));
            _bundle.AddFileToDictionary(clip, false);
        }
        else
        {
            // Done even when no clip is on disk, so that the bundle does not keep an entry for a
            // file that is gone.
            _bundle.RemoveFileFromDictionary(clip);
            if (!ClipExists(clip, clipsOnDisk)) return;
            File.Delete(clip);
            clipsOnDisk?.Remove(Path.GetFileName(clip));
        }
    }

    /// <summary>
    /// The file names in the clip folder now, for many keys at once: one listing costs less than a look-up per key.
    /// Only valid while nothing else changes the folder.
    /// </summary>
    public ISet<string> ListVoiceClips()
    {
        // File names differing only in case are two files on Linux but normally one elsewhere, so
        // the set compares them as the platform does.
        var names = new HashSet<string>(OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase);
        if (!Directory.Exists(_voiceFolderPath)) return names;
        // Names keep their extension, because ClipExists looks up "key.ogg" and not the bare key.
        foreach (string path in Directory.EnumerateFiles(_voiceFolderPath)) names.Add(Path.GetFileName(path));
        return names;
    }

    /// <summary>
    /// Only the file name is compared, so a set passed in must have been listed from this same
    /// voice folder.
    /// </summary>
    private static bool ClipExists(string clip, ISet<string>? clipsOnDisk) =>
        clipsOnDisk is null ? File.Exists(clip) : clipsOnDisk.Contains(Path.GetFileName(clip));

    /// <summary>Copies the texts and clip of the old key onto the new key; the old key stays.</summary>
    public void CopyLanguageKey(string oldKey, string newKey)
    {
        // What the old key lacks is removed from the new one: if it has a text but no clip, an
        // existing clip of the new key is deleted. The copied texts still need SaveDictionaries.
        GetAllInfoForKey(oldKey, out var speech, out var cache, out var clip);
        UpdateAllInfoForKey(newKey, speech, cache, clip);
    }

    public KeyInfo GetKeyInfo(string? bundleName, string? key)
    {
        var info = new KeyInfo { BundleName = bundleName, Key = key };
        if (string.IsNullOrEmpty(key)) return info;
        info.MainValue = VoiceText.TryGetValue(key, out var s) ? s : null;
        info.CacheValue = _cacheText is not null && _cacheText.TryGetValue(key, out var c) ? c : null;
        string clip = VoiceClipPath(key);
        // This is the path of the clip itself, not of a temporary copy as in GetAllInfoForKey.
        if (File.Exists(clip)) info.FilePath = clip;
        return info;
    }

    /// <summary>
    /// Both keys given means rename, an empty newKey means delete, and an empty oldKey means add.
    /// Only the two dictionaries are changed and saved; the voice clip keeps its name.
    /// </summary>
    public void RenameKeyAndMaybeChangeValue(string? oldKey, string? newKey, KeyInfo? info)
    {
        EnsureSpeechDictionaryWritable();
        string taken = "";
        if (!string.IsNullOrEmpty(oldKey) && VoiceText.Remove(oldKey, out var text)) taken = text;
        // A value in info wins over the old text. With "Open" under the old key, a null info
        // carries "Open" over, a MainValue of "Close" stores "Close", and with neither value nor
        // old key the text is "". Removing before writing also lets both keys be the same.
        if (!string.IsNullOrEmpty(newKey)) VoiceText[newKey] = info?.MainValue ?? taken;
        SaveSpeechDictionary();
        if (_cacheText is null) return;
        string takenCache = "";
        if (!string.IsNullOrEmpty(oldKey) && _cacheText.Remove(oldKey, out var cached)) takenCache = cached;
        if (!string.IsNullOrEmpty(newKey)) _cacheText[newKey] = info?.CacheValue ?? takenCache;
        ProcedureFileUtils.SaveSpeechDictionary(_cacheTextFilePath, _cacheText);
    }

    public void SaveDictionaries()
    {
        // The speech texts go first, so when they are refused the exception leaves the cache file
        // unwritten too.
        SaveSpeechDictionary();
        if (_cacheText is not null) ProcedureFileUtils.SaveSpeechDictionary(_cacheTextFilePath, _cacheText);
    }

    public static HashSet<string> FindUsedShortKeys(Procedure procedure, ProcedurePlayer? player) =>
        ProcedureIDSet.FindUsedShortKeys(procedure, player);

    /// <summary>Keys the procedure uses, gathered by walking its steps, events, operations, actions and sounds.</summary>
    public static HashSet<string> FindUsedShortKeys(Procedure procedure)
    {
        var keys = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var actions = new List<ConfigurationAction?>();
        var operations = new List<Operation?>();
        // Keys are stored without the prefix of the id, so it is taken off here; an id with
        // nothing left after that adds no key.
        void AddShort(string? uid)
        {
            if (!string.IsNullOrEmpty(uid) && ProcedureIDSet.RemovePrefix(uid) is { Length: > 0 } k) keys.Add(k);
        }

        foreach (var group in procedure.StepGroups ?? new())
        foreach (var step in group?.Steps ?? new())
        {
            if (step is null) continue;
            AddShort(step.UID);
            operations.AddRange(step.Operations ?? new());
        }
        // A new list, because the events of the groups are appended to it and the procedure's own
        // list must not grow.
        var events = new List<EventConfiguration>(procedure.EventConfigurations ?? new());
        foreach (var group in procedure.EventGroups ?? new()) events.AddRange(group?.Events ?? new());
        foreach (var evt in events)
        {
            if (evt is null) continue;
            actions.AddRange(evt.OnEnterActions ?? new());
            operations.AddRange(evt.ActivateOperations ?? new());
            actions.AddRange(evt.OnActivateActions ?? new());
            operations.AddRange(evt.DeactivateOperations ?? new());
            actions.AddRange(evt.OnDeactivateActions ?? new());
            actions.AddRange(evt.OnExitActions ?? new());
            foreach (var step in evt.Steps ?? new())
            {
                operations.AddRange(step?.Operations ?? new());
                actions.AddRange(step?.AfterActions ?? new());
            }
        }
        // Operations are walked once steps and events have all delivered theirs, and they add
        // further actions, so the actions can only be searched after this loop.
        foreach (var operation in operations)
        {
            if (operation is null) continue;
            if (operation is QuizOperation quiz)
            {
                AddShort(quiz.QuestionID);
                foreach (var answer in quiz.Answers ?? new())
                {
                    AddShort(answer?.AnswerID);
                    AddShort(answer?.FeedbackID);
                }
            }
            actions.AddRange(operation.OnEnterActions ?? new());
            actions.AddRange(operation.OnExitActions ?? new());
            if (operation is TransformOperation transform) actions.AddRange(transform.OnProgressActions ?? new());
        }
        // A clip name is already a key and is added as it stands, without removing a prefix.
        foreach (var audio in actions.OfType<AudioConfigurationAction>())
            if (!string.IsNullOrEmpty(audio.ClipName)) keys.Add(audio.ClipName);
        foreach (var sound in procedure.Sounds ?? new())
        {
            if (sound is null) continue;
            if (sound.GenerateFromText) AddShort(sound.UID);
            else if (!string.IsNullOrEmpty(sound.FileName)) keys.Add(sound.FileName);
        }
        return keys;
    }

    public List<string>? FindUnusedKeys(ISet<string> usedKeys)
    {
        Log.Info("[ProcedureLanguageData] UsedVoiceKeys " + usedKeys.ToList().ToStringList());
        // A cache that failed to load gets one more try. If it still cannot be read the result is
        // null, which callers must keep apart from an empty list.
        if (_cacheText is null) RefreshFromDisk();
        if (_cacheText is null)
        {
            Log.Error("[ProcedureLanguageData] Could not find used voice text");
            return null;
        }
        var unused = new List<string>();
        foreach (var key in VoiceText.Keys)
        {
            if (usedKeys.Contains(key)) continue;
            Log.Info("[ProcedureLanguageData] Unused key " + key + " in voiceText ");
            unused.Add(key);
        }
        // A key unused in both dictionaries is listed twice; RemoveKeys copes, since the second
        // removal finds nothing.
        foreach (var key in _cacheText.Keys)
        {
            if (usedKeys.Contains(key)) continue;
            Log.Info("[ProcedureLanguageData] Unused key " + key + " in cacheText ");
            unused.Add(key);
        }
        return unused;
    }

    public void RemoveKeys(IEnumerable<string> keys)
    {
        // The keys are walked twice and entries are removed meanwhile, so a lazy sequence is fixed
        // into a list first. Only memory changes here; CleanupUnusedText does the saving.
        var list = keys.ToList();
        foreach (var key in list)
            if (VoiceText.Remove(key, out var text)) Log.Info("[ProcedureLanguageData] Removing guidance voice key " + key + " : " + (text ?? "NULL"));
        if (_cacheText is null) return;
        foreach (var key in list)
            if (_cacheText.Remove(key, out var text)) Log.Info("[ProcedureLanguageData] Removing guidance cache key " + key + " : " + (text ?? "NULL"));
    }

    public Task CleanupUnusedText(ISet<string> usedKeys)
    {
        // Checked before any key is removed, otherwise memory would lose texts that the save then
        // refuses to write. The method is not async, so the exception comes from the call itself
        // and not from the task.
        EnsureSpeechDictionaryWritable();
        var unused = FindUnusedKeys(usedKeys);
        if (unused is not null)
        {
            RemoveKeys(unused);
            SaveDictionaries();
        }
        return Task.CompletedTask;
    }

    public Task CleanupUnusedFiles(ISet<string> usedKeys)
    {
        if (!Directory.Exists(_voiceFolderPath)) return Task.CompletedTask;
        foreach (var path in Directory.GetFiles(_voiceFolderPath, "*.ogg"))
        {
            // The file name without extension is the key. Whether case matters depends on the
            // comparer of the set passed in.
            if (usedKeys.Contains(Path.GetFileNameWithoutExtension(path))) continue;
            Log.Info("[ProcedureLanguageData] Deleting unused voice file " + path);
            // One file that cannot be deleted is logged and the rest are still handled.
            try
            {
                File.Delete(path);
            }
            catch (Exception e)
            {
                Log.Error("[ProcedureLanguageData] Could not delete file " + path + ": " + e);
            }
        }
        return Task.CompletedTask;
    }

    public bool TryToGetDefaultVoice()
    {
        // A voice already chosen is not replaced. True is returned only when the setting was
        // changed, and that change is in memory alone.
        if (LanguageSetting is null || !string.IsNullOrEmpty(LanguageSetting.Voice)) return false;
        if (!VoiceText.TryGetValue(ReservedVoiceKey, out var voice) || voice is null) return false;
        LanguageSetting.Voice = voice;
        return true;
    }
}
