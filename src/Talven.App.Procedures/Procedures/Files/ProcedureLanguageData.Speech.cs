/*
 * Keeps the voice clips of a language in step with its speech texts. The shared _cacheText holds,
 * for each key, the text its clip was last made from, and comparing it with the wanted text
 * decides whether a clip must be generated. UpdateSpeech does the actual work, from the speech
 * service through a temporary raw file to the ogg clip, and changes the cache only in memory.
 * UpdateAndGetAudioPath (one key) and GenerateAndSaveChangedText (all changed texts) call it while
 * holding _semaphore and save the cache afterwards. UpdateSpeech and MarkTextAsUpdated neither
 * lock nor save, so a direct caller has to see to both.
 */
using Talven.Common.Localization;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Files;

/// <summary>Voice clips of this language made from its speech texts: one key while it is edited, or every changed text.</summary>
public partial class ProcedureLanguageData
{
    public const string TempAudioFolderName = "TempAudio";
    public const string GenerationFailedHeader = "Failed to generate audio";
    private const int ShownTextLimit = 51;
    private const int ShownTextCut = 47;

    /// <summary>The clip path of the key; throws for a key that cannot name a file.</summary>
    public string GetVoicePathForKey(string key) => VoiceClipPath(key);

    /// <summary>Brings the key's clip up to date with the text: (clip path or null, whether it changed, error text or null).</summary>
    public async Task<(string? Path, bool Changed, string? Error)> UpdateAndGetAudioPath(string key, string? speechText, CancellationTokenSource? cancellation, bool force)
    {
        // The wait stands before the try because a cancelled wait has not taken the semaphore, and
        // the finally would then release one it does not hold. The token covers only this wait; a
        // generation that has begun is not cancelled by it.
        await _semaphore.WaitAsync(cancellation?.Token ?? CancellationToken.None);
        try
        {
            string clip;
            try
            {
                clip = GetVoicePathForKey(key);
            }
            catch (ArgumentException e)
            {
                Log.Error("[ProcedureLanguageData] Could not update speech audio for key " + key + ": " + e.Message);
                return (null, false, e.Message);
            }
            // Without a loaded cache no text is known, so the clip is generated anew.
            string? cached = _cacheText is not null && _cacheText.TryGetValue(key, out var c) ? c : null;
            // The comparison is exact, so a change of case or spacing counts as a new text. A null
            // speech text never matches.
            bool sameText = cached is not null && string.Equals(cached, speechText, StringComparison.Ordinal);
            if (sameText && File.Exists(clip) && !force) return (clip, false, null);
            string sound = Path.Combine(_audioFolderPath, key + ".ogg");
            // The text is unchanged but the clip is gone from its place: an ogg of the same key in
            // the audio folder is copied there, which saves a call to the service. The cached text
            // is already right, so the cache needs no saving.
            if (sameText && !force && File.Exists(sound))
            {
                File.Copy(sound, clip, true);
                _bundle.AddFileToDictionary(clip, false);
                return (clip, true, null);
            }
            string? error = await UpdateSpeech(key, speechText);
            if (error is not null)
            {
                Log.Error("[ProcedureLanguageData] Could not update speech audio for key " + key);
                return (null, true, error);
            }
            // UpdateSpeech changed the cached text only in memory; without this save the clip
            // would count as outdated after the next load.
            SaveCache();
            _bundle.AddFileToDictionary(clip, false);
            return (clip, true, null);
        }
        finally
        {
            _semaphore.Release();
        }
    }

