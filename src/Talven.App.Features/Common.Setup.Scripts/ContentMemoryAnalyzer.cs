/*
 * Compares the real memory use of workspace files with their estimates by loading them one at a
 * time. PerformAnalysis fetches the file list, OnListed chooses where to start and prepares the
 * output, and the Run routine does the measuring. Each pass notes the available memory, spawns the
 * file through the gate, waits for it to load, reads the memory again and clears the space. After
 * the last pass Record writes the result. The index file on disk links one run to the next, so it
 * is written before each pass and deleted only when the list is finished.
 */
using Talven.Common;
using System.Collections;
using System.Globalization;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;

namespace Common.Setup.Scripts;

/// <summary>
/// A developer tool: places each image, video, model and document of the workspace three times in front of the
/// camera, measures the memory it takes, and writes one line per file beside the estimate. An interrupted run resumes
/// after the file it was measuring.
/// </summary>
public class ContentMemoryAnalyzer : Component, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public const string CsvName = "memory_analysis.csv";
    public const string IndexName = "memory_analysis_current_index.txt";
    public const string OthersInRoomText = "The memory analysis destroys every content in the space: it runs only when nobody else is in the room.";
    /// <summary>
    /// Progress counts passes with a literal 3.0, so a change here has to be made there too.
    /// </summary>
    public const int Passes = 3;
    public const float LoadTimeout = 120f;

    public Label? StatusText;
    public Label? ContentText;

    private float _startTime;
    /// <summary>
    /// Zero-based position in the file list where this run began; Progress needs it to leave files
    /// from an earlier run out of the time estimate.
    /// </summary>
    private int _startIndex;
    private List<BackendFileInfo> _files = new();

    /// <summary>The gate that places the files; the scene's unless set.</summary>
    public IContentSpawnGate? BoardGate { get; set; }

    public bool Running { get; private set; }

    public static string OutputPath => Path.Combine(Application.PersistentDataPath, "debug");

    public static string CsvPath => OutputPath + "/" + CsvName;

    public static string IndexPath => OutputPath + "/" + IndexName;

    private ContentSpaceManager? Spaces => Services?.Get<ContentSpaceManager>() ?? ContentSpaceManager.ExistingInstance;

    public void PerformAnalysis()
    {
        if (Running) return;
        if (ContentText is not null) ContentText.Text = "";
        // Every content in the space is destroyed between measurements, the others' too.
        if (MatchMakerReference.Implementation is NetworkMatchMaker { Client.CurrentRoom.PlayerCount: > 1 })
        {
            Status(OthersInRoomText);
            return;
        }
        Status("Fetching content list...");
        // Set before the fetch, so a second start is refused meanwhile and a callback that answers
        // at once can clear it again.
        Running = true;
        ListFiles(OnListed, error =>
        {
            Running = false;
            Status("Error fetching content list: " + error);
        });
    }

    /// <summary>The workspace's images, videos, models and documents, shared workspace included.</summary>
    protected virtual void ListFiles(Action<List<BackendFileInfo>> onListed, Action<string> onError)
    {
        if (Spaces is not { } spaces)
        {
            onError("no content system");
            return;
        }
        var kinds = ContentType.Image | ContentType.Video | ContentType.Model | ContentType.Document;
        spaces.ListAllContentOfType(kinds, onListed, null, error => onError(error.ErrorText ?? ""), null, true, false);
    }

    private void OnListed(List<BackendFileInfo> files)
    {
        if (!this) return;
        if (files.Count == 0)
        {
            Running = false;
            Status("No content available");
            return;
        }
        _files = files;
        Directory.CreateDirectory(OutputPath);
        _startIndex = 0;
        // A stored 4 means file 4 was being measured when the run stopped, so this one starts at 5
        // and appends to the existing table. With no readable number it starts at 0 and overwrites
        // the table with a fresh header. The number is a position, so resuming relies on the list
        // coming back in the same order.
        if (File.Exists(IndexPath) && int.TryParse(File.ReadLines(IndexPath).FirstOrDefault(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var last))
            _startIndex = last + 1;
        else File.WriteAllText(CsvPath, MemoryAnalysisCsv.Header + "\n", MemoryAnalysisCsv.Utf8);
        Log.Info("[MemoryAnalyser] Starting from index: " + _startIndex);
        _startTime = Time.CurrentTime;
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        int n = _files.Count;
        // Has no end condition: the inner loop ends the routine once i reaches n, after showing
        // 100 percent.
        for (int i = _startIndex; ; i++)
        {
            var measurements = new List<double>();
            while (true)
            {
                // Written before the spawn, so even a crash during loading leaves this index
                // behind and the next run skips the file.
                File.WriteAllText(IndexPath, i.ToString(CultureInfo.InvariantCulture));
                Status(Progress(measurements.Count, i, n));
                if (i >= n)
                {
                    // A finished run would block the next one: the index file goes.
                    File.Delete(IndexPath);
                    Running = false;
                    yield break;
                }
                var file = _files[i];
                var title = file.GetDisplayTitle() ?? "";
                // Memory allocated by anything else between this reading and the second one counts
                // towards the file as well.
                long before = MemoryManager.AvailableForAllocation();
                Log.Info("[MemoryAnalyser] Spawning file: " + title);
                var gate = BoardGate ?? ContentSpawnGate.Current(Services);
                string? error = gate is null ? ContentSpawnGate.NoSpawnerText : null;
                // False means not started or failed, null means still waiting, true means loaded.
                bool? loaded = false;
                if (gate is not null && gate.ValidateContentSpawn(file, out error) && gate.StartContentSpawn(file, Camera.Main?.Transform, out error))
                {
                    loaded = null;
                    // The steps are passed on one by one so the engine performs the waits; the
                    // result comes through a callback because an iterator cannot have out
                    // parameters.
                    foreach (var step in WaitForContent(result => loaded = result)) yield return step;
                }
                else Prepend("[MemoryAnalyser] Failed to spawn content '" + title + "': " + error + "\n");
                // NaN marks a failed pass. It still counts as one of the three, so a file that
                // cannot load does not hold up the run.
                double measured = double.NaN;
                // The drop in available memory: 900 MB before and 850 MB after gives 50. It turns
                // negative if more is available afterwards.
                if (loaded == true) measured = MemoryUtil.ConvertBytesToMegabytes(before - MemoryManager.AvailableForAllocation());
                else if (error is null) Log.Info("[MemoryAnalyser] Error spawning content");
                measurements.Add(measured);
                if (measurements.Count < Passes)
                {
                    foreach (var step in DestroyAllContent()) yield return step;
                    continue;
                }
                // The line is written before the last clean-up, so trouble while destroying the
                // viewers does not lose it.
                Record(i, file, title, measurements);
                foreach (var step in DestroyAllContent()) yield return step;
                break;
            }
        }
    }

    private string Progress(int done, int i, int n)
    {
        // Counts single passes: with 10 files, two finished and one pass done on the third, (1 +
        // 6) / 30 gives 23.3 percent.
        double progress = (done + 3.0 * i) / (3.0 * n) * 100.0;
        string remaining = "?";
        float elapsed = Time.CurrentTime - _startTime;
        // The share of this run alone. Starting at 4 of 8 files, reaching file 5 gives 3 / 12 =
        // 0.25; if that took 120 seconds, 120 * 0.75 / 0.25 / 60 leaves 6 minutes. The first case
        // avoids a division by zero.
        double q = n == _startIndex ? 1.0 : (done + 3.0 * (i - _startIndex)) / (3.0 * (n - _startIndex));
        // No estimate appears in the first 30 seconds or before a pass is complete; minutes are
        // cut to whole numbers.
        if (elapsed >= 30f && q > 0) remaining = ((int)(elapsed * (1 - q) / q / 60.0)).ToString(CultureInfo.InvariantCulture);
        return progress.ToString("F1", CultureInfo.InvariantCulture) + "% (" + (i + 1) + " / " + n + ") - Estimated remaining: " + remaining + " minutes";
    }

    private void Record(int i, BackendFileInfo file, string title, List<double> measurements)
    {
        double estimated = MemoryUtil.ConvertBytesToMegabytes(file.MetaData.MemoryUsage);
        var type = FileUtilities.GetContentTypeFromFileExtension(file.fileExtension).ToString();
        // Takes the pass closest to the estimate, not an average: for an estimate of 40, passes of
        // 38, 45 and NaN give 38. On a tie the earlier pass stays, and null remains only if all
        // passes failed.
        double? chosen = null;
        foreach (var m in measurements)
            if (!double.IsNaN(m) && (chosen is null || Math.Abs(m - estimated) < Math.Abs(chosen.Value - estimated))) chosen = m;
        string line;
        if (chosen is not { } value)
        {
            Report("Failed to measure content: " + title);
            line = MemoryAnalysisCsv.FailureLine(i + 1, type, estimated, title, file.id ?? "");
        }
        else
        {
            // An estimate of 0 makes the factor infinity or NaN, not an exception, since these are
            // doubles.
            Report("Difference: " + MemoryAnalysisCsv.One(value - estimated) + ", factor: " + MemoryAnalysisCsv.One(value / estimated) + ", estimated: "
                   + MemoryAnalysisCsv.One(estimated) + ", usage: " + MemoryAnalysisCsv.One(value) + " --- " + title);
            line = MemoryAnalysisCsv.Line(i + 1, type, estimated, value, title, file.id ?? "");
        }
        File.AppendAllText(CsvPath, line + "\n", MemoryAnalysisCsv.Utf8);
    }

    /// <summary>Two seconds, then the first frame's loaded (three seconds on) or load error decides; two minutes at most.</summary>
    private IEnumerable<object?> WaitForContent(Action<bool> done)
    {
        // The frames are looked up once after this wait, so a frame that appears later is not
        // listened to.
        yield return new WaitForSeconds(2f);
        bool? result = null;
        float loadedAt = -1f;
        foreach (var frame in Frames())
        {
            frame.OnMediaContentLoaded += _ => { if (loadedAt < 0f) loadedAt = Time.CurrentTime; };
            // An error reported during the three seconds after loading still fails the pass,
            // because the result is not decided until then.
            frame.OnMediaLoadError += (_, _, _) => result ??= false;
        }
        float start = Time.CurrentTime;
        while (result is null)
        {
            // The time limit covers the settling time too: content that loads 119 seconds in is
            // failed at the 120-second check.
            if (loadedAt >= 0f && Time.CurrentTime - loadedAt >= 3f) result = true;
            else if (Time.CurrentTime - start >= LoadTimeout) result = false;
            else yield return new WaitForSeconds(loadedAt >= 0f ? 3f : 1f);
        }
        done(result.Value);
    }

    #pragma warning disable RS0030 // every item frame of the scenes is measured
    /// <summary>
    /// The list is a snapshot, so frames can be destroyed while it is being walked.
    /// </summary>
    private static IEnumerable<ViewerRoot> Frames() =>
        FindObjectsByType<ViewerRoot>().Where(f => f.SceneObject.Name.StartsWith("ViewerRoot", StringComparison.Ordinal)).ToList();
    #pragma warning restore RS0030

    private IEnumerable<object?> DestroyAllContent()
    {
        foreach (var frame in Frames())
        {
            Log.Info("[MemoryAnalyser] Destroying viewer: " + frame.SceneObject.Name);
            frame.DestroyViewer(false);
        }
        // Gives the viewers time to go before the next pass takes its first memory reading.
        yield return new WaitForSeconds(3f);
    }

    private void Report(string text)
    {
        Log.Info("[MemoryAnalyser] " + text);
        Prepend(text + "\n");
    }

    private void Prepend(string text)
    {
        if (ContentText is not null) ContentText.Text = text + ContentText.Text;
    }

    private void Status(string text)
    {
        if (StatusText is not null) StatusText.Text = text;
    }
}
