/*
 * Runs a memory analyzer against a simulated engine and checks the CSV, status texts and index
 * file it leaves behind. The constructor installs a fake memory reader, a board gate that places
 * empty frames, and an analyzer whose file list the test supplies. Run starts the analysis and
 * steps the host until the analyzer stops, collecting status texts on the way. The reader derives
 * free memory from the number of live frames, so a spawn by the gate is what the analyzer measures
 * as use. CSV and index paths are static on the analyzer, so tests write to and read from the same
 * places.
 */
using Talven.Common;
using Common.Setup.Scripts;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Viewers;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Analyzer;

public sealed class ContentMemoryAnalyzerTests : RuntimeTestBase
{
    private const long Mb = 1024 * 1024;

    /// <summary>Each placed frame takes 40 MB, or fails to load when the file's title says so.</summary>
    private sealed class Gate : ContentBoardSync
    {
        public int Spawns;

        /// <summary>
        /// Only the title "refused" fails. The error is set exactly when the result is false, which
        /// is the text the refusal test later looks for.
        /// </summary>
        public override bool ValidateContentSpawn(BackendFileInfo file, out string? error)
        {
            error = file.originalFileName == "refused" ? TooBigForMemory : null;
            return error is null;
        }

        /// <summary>
        /// Places a frame that is ready at once, so the analyzer has no media to wait for. Spawns
        /// counts these calls and not the files, which shows how often one file is measured.
        /// </summary>
        public override bool StartContentSpawn(BackendFileInfo file, Transform? anchor, out string? error)
        {
            error = null;
            Spawns++;
            var frame = new SceneObject("ViewerRoot(Clone)").AddComponent<ViewerRoot>();
            frame.MediaReady = true;
            return true;
        }
    }

    private sealed class Reader : IMemoryReader
    {
        public double GetTotalUsedMemory() => 0;
        public double GetMemoryBudget() => 4096.0 * Mb;
        public bool CanAllocateMemoryFor(long bytes) => true;
        /// <summary>
        /// Free memory falls by 40 MB for each live ViewerRoot: 2048 MB with none, 2008 MB with
        /// one. A frame left over from an earlier measurement would therefore shift the baseline of
        /// the next.
        /// </summary>
        public long AvailableForAllocation() => 2048 * Mb - 40 * Mb * EngineObject.FindObjectsByType<ViewerRoot>().Count;
    }

    private sealed class Analyzer : ContentMemoryAnalyzer
    {
        public List<BackendFileInfo> Files = new();

        protected override void ListFiles(Action<List<BackendFileInfo>> onListed, Action<string> onError) => onListed(Files);
    }

    private readonly Analyzer _analyzer;
    private readonly Gate _gate;
    private readonly List<string> _statuses = new();

    public ContentMemoryAnalyzerTests()
    {
        MemoryManager.SetMemoryReader(new Reader());
        _gate = new SceneObject("Gate").AddComponent<Gate>();
        var so = new SceneObject("Analyzer");
        _analyzer = so.AddComponent<Analyzer>();
        _analyzer.StatusText = UIFactory.CreateLabel(so.Transform, "");
        _analyzer.ContentText = UIFactory.CreateLabel(so.Transform, "");
        _analyzer.BoardGate = _gate;
    }

    /// <summary>
    /// The estimate is given in MB but written to the metadata in bytes, so 30 becomes 31457280
    /// under "MemoryUsage".
    /// </summary>
    private static BackendFileInfo File(string name, string extension, long estimateMb) => new()
    {
        id = "id-" + name,
        originalFileName = name,
        fileExtension = extension,
        customMetaData = "{\"MemoryUsage\":" + estimateMb * Mb + "}",
    };

    /// <summary>
    /// Stores a status only when it differs from the last one seen, so a text that stands for many
    /// frames is recorded once. The check runs before Running is read, so the final status is
    /// caught too.
    /// </summary>
    private void Run()
    {
        _analyzer.PerformAnalysis();
        string last = "";
        Host.RunUntil(() =>
        {
            var status = _analyzer.StatusText!.Text;
            if (status != last) _statuses.Add(last = status);
            return !_analyzer.Running;
        }, 200000, "the analysis");
    }

