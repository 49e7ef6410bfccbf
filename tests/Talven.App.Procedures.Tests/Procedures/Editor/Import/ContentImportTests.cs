/*
 * Runs the image, sound and video imports against a temporary procedure folder and checks the
 * resulting files, records, popups and undo stack. The constructor builds the window, the popup
 * assets and the edit session. A test then writes a source file to a directory of its own, starts
 * ProcessFile or DoDeleteElement on a tracker from the inspector, and lets Run step engine frames
 * until the task ends. Records set up by hand must be in the procedure before the first call to
 * At, because that call shows the procedure and later calls look in the same window.
 */
using Talven.Common.Localization;
using Talven.Common.Procedures;
using Talven.ContentProcessingModule.Util;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Tests.Foundation;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.Editor.Import;

/// <summary>Importing, replacing and deleting content files through the descriptors, with real conversions and undo.</summary>
public sealed class ContentImportTests : IDisposable
{
    /// <summary>
    /// Upper limit of frames for a wait. Run adds a time allowance of 60 seconds to it, while the
    /// wait for the name prompt has the frame limit alone.
    /// </summary>
    private const int Frames = 2000;
    /// <summary>
    /// One small image shared by the tests. They write the same bytes under jpg, JPG and png names,
    /// so a difference in the stored extension comes from the file name and not from the content.
    /// </summary>
    private static readonly byte[] Jpg = Convert.FromBase64String("/9j/4AAQSkZJRgABAgAAAQABAAD//gAQTGF2YzU5LjM3LjEwMAD/2wBDAAgEBAQEBAUFBQUFBQYGBgYGBgYGBgYGBgYHBwcICAgHBwcGBgcHCAgICAkJCQgICAgJCQoKCgwMCwsODg4RERT/xABMAAEBAAAAAAAAAAAAAAAAAAAABgEBAQAAAAAAAAAAAAAAAAAABgcQAQAAAAAAAAAAAAAAAAAAAAARAQAAAAAAAAAAAAAAAAAAAAD/wAARCAAEAAQDASIAAhEAAxEA/9oADAMBAAIRAxEAPwCLAFF/f//Z");

    private readonly EditSessionFixture _session;
    private readonly WindowFixture _window;
    /// <summary>
    /// Kept apart from the procedure's data folder, so that a listing of that folder shows what an
    /// import stored and not what it read.
    /// </summary>
    private readonly string _sources = Directory.CreateTempSubdirectory("talven-import-").FullName;

