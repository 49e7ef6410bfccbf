/*
 * Binds a row to a sound record and keeps its audio player and waveform picture in step with the
 * file that applies. SetTracker chooses between two layouts, one for sound files and one for
 * sounds generated from text. The inherited refresh then calls PresentFile, which has the waveform
 * made through the thumbnail cache and finally points the player at its path. Waveforms finish
 * asynchronously, so _waveformFor records the latest request and late results are compared with
 * it.
 */
using Talven.AppState;
using Talven.Common.Localization;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>A sound's row: its player and waveform for a sound file, or only the extra space of a text-generated sound.</summary>
public class DisplayAudioContentConfiguration : DisplayBaseContentConfiguration<AudioContentConfiguration>
{
    [SerializeField] internal MicroAudioPlayer? _audioPlayer;
    [SerializeField] internal RectTransform? _extraSpaceRect;
    [SerializeField] internal Label? _refCountText;
    [SerializeField] internal SceneObject? _imageContainer;
    internal string? _outputFolder;

    // Makes the waveform picture of a sound file; null on success, else the error text.
    internal Func<string, string, Task<string?>>? _waveformGenerator;

    // The file whose waveform was asked for last: a slower, older one must not replace it.
    private string? _waveformFor;

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        // Compared before the base call binds the new tracker; afterwards both references would
        // match and tabs opened for the former record would stay open.
        bool same = ReferenceEquals(tracker, _tracker);
        base.SetTracker(tracker);
        MultiLanguageSetTracker(ContentType.Audio, ProcedureContentImport.AudioImport, same);
        if (tracker.Value is not AudioContentConfiguration sound) return;
        _outputFolder = CurrentViewer?.State.EditorProcedureFolder.Value;
        // Without a procedure folder the binding ends here, so the visibility switches below keep
        // their former state.
        if (string.IsNullOrEmpty(_outputFolder))
        {
            Log.Error("[ContentRows] SetTracker Couldn't find the procedure path");
            return;
        }
        // A generated sound hides the picture, player and replace button and shows the parent of
        // the extra space; a file sound does the reverse.
        bool generated = sound.GenerateFromText;
        _imageContainer?.SetActive(!generated);
        if (generated) _audioPlayer?.SceneObject.SetActive(false);
        else RefreshAudioPath(true);
        _extraSpaceRect?.Transform.Parent?.SceneObject.SetActive(generated);
        _replaceButton?.SceneObject.SetActive(!generated);
    }

    /// <summary>The player plays the file the procedure would play now: the active language's, else the shared one.</summary>
    public void RefreshAudioPath(bool forceUpdate)
    {
        if (_tracker?.Value is not AudioContentConfiguration { GenerateFromText: false } sound || _audioPlayer is not { } player) return;
        string? path = Player?.LocalizedLoader?.GetContentPath(sound.FileName, LocalizedBundle.ContentGroupId.Audio).Path;
        player.SceneObject.SetActive(true);
        player.SetAudioToPath(path, forceUpdate);
    }

    public override float GetInitialExpandedHeight(TypeInstanceTracker tracker)
    {
        if (tracker is null)
        {
            Log.Error("[ContentRows] NULL tracker in GetInitialHeight");
            return 0f;
        }
        if (tracker.Value is not AudioContentConfiguration sound)
        {
            Log.Error("[ContentRows] GetInitialExpandedHeight on wrong type or null " + (tracker.Value?.GetType().Name ?? "NULL"));
            return 0f;
        }
        float height = base.GetInitialExpandedHeight(tracker);
        // The extra space counts only for generated sounds: a base height of 200 and a rect of 40
        // give 240, while a file sound stays at 200.
        if (sound.GenerateFromText && _extraSpaceRect is not null) height += _extraSpaceRect.Rect.Height;
        return height;
    }

    // Sounds come from local files only and replace the shared file without changing the working language.
    public override async Task OnReplaceClicked()
    {
        if (_tracker is not { } tracker) return;
        Log.Info("[ContentRows] OnReplaceClicked " + tracker.DisplayType.Name);
        await ProcedureContentImport.AudioImport.DoReplaceFromLocalFile(tracker, CommonLocale);
    }

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        UpdateRefCount(_refCountText, (_tracker?.Value as AudioContentConfiguration)?.UID, ProcedureDependencies.DepClass.Audio);
    }

    public override async Task PresentFile(string? filePath, bool foundFallback)
    {
        if (_imageLoaderAndDisplayer is not { } loader) return;
        if (Player is not { } player || player.State.Mode.Value < ProcedurePlayerMode.Editing)
        {
            // Clearing the request makes a waveform still being made fail the comparison at the
            // end, so it cannot reappear after the picture was emptied.
            _waveformFor = null;
            loader.SetImageToPath(null);
            return;
        }
        await base.PresentFile(filePath, foundFallback);
        // A path whose file is missing is treated as no file, so no waveform is requested for it.
        if (filePath is not null && !File.Exists(filePath)) filePath = null;
        if (_tracker?.Value is AudioContentConfiguration { GenerateFromText: false } sound && player.LocalizedLoader is { } files)
        {
            // Set before the await, so that a later call can replace it while this one is waiting.
            _waveformFor = filePath;
            if (filePath is null) loader.SetImageToPath(null);
            else
            {
                loader.BeginLoading();
                string source = filePath;
                string? picture = await files.UpdateInThumbnailCache(sound, source, (_, cachePath) => GenerateWaveform(source, cachePath));
                // The row may have been destroyed or given another file during the wait. If A was
                // requested and then B, A's result finds _waveformFor set to B and is dropped.
                if (loader && _waveformFor == source) loader.SetImageToPath(picture);
            }
        }
        RefreshAudioPath(false);
    }

    private static Task<string?> MakeWaveform(string source, string cachePath) => AudioService.GenerateThumbnail(source, cachePath);

    private async Task<bool> GenerateWaveform(string source, string cachePath)
    {
        // Turns the generator's convention, null for success, into the true that the cache
        // callback returns; an error text is logged and becomes false.
        string? error = await (_waveformGenerator ?? MakeWaveform)(source, cachePath);
        if (error is null) return true;
        Log.Error("[ContentRows] " + error);
        return false;
    }
}
