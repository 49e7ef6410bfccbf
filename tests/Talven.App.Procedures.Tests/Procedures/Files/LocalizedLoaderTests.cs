/*
 * Runs LocalizedLoader against real files in a scratch folder: which bundle a content name
 * resolves to, speech texts, free names, list merging, edit mode, the change event and the
 * thumbnail cache. The constructor prepares the folders and publishes the viewer state. A test
 * then lays out its bundles with Data or FileFixture.Touch and calls LoadLocal, which points the
 * state at the procedure folder, sets the language and loads. Files must therefore exist before
 * LoadLocal, unless the test announces them through AddFileToBundle.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Tests.Foundation;
using Group = Talven.Procedures.Files.LocalizedBundle.ContentGroupId;

namespace Talven.Tests.Procedures.Files;

public class LocalizedLoaderTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly string _folder = FileFixture.NewScratchFolder();
    private readonly string _procedureFolder;
    private readonly string _cache;
    private readonly ProcedureViewerState _state = new();
    private LocalizedLoader? _loader;

    public LocalizedLoaderTests()
    {
        _procedureFolder = Path.Combine(_folder, "proc");
        _cache = Path.Combine(_folder, "cache");
        Directory.CreateDirectory(_procedureFolder);
        // Published before a test body runs, so each loader built here receives a state that is
        // already published.
        _state.Publish(false);
    }

    public void Dispose()
    {
        // The loader stays null when a test fails before creating one. The scratch folder goes
        // last because the loader's procedure and cache folders lie inside it.
        _loader?.Dispose();
        _log.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Creates a file below proc/data and returns its full path, which tests compare with the
    /// loader's answers. The first segment of the relative path is the bundle name, such as "en_us"
    /// or "common".
    /// </summary>
    private string Data(string relative) => FileFixture.Touch(Path.Combine(_procedureFolder, "data"), relative);

    private async Task<LocalizedLoader> LoadLocal(string? language = "en_US", bool edit = false)
    {
        // The manager is not handed to the loader; publishing it is the only link, so this has to
        // happen before the load.
        if (edit)
        {
            var manager = new ProcedureManagerState();
            manager.Publish(true);
            manager.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        }
        _state.EditorProcedureFolder.Set(_procedureFolder);
        _loader = new LocalizedLoader(_state, _cache);
        // The default "en_US" is matched with the folder "en_us", so the loader lowers the case of
        // the code. The language has to be set before the load.
        _loader.SetLanguage(language);
        var (ok, error) = await _loader.LoadLocalizedModules(edit);
        // Success is asserted here, so a test that only awaits this helper still proves that the
        // load worked.
        Assert.True(ok);
        Assert.Null(error);
        return _loader;
    }

    [Fact]
    public async Task The_language_bundle_hides_common_and_a_specific_bundle_can_be_asked_for()
    {
        string mine = Data("en_us/Models/Pump.glb");
        string shared = Data("common/Models/Pump.glb");
        Data("common/Images/Logo.png");
        Data("de_de/Models/Other.glb");

        var loader = await LoadLocal();

        // Both bundles hold a Pump model and the current language wins. The name is given without
        // extension and in another case, so the lookup ignores both.
        Assert.Equal((true, mine), loader.GetContentPath("pump", Group.Model));
        Assert.Equal((true, shared), loader.GetContentPath("Pump", Group.Model, "common"));
        Assert.True(loader.GetImagePath("logo").Found);
        // The de_de bundle is known to the loader, but a plain lookup searches just the current
        // language and common.
        Assert.False(loader.GetContentPath("Other", Group.Model).Found);
        // The current language leads, common follows, then the remaining languages.
        // AllLanguageBundles keeps that order but leaves common out.
        Assert.Equal(new[] { "en_us", "common", "de_de" }, loader.AllLocales);
        Assert.Equal(new[] { "en_us", "de_de" }, loader.AllLanguageBundles.Select(b => b.Name));
        var all = new List<string>();
        loader.AddAllContentPaths("Pump", Group.Model, all);
        // Unlike GetContentPath this collects the hidden file too, with the language's own file
        // ahead of the shared one.
        Assert.Equal(new[] { mine, shared }, all);
    }

    [Fact]
    public async Task Voice_and_audio_try_each_other_in_both_orders()
    {
        string sound = Data("common/Sounds/k1.ogg");
        string voice = Data("en_us/Voice/k2.ogg");

        var loader = await LoadLocal();

        // k1 exists only under Sounds and k2 only under Voice, so each call succeeds through the
        // other kind. The fallback also crosses bundles, since k1 lies in common.
        Assert.Equal((true, sound), loader.GetVoicePath("k1"));
        Assert.Equal((true, voice), loader.GetAudioPath("k2"));
        Assert.Equal((false, null), loader.GetAudioPath("none"));
        Assert.Contains("[LocalizedLoader] Could not locatee audio file none", _log.Infos);
    }

    [Fact]
    public async Task Speech_is_looked_up_in_the_language_then_in_common()
    {
        // The text file sits directly in the bundle folder and carries the folder's name.
        FileFixture.Touch(Path.Combine(_procedureFolder, "data", "en_us"), "en_us.tvqv", "{\"a\":\"mine\"}");
        FileFixture.Touch(Path.Combine(_procedureFolder, "data", "common"), "common.tvqv", "{\"a\":\"shared\",\"b\":\"only shared\"}");

        var loader = await LoadLocal();

        // The key is the part after "F#" and its case is ignored, so "F#A" finds "a". Both bundles
        // define it and the language's text wins.
        Assert.Equal("mine", loader.GetTextForPrefixedID("F#A"));
        Assert.Equal("only shared", loader.GetTextForPrefixedID("F#b"));
        Assert.Null(loader.GetTextForPrefixedID("F#c"));
        Assert.Null(loader.GetTextForPrefixedID(""));
    }

    [Fact]
    public async Task A_missing_language_folder_is_created_and_the_load_succeeds()
    {
        // Only common exists before the load. The folder made for "fr_FR" is the lower-case
        // "fr_fr".
        Directory.CreateDirectory(Path.Combine(_procedureFolder, "data", "common"));

        await LoadLocal("fr_FR");

        Assert.True(Directory.Exists(Path.Combine(_procedureFolder, "data", "fr_fr")));
    }

    /// <summary>
    /// The code becomes the name of a folder under data, so one with a separator or a parent step
    /// would lead somewhere else. No load is needed, because SetLanguage itself throws.
    /// </summary>
    [Theory]
    [InlineData("../../etc")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void A_language_code_that_is_no_folder_name_is_refused(string code)
    {
        _loader = new LocalizedLoader(_state, _cache);
        Assert.Throws<ArgumentException>(() => _loader.SetLanguage(code));
        // A refused code leaves the language as it was, here the "en_us" a new loader starts with.
        Assert.Equal("en_us", _loader.CurrentLanguage);
    }

    [Fact]
    public async Task Free_names_count_up_from_a_trailing_number_and_voice_texts_count_as_taken()
    {
        Data("en_us/Models/Valve7.glb");
        Data("common/Models/Valve8.glb");
        Data("en_us/Sounds/Speech Audio.ogg");
        FileFixture.Touch(Path.Combine(_procedureFolder, "data", "en_us"), "en_us.tvqv", "{\"Voice\":\"x\"}");

        var loader = await LoadLocal();

        // The name is trimmed, then counting starts from its own number: 7 is taken in en_us and 8
        // in common, which gives 9. Files of both bundles count as taken.
        Assert.Equal("Valve9", loader.GetUnusedObjectName("  Valve7 ", null, Group.Model));
        // An empty or null name falls back to a default for the group. "Speech Audio" is taken and
        // gets a 1 without a space, while "Image" is free and stays bare.
        Assert.Equal("Speech Audio1", loader.GetUnusedObjectName("", null, Group.Audio));
        Assert.Equal("Image", loader.GetUnusedObjectName(null, null, Group.Image));
        // No file is called Voice; the key in the speech texts alone makes the name taken.
        Assert.Equal("Voice1", loader.GetUnusedObjectName("Voice", null, Group.Voice));
    }

    /// <summary>
    /// 2147483647 is the largest int, so its successor needs a wider type. The twenty nines exceed
    /// even a 64-bit integer, and the carry adds a digit. The text before the number is kept.
    /// </summary>
    [Theory]
    [InlineData("scan20240101123045", "scan20240101123045", "scan20240101123046")]
    [InlineData("IMG_99999999999999999999", "IMG_99999999999999999999", "IMG_100000000000000000000")]
    [InlineData("2147483647", "2147483647", "2147483648")]
    public async Task A_trailing_number_longer_than_an_int_still_counts_up(string baseName, string taken, string expected)
    {
        Data("en_us/Images/" + taken + ".png");

        var loader = await LoadLocal();

        Assert.Equal(expected, loader.GetUnusedObjectName(baseName, null, Group.Image));
    }

    [Fact]
    public async Task Content_lists_lose_repeated_names_and_gain_files_found_in_bundles()
    {
        Data("common/Images/B.png");
        Data("en_us/Images/a.png");
        var loader = await LoadLocal();
        var images = new List<ImageContentConfiguration>
        {
            new() { FileName = "A" }, new() { FileName = "a" }, new() { FileName = " " },
        };

        // "a" repeats "A" when case is ignored, so the later entry goes, and the blank name
        // becomes "<Missing>". The file a.png is already covered by "A", which leaves B as the
        // only addition. The list is changed in place and the return value holds just the new
        // entries.
        var added = loader.UpdateContentListWithBundleFiles(images, Group.Image);

        Assert.Equal(new[] { "A", "<Missing>", "B" }, images.Select(i => i.FileName));
        Assert.Equal("B", Assert.Single(added).FileName);
        Assert.Contains(_log.Errors, e => e == "[LocalizedLoader] Procedure defines same content twice: " + typeof(ImageContentConfiguration).FullName + ": a deleting last entry");
    }

    [Fact]
    public async Task Edit_mode_gives_language_bundles_their_voice_data_and_copies_keys_in_all_of_them()
    {
        FileFixture.Touch(Path.Combine(_procedureFolder, "data", "en_us"), "en_us.tvqv", "{\"old\":\"hello\"}");
        FileFixture.Touch(Path.Combine(_procedureFolder, "data", "de_de"), "de_de.tvqv", "{\"old\":\"hallo\"}");
        var loader = await LoadLocal(edit: true);

        // The common bundle exists although no file was written for it, but it gets no voice data.
        Assert.Null(loader.GetBundle("common")!.LanguageData);
        // The copy reaches de_de as well as the current language, and each bundle keeps its own
        // text under the new key.
        loader.CopyLanguageKey("old", "new");

        Assert.Equal("hello", loader.GetBundle("en_us")!.LanguageData!.GetXMLTextForKey("new"));
        Assert.Equal("hallo", loader.GetBundle("de_de")!.LanguageData!.GetXMLTextForKey("new"));
    }

    [Fact]
    public async Task The_file_dictionary_event_fires_on_load_and_on_bundle_changes()
    {
        int raised = 0;
        void OnChanged() => raised++;
        // The event is static and outlives the loader, so the handler has to come off in the
        // finally block or it would go on counting loads in other tests.
        LocalizedLoader.FileDictionaryChanged += OnChanged;
        try
        {
            var loader = await LoadLocal();
            Assert.Equal(1, raised);
            // Written after the load, so the loader learns of this file through AddFileToBundle.
            string added = Data("en_us/Images/New.png");
            loader.AddFileToBundle("en_us", added);
            Assert.Equal(2, raised);
            Assert.True(loader.GetImagePath("new").Found);
            loader.DeleteFileFromBundle("en_us", added);
            Assert.False(loader.GetImagePath("new").Found);
        }
        finally
        {
            LocalizedLoader.FileDictionaryChanged -= OnChanged;
        }
    }

    [Fact]
    public async Task Thumbnails_mirror_the_data_layout_and_are_made_once()
    {
        string model = Data("en_us/Models/Valve.glb");
        string image = Data("common/Images/Valve.jpg");
        var loader = await LoadLocal();

        // The path below data is repeated under the cache folder with the extension changed to
        // .png, so a model and an image of the same name stay apart by their folders.
        Assert.Equal(Path.Combine(loader.ThumbnailCacheFolder, "en_us", "Models", "Valve.png"), loader.GetThumbnailCachePath(model));
        Assert.Equal(Path.Combine(loader.ThumbnailCacheFolder, "common", "Images", "Valve.png"), loader.GetThumbnailCachePath(image));

        int runs = 0;
        async Task<bool> Generator(BaseContentConfiguration? _, string target)
        {
            runs++;
            // The delay keeps the first run going while the second request arrives. Both then
            // await one run and receive the same result.
            await Task.Delay(20);
            await File.WriteAllTextAsync(target, "png");
            return true;
        }
        var both = await Task.WhenAll(loader.UpdateInThumbnailCache(null, model, Generator), loader.UpdateInThumbnailCache(null, model, Generator));
        Assert.Equal(1, runs);
        Assert.Equal(both[0], both[1]);

        // A changed file drops its picture, so the next request makes it again.
        loader.AddFileToBundle("en_us", model);
        await loader.UpdateInThumbnailCache(null, model, Generator);
        Assert.Equal(2, runs);

        // A generator that returns false and a source file that does not exist both give null
        // instead of an exception.
        Assert.Null(await loader.UpdateInThumbnailCache(null, image, (_, _) => Task.FromResult(false)));
        Assert.Null(await loader.UpdateInThumbnailCache(null, Path.Combine(_folder, "missing.glb"), Generator));
        Assert.False(File.Exists(loader.GetThumbnailCachePath(image)));
    }

    [Fact]
    public void A_content_path_without_a_data_folder_stays_inside_the_thumbnail_cache()
    {
        _loader = new LocalizedLoader(_state, _cache);
        string path = _loader.GetThumbnailCachePath("/somewhere/../../x/Valve.glb");
        // The separator is part of the prefix, so a sibling folder whose name merely begins like
        // the cache folder would not pass.
        Assert.StartsWith(_loader.ThumbnailCacheFolder + Path.DirectorySeparatorChar, path);
    }
}
