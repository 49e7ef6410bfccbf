/*
 * Finds the files and speech texts of one procedure for the language in use. LoadLocalizedModules
 * fills two lists: the current one, which ordinary lookups search from front to back, and the full
 * one, for lookups by bundle name and for AddAllContentPaths. It indexes the local "data" folder
 * if there is one and otherwise loads two bundles from the backend, then raises a static event
 * shared by all loaders. SetLanguage and a change of the editor folder only alter what the next
 * load reads, so call them first. Before a load the lookups find nothing. The owner must call
 * Dispose to end the state subscription.
 */
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;

namespace Talven.Procedures.Files;

/// <summary>
/// The language bundles of the procedure in one viewer: the current language's and "common" (from the local
/// procedure folder when editing, else from the backend), searched in that order, plus every other language's when
/// the procedure is local.
/// </summary>
public partial class LocalizedLoader : IDisposable
{
    public const string DEFAULT_FILE_NAME = "File";
    public const string AUDIO_FILE_NAME = "Audio";
    public const string AUDIO_SPEECH_NAME = "Speech Audio";
    public const string IMAGE_NAME = "Image";
    public const string DATA_PATH_NAME = "data";
    public const string THUMBNAIL_CACHE_PATH_NAME = "procedure_thumbnails";
    public const string PROCEDURE_CACHE_PATH_NAME = "ProcedureCache";
    public const string DefaultLanguage = "en_us";

    /// <summary>
    /// Kept in lower case, since the load compares it with lower-cased folder names.
    /// </summary>
    private string _currentLanguage = DefaultLanguage;
    /// <summary>
    /// The order is the search priority: the current language goes in before "common", so its
    /// version of a file or text wins.
    /// </summary>
    private readonly List<LocalizedBundle> _currentBundles = new();
    private List<LocalizedBundle> _allBundles = new();
    private readonly ProcedureManagerState? _managerState;
    private readonly ProcedureViewerState _viewerState;
    private readonly ProcedurePlayer? _player;
    /// <summary>
    /// Null sends the next load to the backend.
    /// </summary>
    private string? _editBundleFolder;
    private bool _editMode;
    private bool _disposedValue;
    private readonly string _cachePath;

    /// <summary>
    /// Static, so handlers outlive the loader that was in use when they were added; they stay until
    /// removed or until the registered reset sets this to null.
    /// </summary>
    private static Action? _fileDictionaryChanged;

    static LocalizedLoader() => StaticResets.Register("LocalizedLoader.FileDictionaryChanged", () => _fileDictionaryChanged = null);

    /// <summary>Raised whenever the set of indexed files may have changed.</summary>
    public static event Action FileDictionaryChanged
    {
        add
        {
            // Adds the handler without a lock: the combined delegate is stored only if the field
            // still holds the value read before, otherwise the loop reads again. Two threads
            // adding at once therefore both keep their handlers.
            Action? current;
            do current = _fileDictionaryChanged;
            while (Interlocked.CompareExchange(ref _fileDictionaryChanged, (Action?)Delegate.Combine(current, value), current) != current);
        }
        remove
        {
            Action? current;
            do current = _fileDictionaryChanged;
            while (Interlocked.CompareExchange(ref _fileDictionaryChanged, (Action?)Delegate.Remove(current, value), current) != current);
        }
    }

    private static void RaiseFileDictionaryChanged() => _fileDictionaryChanged?.Invoke();

    public LocalizedLoader(ProcedureViewerState viewerState, string cachePath)
    {
        _viewerState = viewerState;
        _cachePath = cachePath;
        _player = viewerState.ProcedureViewer.Value?.procedurePlayer;
        _managerState = TalvenStateManager.GetSingleton<ProcedureManagerState>(true);
        SetupAndClearThumbnailCache();
        TalvenStateManager.Subscribe(this, OnEditFolderChanged, viewerState.EditorProcedureFolder);
    }

    ~LocalizedLoader() => Dispose(false);

    public string CurrentLanguage => _currentLanguage;

    /// <summary>The procedure folder's "data" folder when the procedure is local; else null.</summary>
    public string? EditBundleFolder => _editBundleFolder;

    /// <summary>
    /// Read from the manager's state at each call; without a manager state it is false.
    /// </summary>
    private bool InEditMode => _managerState?.ProcedureMode.Value == ProcedureManagerState.Mode.Edit;

