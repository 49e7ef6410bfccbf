/*
 * Edits and queries the language bundles behind a procedure. File edits first drop the cached
 * thumbnail, then find the bundle by exact name, change its file dictionary and raise the change
 * event, so listeners see the finished edit. Name lookups and the merging of bundle files into
 * configuration lists walk _allBundles, so a name counts as taken when it exists in one language
 * only. Folder helpers work on disk and leave both bundle lists untouched.
 */
using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Files;

public partial class LocalizedLoader
{
    /// <summary>
    /// Searches the current bundles only. The thumbnail goes before the lookup, so it is dropped
    /// even when no bundle has that name; a null path does nothing.
    /// </summary>
    public void AddFileToBundle(string bundleName, string? filePath)
    {
        if (filePath is null) return;
        DeleteThumbnailCacheFor(filePath);
        var bundle = _currentBundles.FirstOrDefault(b => b.Name == bundleName);
        if (bundle is null) return;
        bundle.AddFileToDictionary(filePath, false);
        RaiseFileDictionaryChanged();
    }

    public void DeleteFileFromBundle(string bundleName, string? filePath)
    {
        if (filePath is null) return;
        DeleteThumbnailCacheFor(filePath);
        var bundle = _currentBundles.FirstOrDefault(b => b.Name == bundleName);
        if (bundle is null) return;
        bundle.RemoveFileFromDictionary(filePath);
        RaiseFileDictionaryChanged();
    }

    /// <summary>
    /// Searches all bundles, not just the current ones. Thumbnails are cached as ".png" whatever
    /// the source extension, so "a.jpg" and "a.webp" share one cached picture and passing the path
    /// with either extension clears it.
    /// </summary>
    public void ChangeFileExtensionInBundle(string bundleName, string? filePath)
    {
        if (filePath is null) return;
        DeleteThumbnailCacheFor(filePath);
        var bundle = _allBundles.FirstOrDefault(b => b.Name == bundleName);
        if (bundle is null) return;
        bundle.ChangeFileExtensionInDictionary(filePath);
        RaiseFileDictionaryChanged();
    }