    /// <summary>Generates the key's clip from the text; null on success, else the error text.</summary>
    public async Task<string?> UpdateSpeech(string key, string? text)
    {
        Log.Info("[ProcedureLanguageData] Trying to update text to speech " + text + " for key " + key);
        string output;
        try
        {
            output = GetVoicePathForKey(key);
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }
        // An error here returns before anything is written, so the old clip and its cached text
        // stay as they were.
        var (audio, error) = await TextToSpeechWrapper.TextToSpeech(text, CountryCodeSpeech, LanguageSetting?.Voice);
        if (error is not null) return error;
        string folder = Path.Combine(Application.TemporaryCachePath, TempAudioFolderName);
        Directory.CreateDirectory(folder);
        // The GUID keeps two generations of the same key from writing to one temporary file.
        string temp = Path.Combine(folder, key + Guid.NewGuid().ToString("D") + ".raw");
        // A null or empty answer is not an error: 16 zero bytes take its place, so the conversion
        // still has input and the key can end up with a clip and a cached text, instead of being
        // reported as changed each time.
        if (audio is not { Length: > 0 })
        {
            Log.Info("[ProcedureLanguageData] Text To speech returned empty answer for key " + key);
            audio = new byte[16];
        }
        string? conversionError;
        try
        {
            await File.WriteAllBytesAsync(temp, audio);
            Log.Info("[ProcedureLanguageData] Speech Tempdata written to " + temp);
            conversionError = await TextToSpeechWrapper.ConvertRawToOgg(temp, output);
        }
        finally
        {
            // Runs on success, on a failed conversion and on an exception alike, so no raw file is
            // left behind on purpose.
            TryDelete(temp);
        }
        if (conversionError is not null)
        {
            Log.Error(conversionError);
            return conversionError;
        }
        // Set only after the conversion succeeded, so a failed key keeps its old cached text and
        // is found as changed again. A null text is stored as an empty one.
        if (_cacheText is not null) _cacheText[key] = text ?? "";
        Log.Info("[ProcedureLanguageData] Updated " + key + " to " + Log.Quote(text));
        // An open viewer is told the path of the new clip. Each link of the chain may be null, and
        // then nothing needs telling.
        TalvenStateManager.GetSingleton<ProcedureManagerState>(true)?.CurrentProcedureViewer?.procedurePlayer?.LocalizedLoader
            ?.UpdateSpeechFilePath(key, _languagePath, output);
        return null;
    }

    /// <summary>Records the text as the one the key's clip was made from (not saved).</summary>
    public void MarkTextAsUpdated(string key, string? text)
    {
        // After this GetVoiceFiles no longer lists the key as missing, even though no clip was
        // made, until its text changes. Without a loaded cache it does nothing.
        if (_cacheText is not null) _cacheText[key] = text ?? "";
    }

    /// <summary>
    /// Looks at the folder itself, not at subfolders, and returns the bare keys; a folder that does
    /// not exist yet counts as empty.
    /// </summary>
    public static List<string> FindVoiceFiles(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*.ogg").Select(p => Path.GetFileNameWithoutExtension(p)).ToList() : new List<string>();

    /// <summary>The clip keys, the texts whose clips are missing or outdated, and the clips no text uses; nulls when unreadable.</summary>
    public async Task<(List<string>? Files, Dictionary<string, string>? Missing, Dictionary<string, string>? Unused)> GetVoiceFiles()
    {
        await _semaphore.WaitAsync();
        try
        {
            if (_cacheText is null) return (null, null, null);
            var files = FindVoiceFiles(_voiceFolderPath);
            var unused = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // Every clip starts as unused and is struck off when a text claims it. Names that
            // differ only in case make Add throw, which the catch below turns into nulls.
            foreach (var file in files) unused.Add(file, "");
            var missing = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (key, text) in VoiceText)
            {
                unused.Remove(key);
                // The cached text decides here, not the file on disk. With clips a and b, texts a
                // and c, and a's cached text current, missing holds c and unused holds b.
                if (!_cacheText.TryGetValue(key, out var cached) || cached != text) missing[key] = text;
            }
            return (files, missing, unused);
        }
        catch (Exception e)
        {
            Log.Error("[ProcedureLanguageData] Failed to get voices files: " + e);
            return (null, null, null);
        }
        finally
        {
            _semaphore.Release();
        }
    }