    /// <summary>
    /// Folder "/work/p1" gives "/work/p1/data". Bundles already loaded stay as they are until the
    /// next load.
    /// </summary>
    private void OnEditFolderChanged()
    {
        string? folder = _viewerState.EditorProcedureFolder.Value;
        if (string.IsNullOrEmpty(folder))
        {
            _editBundleFolder = null;
            return;
        }
        _editBundleFolder = Path.Combine(folder, DATA_PATH_NAME);
        // The load takes the local branch only if this folder exists, so a new procedure gets an
        // empty one here. An existing folder is left alone.
        Directory.CreateDirectory(_editBundleFolder);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The flag makes a second call do nothing. The finaliser's path leaves the subscription in
    /// place, so only an explicit Dispose ends it.
    /// </summary>
    private void Dispose(bool disposing)
    {
        if (_disposedValue) return;
        _disposedValue = true;
        // The state store is main-thread only; a finaliser must not touch it.
        if (disposing) TalvenStateManager.ClearAllSubscriptions(this);
    }

    /// <summary>Sets the current language, in lower case; null means "en_us". A code that is no folder name is refused.</summary>
    public void SetLanguage(string? languageCode)
    {
        if (languageCode is null)
        {
            _currentLanguage = DefaultLanguage;
            return;
        }
        // Checked before it is stored, because the code becomes a folder name in the next load.
        ProcedurePathNames.Validate(languageCode, "language code");
        _ = new CustomAnalyticsEvent("ProcedureLanguageSet", new Dictionary<string, object?> { ["Language"] = languageCode });
        // "DE_de" is stored as "de_de". Invariant casing keeps the result the same under every
        // system culture.
        _currentLanguage = languageCode.ToLowerInvariant();
    }

    /// <summary>
    /// Rebuilds both lists from nothing and raises the change event at the end. If a step throws,
    /// the lists stay empty or partly filled and the event is not raised.
    /// </summary>
    public async Task<(bool Success, TalvenHttpError? Error)> LoadLocalizedModules(bool editMode, CancellationToken token = default)
    {
        _editMode = editMode;
        _currentBundles.Clear();
        // Empties the very list that AllBundles handed out, and a new list replaces it below.
        // Callers must therefore read AllBundles again after a load.
        _allBundles.Clear();
        if (!string.IsNullOrEmpty(_editBundleFolder) && Directory.Exists(_editBundleFolder))
        {
            _currentBundles.Add(await IndexFolderIntoBundle(Path.Combine(_editBundleFolder, _currentLanguage)));
            _currentBundles.Add(await IndexFolderIntoBundle(Path.Combine(_editBundleFolder, LocalizedBundle.CommonBundleName)));
            // A copy, so the other languages added below do not enter the normal search order.
            _allBundles = new List<LocalizedBundle>(_currentBundles);
            foreach (var folder in Directory.GetDirectories(_editBundleFolder))
            {
                string name = Path.GetFileName(folder).ToLowerInvariant();
                // These two were indexed above. Comparing in lower case lets a folder "De_DE"
                // match the current language "de_de".
                if (name == _currentLanguage || name == LocalizedBundle.CommonBundleName) continue;
                _allBundles.Add(await IndexFolderIntoBundle(folder));
            }
            RaiseFileDictionaryChanged();
            return (true, null);
        }

        // The id becomes the last segment of a path that is deleted recursively below, so it must
        // be checked before the path is built.
        string procedureId = ProcedurePathNames.Validate(_viewerState.ProcedureID, "procedure id");
        string tempFolder = Path.Combine(_cachePath, PROCEDURE_CACHE_PATH_NAME, procedureId);
        // Clears what an earlier load left in the folder, so old files cannot mix with the new
        // ones.
        if (Directory.Exists(tempFolder)) Directory.Delete(tempFolder, true);

        // A missing language bundle is only logged and its error dropped, because "common" alone
        // decides the result: with the language missing and "common" loaded, the load still
        // succeeds.
        var (language, _) = await LoadFolderBundleFromBackend(_currentLanguage, tempFolder, token);
        if (language is null) Log.Warning("[LocalizedLoader] Could not load bundle with language: " + _currentLanguage);
        else _currentBundles.Add(language);
        var (common, commonError) = await LoadFolderBundleFromBackend(LocalizedBundle.CommonBundleName, tempFolder, token);
        if (common is null) Log.Warning("[LocalizedLoader] Could not load bundle with language: common");
        else _currentBundles.Add(common);
        // From the backend, only the current language and "common" can be found by name.
        _allBundles = new List<LocalizedBundle>(_currentBundles);
        RaiseFileDictionaryChanged();
        return (common is not null, commonError);
    }

    /// <summary>
    /// Returns null on success and otherwise a message, with a fixed text when the load failed
    /// without an error object.
    /// </summary>
    public async Task<string?> Refresh()
    {
        var (success, error) = await LoadLocalizedModules(true);
        if (success) return null;
        return error?.ToString() ?? "Failed to refresh LocalizedLoader";
    }

    /// <summary>
    /// The work is done before the method returns, so awaiting the finished task does not yield.
    /// The edit flag comes from the manager's mode at this moment.
    /// </summary>
    public Task<LocalizedBundle> IndexFolderIntoBundle(string folder)
    {
        var bundle = new LocalizedBundle(folder);
        bundle.RefreshDictionaries(InEditMode);
        return Task.FromResult(bundle);
    }

    /// <summary>
    /// Includes "common" when it is loaded, unlike AllLanguageBundles.
    /// </summary>
    public List<string> AllLocales => _allBundles.Select(b => b.Name).ToList();

    public List<LocalizedBundle> AllLanguageBundles => _allBundles.Where(b => b.Name != LocalizedBundle.CommonBundleName).ToList();

    public List<LocalizedBundle> AllBundles => _allBundles;

    public LocalizedBundle? GetBundle(string locale) => _allBundles.FirstOrDefault(b => b.Name == locale);

    /// <summary>
    /// The lookup behind the path methods below. The first bundle with a match ends the search; a
    /// named bundle is taken from the full list, so it may be another language. The name must match
    /// exactly, including case, and a null file name finds nothing.
    /// </summary>
    public bool GetFileExtensionAndPath(string? fileName, LocalizedBundle.ContentGroupId groupId, out string? extension, out string? path,
        string? specificBundle = null)
    {
        extension = null;
        path = null;
        if (fileName is null) return false;
        var bundles = specificBundle is null ? _currentBundles : _allBundles.Where(b => b.Name == specificBundle);
        foreach (var bundle in bundles)
            if (bundle.GetFilePath(fileName, groupId, out extension, out path)) return true;
        return false;
    }

    /// <summary>
    /// Every current bundle is tried for Voice before any is tried for Audio. A Voice file in
    /// "common" thus wins over an Audio file of the same name in the current language.
    /// </summary>
    public (bool Found, string? Path) GetVoicePath(string? fileName)
    {
        if (GetFileExtensionAndPath(fileName, LocalizedBundle.ContentGroupId.Voice, out _, out var path)) return (true, path);
        if (GetFileExtensionAndPath(fileName, LocalizedBundle.ContentGroupId.Audio, out _, out path)) return (true, path);
        return (false, null);
    }

    /// <summary>
    /// The reverse order of GetVoicePath: Audio in every current bundle first, then Voice.
    /// </summary>
    public (bool Found, string? Path) GetAudioPath(string? fileName)
    {
        if (GetFileExtensionAndPath(fileName, LocalizedBundle.ContentGroupId.Audio, out _, out var path)) return (true, path);
        if (GetFileExtensionAndPath(fileName, LocalizedBundle.ContentGroupId.Voice, out _, out path)) return (true, path);
        Log.Info("[LocalizedLoader] Could not locatee audio file " + fileName);
        return (false, null);
    }

    public (bool Found, string? Path) GetImagePath(string? fileName, string? specificBundle = null) =>
        GetContentPath(fileName, LocalizedBundle.ContentGroupId.Image, specificBundle);

    public (bool Found, string? Path) GetContentPath(string? fileName, LocalizedBundle.ContentGroupId groupId, string? specificBundle = null) =>
        GetFileExtensionAndPath(fileName, groupId, out _, out var path, specificBundle) ? (true, path) : (false, null);

    /// <summary>
    /// Only the three types listed map to a group; any other returns not found without a search.
    /// </summary>
    public (bool Found, string? Path) GetContentPath(string? fileName, ContentType type, string? specificBundle = null)
    {
        var group = type switch
        {
            ContentType.Model => LocalizedBundle.ContentGroupId.Model,
            ContentType.Image => LocalizedBundle.ContentGroupId.Image,
            ContentType.Video => LocalizedBundle.ContentGroupId.Video,
            _ => LocalizedBundle.ContentGroupId.Unknown,
        };
        return group == LocalizedBundle.ContentGroupId.Unknown ? (false, null) : GetContentPath(fileName, group, specificBundle);
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, at most one path per bundle, and covers
    /// the other languages of a local procedure too.
    /// </summary>
    public void AddAllContentPaths(string fileName, LocalizedBundle.ContentGroupId groupId, List<string> paths)
    {
        foreach (var bundle in _allBundles)
            if (bundle.GetFilePath(fileName, groupId, out _, out var path)) paths.Add(path!);
    }

    /// <summary>
    /// The current language's text wins over the one in "common". On a miss the text is "", so the
    /// result alone tells a miss from an empty entry.
    /// </summary>
    public bool GetSpeechInDictionaries(string key, out string text)
    {
        foreach (var bundle in _currentBundles)
        {
            if (bundle.SpeechDictionary.TryGetValue(key, out var found))
            {
                text = found;
                return true;
            }
        }
        text = "";
        return false;
    }

    /// <summary>
    /// Null means either that no key is left after the prefix is removed or that no current bundle
    /// has the key.
    /// </summary>
    public string? GetTextForPrefixedID(string? prefixedKey)
    {
        string? key = ProcedureIDSet.RemovePrefix(prefixedKey);
        if (string.IsNullOrWhiteSpace(key)) return null;
        return GetSpeechInDictionaries(key, out var text) ? text : null;
    }
}