    // The window's fixture starts the engine host, with fresh state; the rest is made on it.
    public ContentImportTests()
    {
        _window = new WindowFixture();
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false, "", false).Publish(true);
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        _session = new EditSessionFixture();
        _session.Editor.ImportMedia = new ContentImportMedia();
    }

    /// <summary>
    /// Set by the first call to At, so that the procedure is shown once and later calls find their
    /// trackers in that same window.
    /// </summary>
    private bool _shown;

    /// <summary>The procedure in the window, shown once the test has set up its records.</summary>
    private TypeInstanceTracker At(params string[] address)
    {
        if (!_shown) _window.Show(_session.Procedure);
        _shown = true;
        return _window.At(address);
    }

    private EngineTestHost Host => _window.Tree.Host;
    private LogCapture Log => _window.Tree.Log;

    public void Dispose()
    {
        _window.Dispose();
        _session.Dispose();
        // Deletes recursively, because the source files the tests wrote are still in the
        // directory.
        Directory.Delete(_sources, true);
    }

    private List<TalvenPopup> OpenPopups() => EngineObject.FindObjectsByType<TalvenPopup>();

    private static Button Slot(TalvenPopup popup, int index) => popup.ButtonSlots[index];

    /// <summary>
    /// Builds a path below the procedure's data folder: Data("common", "Images") ends in
    /// data/common/Images, and Data() with no parts is the data folder itself.
    /// </summary>
    private string Data(params string[] parts) => Path.Combine(new[] { _session.Folder, "data" }.Concat(parts).ToArray());

    private string Source(string name, byte[] bytes)
    {
        string path = Path.Combine(_sources, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Steps the host instead of blocking on the task, so that work waiting for an engine frame can
    /// go on. The task must be able to finish without further input: a test that has to answer a
    /// popup starts the task first, presses the button, and only then calls this.
    /// </summary>
    private void Run(Task task)
    {
        // The import runs converters in other processes, which a busy machine slows far more than frames.
        Host.RunUntil(() => task.IsCompleted, Frames, TimeSpan.FromSeconds(60), "the import");
        Assert.True(task.IsCompleted, "the import did not finish");
        // Rethrows the task's own exception without an AggregateException around it, so a failing
        // import shows its real cause in the test result.
        task.GetAwaiter().GetResult();
    }

    private T Run<T>(Task<T> task)
    {
        // The cast selects the overload for a plain Task. Without it the call would bind to this
        // generic method again and recurse without end.
        Run((Task)task);
        return task.GetAwaiter().GetResult();
    }

    private TypeInstanceTracker Images => At("Images");

    /// <summary>
    /// Gives the tracker of the first image. The list is expanded and laid out before its rows are
    /// read, and AddLogo must have run before the window was first shown, or there is no row to
    /// take.
    /// </summary>
    private TypeInstanceTracker Logo()
    {
        Images.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _window.Frame.UpdateLayout();
        return Images.NestedTrackers![0];
    }

    /// <summary>
    /// Puts a stored image and its record in place directly, without an import, so the undo stack
    /// stays empty and a later count of 0 means that the import recorded nothing. The file is a
    /// png, so a jpg imported over it would show in the folder listing.
    /// </summary>
    private ImageContentConfiguration AddLogo()
    {
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Data("common", "Images")).FullName, "Logo.png"), Jpg);
        var logo = new ImageContentConfiguration { FileName = "Logo", UID = "F:1" };
        _session.Procedure.Images.Add(logo);
        return logo;
    }

    /// <summary>
    /// Names are sorted so that they can be compared with a fixed list. A missing folder counts as
    /// empty, so a check for no files holds whether the folder was removed or never made.
    /// </summary>
    private string[] Files(params string[] folder) =>
        Directory.Exists(Data(folder)) ? Directory.GetFiles(Data(folder)).Select(f => Path.GetFileName(f)).Order().ToArray() : Array.Empty<string>();

    /// <summary>
    /// Skips popups that are already destroyed but can still be found, and gives null when no open
    /// popup has this header.
    /// </summary>
    private TalvenPopup? Popup(string header) => OpenPopups().FirstOrDefault(p => !p.IsDestroyed && p.HeaderText?.Text == header);

    [Fact]
    public void An_image_keeps_its_capital_extension_with_its_metadata_and_one_undo_removes_both()
    {
        string source = Source("Logo.JPG", Jpg);
        Run(ProcedureContentImport.ImageImport.ProcessFile(Images, null, source, null, "common", VariantInfo.FromLocal("common", "Logo.JPG")));

        // The stored file keeps the capital extension, while the record's FileName below carries
        // the name without it.
        Assert.Equal(new[] { "Logo.JPG", "Logo.metadata" }, Files("common", "Images"));
        var image = Assert.Single(_session.Procedure.Images);
        Assert.Equal("Logo", image.FileName);
        Assert.Equal("Logo.JPG", image.GetVariantInfo("common")!.ImportedFileName);
        Assert.True(File.Exists(source));

        // A single undo has to take back the record, the image and its metadata, which holds only
        // if the import recorded them as one step.
        _window.Stack.Undo(false, false);
        Assert.Empty(_session.Procedure.Images);
        Assert.Empty(Files("common", "Images"));
    }

    [Fact]
    public void A_wav_sound_is_stored_as_ogg()
    {
        string source = Source("Beep.wav", Wav());
        Run(ProcedureContentImport.AudioImport.ProcessFile(At("Sounds"), null, source, null, "common", null));

        // Looks only for the ogg, so other files beside it would not fail the test.
        Assert.Contains("Beep.ogg", Files("common", "Sounds"));
        Assert.Equal("Beep", Assert.Single(_session.Procedure.Sounds).FileName);
    }

    [Fact]
    public void A_video_is_stored_as_mp4_with_its_metadata_and_a_ktx2_thumbnail()
    {
        string source = Path.Combine(_sources, "Clip.avi");
        // The input clip is made on the spot by ffmpeg: one second at ten frames a second, 160 by
        // 120 pixels. The exit code is checked before the import, so a failed setup is not taken
        // for a failed import.
        var make = FfmpegRun.RunAsync(new ToolArguments().Words("-loglevel error -y -f lavfi -i testsrc=size=160x120:rate=10 -t 1").Quoted(source));
        Assert.Equal(0, Run(make).ExitCode);
        Run(ProcedureContentImport.VideoImport.ProcessFile(At("Videos"), null, source, null, "common", null));

        Assert.Equal(new[] { "Clip.metadata", "Clip.mp4", "Clip.thumbnail" }, Files("common", "Videos"));
        // The name Clip.thumbnail does not tell the format, so the first twelve bytes are compared
        // with the identifier that opens a KTX2 file.
        byte[] head = File.ReadAllBytes(Data("common", "Videos", "Clip.thumbnail"))[..12];
        Assert.Equal(new byte[] { 0xAB, 0x4B, 0x54, 0x58, 0x20, 0x32, 0x30, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A }, head);
        var video = Assert.Single(_session.Procedure.Videos);
        // A video record comes with one instance, whose alias is the file name without its
        // extension.
        Assert.Equal("Clip", Assert.Single(video.Instances).Alias);
    }

    [Fact]
    public void An_ogg_that_does_not_load_fails_with_the_loaders_error_and_leaves_nothing()
    {
        string store = ProcedureContentUtility.TempDeletedFileFolder!;
        // The store may already hold files, so its content is noted first and the last check looks
        // only for names that were not there before.
        var before = Directory.GetFiles(store).ToHashSet();
        string source = Source("Broken.ogg", "not a sound"u8.ToArray());
        Run(ProcedureContentImport.AudioImport.ProcessFile(At("Sounds"), null, source, null, "common", null));

        // The failure reaches the user as a popup and is not thrown: Run would have rethrown an
        // exception before this line.
        var popup = Popup("Failed to import Broken");
        Assert.NotNull(popup);
        Assert.Contains("Could not load audio format", popup!.MessageText!.Text);
        Assert.Empty(_session.Procedure.Sounds);
        Assert.Empty(Files("common", "Sounds"));
        Assert.All(Directory.GetFiles(store), f => Assert.Contains(f, before));
    }

    [Fact]
    public void A_first_language_variant_adds_its_file_and_variant_info_and_one_undo_removes_both()
    {
        var logo = AddLogo();
        string source = Source("Logo-de.jpg", Jpg);
        Run(ProcedureContentImport.ImageImport.ProcessFile(Logo(), "Logo", source, null, "en_us",
            VariantInfo.FromLocal("en_us", "Logo-de.jpg")));

        // The variant is stored under the record's name, Logo, and not under the name of the
        // source. Logo-de.jpg lives on only in the variant info checked below.
        Assert.Equal(new[] { "Logo.jpg", "Logo.metadata" }, Files("en_us", "Images"));
        // Read from the procedure again, so the check does not depend on the import having kept
        // the same record object.
        logo = _session.Procedure.Images[0];
        Assert.Equal("Logo-de.jpg", logo.GetVariantInfo("en_us")!.ImportedFileName);

        _window.Stack.Undo(false, false);
        Assert.Empty(Files("en_us", "Images"));
        // The record had no variant infos before the import, so undo must bring back null and not
        // an empty collection.
        Assert.Null(_session.Procedure.Images[0].VariantInfos);
        Assert.Equal(new[] { "Logo.png" }, Files("common", "Images"));
    }

    [Fact]
    public void Replacing_a_missing_common_file_logs_and_changes_nothing()
    {
        AddLogo();
        // The record stays while its file goes. A replacement needs the old file, so the import
        // stops with a log line and the task still ends normally.
        File.Delete(Data("common", "Images", "Logo.png"));
        Run(ProcedureContentImport.ImageImport.ProcessFile(Logo(), "Logo", Source("New.jpg", Jpg), null, "common", null));

        Assert.Contains(Log.Lines, l => l.Text.Contains(" Could not find old file Logo in "));
        Assert.Empty(Files("common", "Images"));
        Assert.Equal(0, _window.Stack.RecordCount);
    }

    /// <summary>
    /// The locale ../outside would resolve to a folder beside data, ../../Escape would climb out of
    /// the locale's folder, and Lo* would match Logo.png if it were used as a search pattern.
    /// </summary>
    [Theory]
    [InlineData("../outside", null)]
    [InlineData("en_us", "../../Escape")]
    [InlineData("en_us", "Lo*")]
    public void Locales_and_names_that_are_not_plain_file_names_are_refused(string locale, string? oldName)
    {
        AddLogo();
        // Without an old name the import is a new image on the list; with one it is a replacement
        // on the image's own row.
        var tracker = oldName is null ? Images : Logo();
        Run(ProcedureContentImport.ImageImport.ProcessFile(tracker, oldName, Source("x.jpg", Jpg), null, locale, null));

        Assert.Equal(0, _window.Stack.RecordCount);
        Assert.False(Directory.Exists(Path.Combine(_session.Folder, "outside")));
        // Only common may exist, so a refused import must not even leave an empty en_us folder
        // behind.
        Assert.Equal(new[] { "common" }, Directory.GetDirectories(Data()).Select(Path.GetFileName));
    }

    [Fact]
    public void A_taken_name_asks_for_another_and_cancelling_leaves_no_files()
    {
        AddLogo();
        // The bundles know the name once read.
        Run(_session.Viewer.procedurePlayer!.LocalizedLoader!.LoadLocalizedModules(false));
        string store = ProcedureContentUtility.TempDeletedFileFolder!;
        var before = Directory.GetFiles(store).ToHashSet();
        var task = ProcedureContentImport.ImageImport.ProcessFile(Images, null, Source("Logo.jpg", Jpg), null, "common", null);
        // Also stops when the task ends without asking, so the check for the prompt fails at once
        // instead of after the full number of frames.
        Host.RunUntil(() => task.IsCompleted || Popup(ProcedureContentUtility.NameTakenMessage) is not null, Frames);
        var prompt = Popup(ProcedureContentUtility.NameTakenMessage);
        Assert.NotNull(prompt);
        // The first button cancels, which lets the waiting import end. Run could not finish before
        // this press.
        Slot(prompt!, 0).Press();
        Run(task);

        Assert.Single(_session.Procedure.Images);
        Assert.Equal(new[] { "Logo.png" }, Files("common", "Images"));
        Assert.All(Directory.GetFiles(store), f => Assert.Contains(f, before));
    }

    [Fact]
    public void The_common_variant_cannot_be_deleted_and_a_language_variant_comes_back_with_one_undo()
    {
        AddLogo();
        Run(ProcedureContentImport.ImageImport.DoDeleteElement(Logo(), "common", "Logo"));
        var refused = Popup("Failed to delete Logo");
        Assert.NotNull(refused);
        Assert.Equal("You can not delete the common variant", refused!.MessageText!.Text);
        Assert.Equal(new[] { "Logo.png" }, Files("common", "Images"));

        // The variant's files are written by hand, so the undo at the end can only be taking back
        // the deletion.
        Directory.CreateDirectory(Data("en_us", "Images"));
        File.WriteAllBytes(Data("en_us", "Images", "Logo.jpg"), Jpg);
        File.WriteAllText(Data("en_us", "Images", "Logo.metadata"), "{}");
        Run(ProcedureContentImport.ImageImport.DoDeleteElement(Logo(), "en_us", "Logo"));
        Assert.Empty(Files("en_us", "Images"));

        _window.Stack.Undo(false, false);
        Assert.Equal(new[] { "Logo.jpg", "Logo.metadata" }, Files("en_us", "Images"));
    }

    /// <summary>
    /// The common locale leaves the title as it is. Another locale adds its language name and code,
    /// as in "for German (de_de)".
    /// </summary>
    [Theory]
    [InlineData("common", "Select a replacement image file")]
    [InlineData("en_us", "Select a replacement image file for English (en_us)")]
    [InlineData("de_de", "Select a replacement image file for German (de_de)")]
    public void The_replacement_title_names_the_language(string locale, string expected) =>
        Assert.Equal(expected, ProcedureContentImport.AppendLanguage(ProcedureContentImport.ImageImport.ReplaceTitle, locale));

    /// <summary>A tenth of a second of 16-bit mono silence.</summary>
    private static byte[] Wav()
    {
        // 800 samples at 8000 a second last 0.1 seconds and take 1600 bytes, so the RIFF size is
        // 36 + 1600 = 1636 and the whole file has 1644 bytes.
        const int rate = 8000, samples = 800;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The tags are written as byte arrays because BinaryWriter puts a length before a string,
        // which would break the header. Its numbers are little-endian, as RIFF requires.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples * 2);
        // The values climb from 0 to 7800 in steps of 200 and start over after 40 samples, 200
        // times a second.
        for (int i = 0; i < samples; i++) w.Write((short)(i % 40 * 200));
        w.Flush();
        return stream.ToArray();
    }
}