    private static string[] Csv() => System.IO.File.ReadAllLines(ContentMemoryAnalyzer.CsvPath);

    [Fact]
    public void Two_files_give_six_spawns_two_lines_and_progress_up_to_a_hundred_percent()
    {
        _analyzer.Files = new() { File("pump", "glb", 30), File("photo", "png", 50) };

        Run();

        // Two files measured three times each give six spawns, and progress moves in sixths: 1/6
        // is 16.7 and 5/6 is 83.3.
        Assert.Equal(6, _gate.Spawns);
        var percents = _statuses.Where(s => s.Contains('%')).Select(s => s[..s.IndexOf('%')]).Distinct().ToArray();
        Assert.Equal(new[] { "0.0", "16.7", "33.3", "50.0", "66.7", "83.3", "100.0" }, percents);
        var lines = Csv();
        Assert.Equal(MemoryAnalysisCsv.Header, lines[0]);
        // After the number and kind come the signed difference, its absolute value and the ratio
        // of measured to estimated size. For pump that is 40 - 30 = 10.0 and 40 / 30 = 1.33; for
        // photo it is 40 - 50 = -10.0 and 40 / 50 = 0.80.
        Assert.Equal("1,Model,10.0,10.0,1.33,30.0,40.0,pump,id-pump", lines[1]);
        Assert.Equal("2,Image,-10.0,10.0,0.80,50.0,40.0,photo,id-photo", lines[2]);
        Assert.Equal(3, lines.Length);
        Assert.False(System.IO.File.Exists(ContentMemoryAnalyzer.IndexPath));
        Assert.Empty(EngineObject.FindObjectsByType<ViewerRoot>());
    }

    [Fact]
    public void A_restart_resumes_after_the_interrupted_file_and_keeps_the_file()
    {
        Directory.CreateDirectory(ContentMemoryAnalyzer.OutputPath);
        System.IO.File.WriteAllText(ContentMemoryAnalyzer.CsvPath, MemoryAnalysisCsv.Header + "\nearlier line\n");
        // The index counts from zero, so "1" marks b as the interrupted file. The run goes on with
        // c alone, which gives three spawns and a line numbered 3.
        System.IO.File.WriteAllText(ContentMemoryAnalyzer.IndexPath, "1");
        _analyzer.Files = new() { File("a", "glb", 40), File("b", "glb", 40), File("c", "pdf", 40) };

        Run();

        Assert.Equal(3, _gate.Spawns);
        Assert.Equal(new[] { MemoryAnalysisCsv.Header, "earlier line", "3,Document,0.0,0.0,1.00,40.0,40.0,c,id-c" }, Csv());
    }

    [Fact]
    public void A_refused_file_gets_a_line_of_dashes_and_the_gates_text()
    {
        _analyzer.Files = new() { File("refused", "glb", 40) };

        Run();

        // The estimate is known from the metadata and stays in the line; the three comparisons and
        // the measured size have no value and become dashes.
        Assert.Equal("1,Model,-,-,-,40.0,-,refused,id-refused", Csv()[1]);
        Assert.Contains("[MemoryAnalyser] Failed to spawn content 'refused': " + ContentBoardSync.TooBigForMemory, _analyzer.ContentText!.Text);
    }

    /// <summary>
    /// A leading =, +, @ or - gets an apostrophe, except when the text is a number: "-cmd" changes
    /// but "-10.5" stays, so negative differences remain numeric in the CSV.
    /// </summary>
    [Theory]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("=SUM(A1)", "'=SUM(A1)")]
    [InlineData("+1 pump", "'+1 pump")]
    [InlineData("@home", "'@home")]
    [InlineData("-cmd", "'-cmd")]
    [InlineData("-10.5", "-10.5")]
    [InlineData("plain", "plain")]
    public void Cells_are_quoted_and_formula_starts_defused(string text, string cell) => Assert.Equal(cell, MemoryAnalysisCsv.Cell(text));

    [Fact]
    public void An_empty_list_says_so()
    {
        Run();

        Assert.Equal("No content available", _analyzer.StatusText!.Text);
        Assert.Equal(0, _gate.Spawns);
    }
}
