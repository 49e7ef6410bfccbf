using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.Tests.Procedures.Files;
using Talven.Tests.Procedures.Inspector.Windows;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.EditorViews.Rows;

public class ContentRoot
{
    public List<AudioContentConfiguration> Sounds = new();
    public List<ImageContentConfiguration> Images = new();
    public List<VideoContentConfiguration> Videos = new();
    public List<ContentConfiguration> Models = new();
}

/// <summary>An import descriptor that only notes what the rows ask of it.</summary>
public sealed class RecordingImport : ProcedureContentImport
{
    public RecordingImport() : base(ImageImport)
    {
    }

    public List<string> Calls { get; } = new();

    public override Task DoReplaceFromLocalFile(TypeInstanceTracker tracker, string locale) => Note("replace " + locale);

    public override Task DoReplaceBackendElement(TypeInstanceTracker tracker, BackendFileInfo file, string locale) => Note("backend " + locale);

    public override Task DoDeleteElement(TypeInstanceTracker tracker, string locale, string? oldContentName) => Note("delete " + locale + " " + oldContentName);

    private Task Note(string call)
    {
        Calls.Add(call);
        return Task.CompletedTask;
    }
}

/// <summary>
/// The content rows over a procedure folder: "Pump" shared only, "Sign" shared with an English variant, "Gone" without
/// files, a video with its thumbnail, a sound file, a text-generated sound and a model; in English and German, or English only.
/// </summary>
public sealed class ContentRowsFixture : IDisposable
{
    public WindowFixture Window { get; } = new();
    public ContentRoot Root { get; } = new();
    public ProcedurePlayer Player { get; }
    public ProcedureViewer Viewer { get; }
    public string Folder { get; }

    public ContentRowsFixture(bool twoLanguages = true)
    {
        Folder = Path.Combine(Window.Tree.Host.DataFolder, "procedure");
        File("common", "Images", "Pump.png", ProcedureMediaSamples.Png(4, 4));
        File("common", "Images", "Sign.png", ProcedureMediaSamples.Png(4, 4));
        File("en_us", "Images", "Sign.png", ProcedureMediaSamples.Png(4, 4));
        File("common", "Videos", "Clip.mp4", new byte[] { 1, 2, 3 });
        File("common", "Videos", "Clip.thumbnail", ProcedureMediaSamples.Png(4, 4));
        File("common", "Videos", "Bare.mp4", new byte[] { 1, 2, 3 });
        File("common", "Models", "Valve.glb", new byte[] { 1, 2, 3 });
        Directory.CreateDirectory(Path.Combine(Folder, "data", "common", "Sounds"));
        Talven.Tests.Media.MediaFiles.Wav(Path.Combine(Folder, "data", "common", "Sounds", "Bell.ogg"), 1, 100, 1);
        Directory.CreateDirectory(Path.Combine(Folder, "data", "de_de"));
        var state = new ProcedureManagerState();
        state.Publish(true);
        state.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        var so = new SceneObject("Viewer");
        Viewer = so.AddComponent<ProcedureViewer>();
        Player = so.AddComponent<ProcedurePlayer>();
        Player.Init(Viewer, so.AddComponent<ProcedureNetworkSync>());
        Viewer.State.ProcedureViewer.Set(Viewer);
        Viewer.State.EditorProcedureFolder.Set(Folder);
        var procedure = new Procedure { ID = "p", Languages = { new() { Locale = "en_us" } } };
        if (twoLanguages) procedure.Languages.Add(new() { Locale = "de_de" });
        Root.Images.Add(new ImageContentConfiguration { UID = "F#i1", FileName = "Pump", VariantInfos = new() { Local("common", "pump.png") } });
        Root.Images.Add(new ImageContentConfiguration { UID = "F#i2", FileName = "Sign", VariantInfos = new() { Local("common", "sign.png"), Local("en_us", "schild-en.png") } });
        Root.Images.Add(new ImageContentConfiguration { UID = "F#i3", FileName = "Gone" });
        Root.Videos.Add(new VideoContentConfiguration { UID = "F#v1", FileName = "Clip" });
        Root.Videos.Add(new VideoContentConfiguration { UID = "F#v2", FileName = "Bare" });
        Root.Sounds.Add(new AudioContentConfiguration { UID = "F#s1", FileName = "Bell" });
        Root.Sounds.Add(new AudioContentConfiguration { UID = "F#s2", FileName = "Spoken", GenerateFromText = true });
        Root.Models.Add(new ContentConfiguration { UID = "F#m1", FileName = "Valve", ContentType = ContentType.Model });
        procedure.Sounds.AddRange(Root.Sounds);
        Player.State.Procedure.Set(procedure);
        Player.CurrentProcedure = procedure;
        Player.IDSet = new ProcedureIDSet(procedure, Player);
        Player.IDSet.RegisterAllIds(procedure, true);
        Player.LocalizedLoader = new LocalizedLoader(Viewer.State, Path.Combine(Folder, "cache"));
        state.CurrentIProcedureViewer.Set(Viewer);
        RefreshFiles();
        Player.SetupLanguages();
        Player.State.Mode.Set(ProcedurePlayerMode.Editing);
        PopupAssets.CreateManager();
        InspectorRowAssets.RegisterTemplates(Window.Frame);
        ProcedureFieldAssets.RegisterTemplates(Window.Frame);
        ContentRowAssets.RegisterTemplates(Window.Frame);
        Window.Frame.ViewportHeight = 4000f;
        Window.Show(Root);
        Window.Root.DoRecursive(t => t.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded, null);
        Window.Frame.UpdateLayout();
    }

    private static VariantInfo Local(string locale, string name) => new() { LanguageCode = locale, ImportedFileName = name, Source = VariantInfo.ImportSource.LocalFile };

    public void File(string bundle, string subFolder, string name, byte[] bytes)
    {
        string folder = Path.Combine(Folder, "data", bundle, subFolder);
        Directory.CreateDirectory(folder);
        System.IO.File.WriteAllBytes(Path.Combine(folder, name), bytes);
    }

    public void RefreshFiles() => Window.Tree.Host.Run(async () => await Player.LocalizedLoader!.Refresh());

    public string PathOf(string bundle, string subFolder, string name) => Path.Combine(Folder, "data", bundle, subFolder, name);

    public TRow Row<TRow>(params string[] address) where TRow : DisplayBase
    {
        var tracker = Window.At(address);
        Assert.True(Window.Frame.GetPoolForTemplate(tracker.Template)!.TryGetRow(tracker, out var row), "no row for " + string.Join(".", address));
        return typeof(TRow) == typeof(DisplayBase) ? (TRow)row! : Assert.IsType<TRow>(row);
    }

    public TRow Any<TRow>(params string[] address) where TRow : DisplayBase => Assert.IsAssignableFrom<TRow>(Row<DisplayBase>(address));

    public DisplayImageContentConfiguration Image(int index) => Row<DisplayImageContentConfiguration>("Images", index.ToString());

    /// <summary>Waits for the row's last preview and lets the picture load.</summary>
    public void Settle<T>(DisplayBaseContentConfiguration<T> row) where T : BaseContentConfiguration
    {
        Window.Tree.Host.Run(async () => await row.LastPresent.WaitAsync(TimeSpan.FromSeconds(20)));
        if (row._imageLoaderAndDisplayer is { } loader) Window.Tree.Host.Run(async () => await loader.LastLoad.WaitAsync(TimeSpan.FromSeconds(20)));
    }

    public List<TalvenPopup> Popups() => EngineObject.FindObjectsByType<TalvenPopup>();

    public void Dispose() => Window.Dispose();
}