    public void UpdateSpeechFilePath(string key, string bundlePath, string outputFile)
    {
        // The trailing separator must go first, or GetFileName would return an empty string:
        // "data/en-US/" becomes "en-us". Lower case on both sides makes the match ignore case.
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(bundlePath)).ToLowerInvariant();
        foreach (var bundle in _allBundles.Where(b => b.Name.ToLowerInvariant() == name))
            bundle.UpdateFilePath(key, LocalizedBundle.ContentGroupId.Audio, outputFile);
    }

    /// <summary>The bundle folder of a locale in the edited procedure; the temporary folder (or it) is made with its sub-folders.</summary>
    public string CreateBundleFolder(string locale, string? temporaryFolder = null)
    {
        // Checked before the locale becomes part of a path.
        ProcedurePathNames.Validate(locale, "locale");
        string? procedureFolder = _viewerState.EditorProcedureFolder.Value;
        if (string.IsNullOrEmpty(procedureFolder)) throw new InvalidOperationException("The procedure has no local folder to add a language to.");
        string bundlePath = Path.Combine(procedureFolder, DATA_PATH_NAME, locale);
        string made = temporaryFolder ?? bundlePath;
        Directory.CreateDirectory(made);
        foreach (var sub in LocalizedBundle.AllSubFolders) Directory.CreateDirectory(Path.Combine(made, sub));
        // This is the final path even when only the temporary folder was made; in that case
        // nothing here creates it.
        return bundlePath;
    }

    /// <summary>
    /// Every direct sub-folder of the edit folder counts as a bundle. Failure gives an empty array,
    /// not null; SaveAllLanguageFiles packs one archive per returned path.
    /// </summary>
    public (bool Found, string[] Paths) GetAllBundlePaths()
    {
        if (_editBundleFolder is not null && Directory.Exists(_editBundleFolder)) return (true, Directory.GetDirectories(_editBundleFolder));
        Log.Error("[LocalizedLoader] Language bundle folder not found: " + _editBundleFolder);
        return (false, Array.Empty<string>());
    }

    public static string GetTemplateName(LocalizedBundle.ContentGroupId groupId) => groupId switch
    {
        LocalizedBundle.ContentGroupId.Image => IMAGE_NAME,
        LocalizedBundle.ContentGroupId.Audio => AUDIO_SPEECH_NAME,
        _ => DEFAULT_FILE_NAME,
    };

    /// <summary>The first name of the base followed by a counter that no bundle uses in the group; null after 1000 tries.</summary>
    public string? GetUnusedObjectName(string? baseValue, string? templateBase, LocalizedBundle.ContentGroupId groupId)
    {
        // A blank base falls back to the template, then to the group's default name.
        string name = baseValue?.Trim() ?? "";
        if (name.Length == 0) name = templateBase ?? GetTemplateName(groupId);
        int digits = 0;
        while (digits < name.Length && char.IsAsciiDigit(name[name.Length - 1 - digits])) digits++;
        // Camera and scanner names carry dates and serials longer than any fixed-size integer.
        System.Numerics.BigInteger counter = 0;
        string suffix = "";
        // Splits off the trailing digits and counts on from them: "IMG_009" gives "IMG_009",
        // "IMG_10", "IMG_11", as leading zeros are lost after the first try. "Photo" has no digits
        // and gives "Photo", "Photo1", "Photo2".
        if (digits > 0)
        {
            counter = System.Numerics.BigInteger.Parse(name.AsSpan(name.Length - digits), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
            suffix = name.Substring(name.Length - digits);
            name = name.Substring(0, name.Length - digits);
        }
        for (int i = 0; i < 1000; i++)
        {
            string candidate = name + suffix;
            if (CheckForNameInAnyBundle(candidate, groupId) is null) return candidate;
            counter++;
            suffix = counter.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return null;
    }

    public LocalizedBundle? CheckForNameInAnyBundle(string name, LocalizedBundle.ContentGroupId groupId)
    {
        foreach (var bundle in _allBundles)
        {
            if (bundle.GetFilePath(name, groupId, out _, out _)) return bundle;
            // A voice name is also taken when it is only a speech key without a file.
            if (groupId == LocalizedBundle.ContentGroupId.Voice && bundle.SpeechDictionary.ContainsKey(name)) return bundle;
        }
        return null;
    }

    /// <summary>Drops repeated file names from the list, then appends a configuration for every bundle file it lacks.</summary>
    public List<T> UpdateContentListWithBundleFiles<T>(List<T> configurations, LocalizedBundle.ContentGroupId groupId)
        where T : BaseContentConfiguration, new()
    {
        // Ignores case, so "Logo" and "logo" count as the same content.
        var byName = new Dictionary<string, T>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < configurations.Count; i++)
        {
            var configuration = configurations[i];
            if (configuration is null) continue;
            if (string.IsNullOrWhiteSpace(configuration.FileName))
            {
                // Audio generated from text may lack a file name; it stays as it is and out of the
                // duplicate check.
                if (configuration is AudioContentConfiguration { GenerateFromText: true }) continue;
                configuration.FileName = "<Missing>";
            }
            if (byName.TryAdd(configuration.FileName, configuration)) continue;
            Log.Error("[LocalizedLoader] Procedure defines same content twice: " + configuration.GetType().FullName + ": " + configuration.FileName + " deleting last entry");
            configurations.RemoveAt(i);
            // Removal shifts the next item into this index, so step back to avoid skipping it.
            i--;
        }
        var added = new List<T>();
        foreach (var bundle in _allBundles)
        {
            var group = bundle.GetGroup(groupId);
            if (group is null) continue;
            foreach (var shortName in group.GetShortNames())
            {
                // Names added below are registered too, so a file present in several languages
                // gets one configuration.
                if (byName.ContainsKey(shortName)) continue;
                var configuration = new T { FileName = shortName };
                configurations.Add(configuration);
                byName[shortName] = configuration;
                added.Add(configuration);
            }
        }
        // Returns just the appended configurations; the list passed in was changed in place.
        return added;
    }

    public void CopyLanguageKey(string? oldKey, string? newKey)
    {
        if (string.IsNullOrEmpty(oldKey) || string.IsNullOrEmpty(newKey)) return;
        // Bundles without language data are passed over.
        foreach (var bundle in AllLanguageBundles) bundle.LanguageData?.CopyLanguageKey(oldKey, newKey);
    }

    /// <summary>Lists the speech keys in use; deletes nothing.</summary>
    public Task CleanupUnusedVoice(Procedure procedure)
    {
        foreach (var key in ProcedureLanguageData.FindUsedShortKeys(procedure, _player))
            Log.Info("[LocalizedLoader] CleanupUnusedVoice Found key " + key);
        return Task.CompletedTask;
    }
}