    public async Task GenerateAndSaveChangedText(Action<float>? progress)
    {
        // GetVoiceFiles has released the semaphore before the overload takes it. It is not
        // re-entrant, so calling one inside the other's lock would wait forever.
        var (files, missing, unused) = await GetVoiceFiles();
        await GenerateAndSaveChangedText(files, missing, unused, progress);
    }

    /// <summary>
    /// Writes the speech dictionary, then makes a clip for every changed text; a failure asks Retry, Skip or
    /// "Always skip this text". Unused clips stay for the cleanup.
    /// </summary>
    public async Task GenerateAndSaveChangedText(List<string>? files, Dictionary<string, string>? missing, Dictionary<string, string>? unused,
        Action<float>? progress)
    {
        // Null files are how GetVoiceFiles reports a failure; nothing is written then. An empty
        // list is valid and goes on.
        if (files is null) return;
        await _semaphore.WaitAsync();
        try
        {
            SaveSpeechDictionary();
            var todo = missing?.ToList() ?? new List<KeyValuePair<string, string>>();
            int n = todo.Count, c = 0;
            foreach (var (key, text) in todo)
            {
                while (true)
                {
                    Log.Info("[ProcedureLanguageData] Updating changed speech " + c + "/" + n + ": " + key);
                    string? error = await UpdateSpeech(key, text);
                    if (error is null) break;
                    // 1 (Skip) leaves the cached text alone, so the key comes up again in the next
                    // run; 2 (Always skip) records the text so that it does not. Any other answer
                    // tries the same key again.
                    int answer = await AskAfterFailure(text);
                    if (answer == 1) break;
                    if (answer == 2)
                    {
                        MarkTextAsUpdated(key, text);
                        break;
                    }
                }
                c++;
                // Skipped keys count as done too: three texts report 1/3, 2/3 and 1. With no texts
                // the loop body never runs, so there is no division by zero.
                progress?.Invoke((float)c / n);
                await Task.Yield();
            }
            // One save covers the whole run, including the texts marked as always skipped.
            SaveCache();
        }
        catch (Exception e)
        {
            // The exception ends here: the caller's task completes normally, and only the log
            // tells of the failure.
            Log.Error("[ProcedureLanguageData] Failed to generate all new text: " + e);
        }
        finally
        {
            _semaphore.Release();
        }
    }

    private static Task<int> AskAfterFailure(string? text)
    {
        string shown = text ?? "";
        // Texts of up to 50 characters are shown whole. From 51 on, the first 47 and three dots
        // are shown, which makes 50 again.
        if (shown.Length >= ShownTextLimit) shown = shown[..ShownTextCut] + "...";
        // GenerateAndSaveChangedText reads the answer by number, so the buttons must keep this
        // order.
        return PopupManager.Instance.CallRequestPopupAsync(new RequestPopupSettings
        {
            Header = GenerationFailedHeader,
            Message = "The text\n\"" + shown + "\"\nfailed to generate audio.",
            MessageType = PopupManager.MessageType.message,
            BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
            Buttons = new List<PopupButton>
            {
                new("Retry", null, StylableButton.ColorTheme.Standard),
                new("Skip", null, StylableButton.ColorTheme.Standard),
                new("Always skip this text", null, StylableButton.ColorTheme.Standard),
            },
        });
    }

    private void SaveCache()
    {
        if (_cacheText is not null) ProcedureFileUtils.SaveSpeechDictionary(_cacheTextFilePath, _cacheText);
    }

    private static void TryDelete(string path)
    {
        // A locked file is only logged, so a leftover temporary file does not turn a finished clip
        // into a failure. Exceptions other than IOException still pass through.
        try
        {
            File.Delete(path);
        }
        catch (IOException e)
        {
            Log.Warning("[ProcedureLanguageData] Could not delete " + path + ": " + e.Message);
        }
    }
}
