using Talven.Procedures.Files;
using Talven.Tests.Foundation;
using Group = Talven.Procedures.Files.LocalizedBundle.ContentGroupId;

namespace Talven.Tests.Procedures.Files;

public class LocalizedBundleTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly string _folder = FileFixture.NewScratchFolder();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, true);
    }

    private string BundlePath => Path.Combine(_folder, "en_us");

    private LocalizedBundle Refresh(bool editMode = false)
    {
        var bundle = new LocalizedBundle(BundlePath);
        bundle.RefreshDictionaries(editMode);
        return bundle;
    }

    [Fact]
    public void Files_are_indexed_by_sub_folder_and_extension_and_strays_move_into_their_group_folder()
    {
        FileFixture.Touch(BundlePath, "Sounds/Ding.ogg");
        FileFixture.Touch(BundlePath, "Voice/k1.ogg");
        FileFixture.Touch(BundlePath, "Videos/Stray.ogg");
        FileFixture.Touch(BundlePath, "Loose.ogg");
        FileFixture.Touch(BundlePath, "Images/Logo.PNG");
        FileFixture.Touch(BundlePath, "Models/Pump.glb");
        FileFixture.Touch(BundlePath, "Models/Pump.metadata", "{\"ContentName\":\"Pump.glb\",\"Version\":3}");
        FileFixture.Touch(BundlePath, "notes.txt");
        FileFixture.Touch(BundlePath, ".DS_Store");
        FileFixture.Touch(BundlePath, "Found during Cleanup/Old.glb");

        var bundle = Refresh();

        Assert.True(bundle.GetFilePath("ding", Group.Audio, out _, out _));
        Assert.True(bundle.GetFilePath("K1", Group.Voice, out _, out _));
        Assert.False(bundle.GetFilePath("k1", Group.Audio, out _, out _));
        Assert.True(bundle.GetFilePath("Stray", Group.Audio, out _, out var stray));
        Assert.Equal(Path.Combine(BundlePath, "Sounds", "Stray.ogg"), stray);
        Assert.True(File.Exists(Path.Combine(BundlePath, "Sounds", "Loose.ogg")));
        Assert.True(bundle.GetFilePath("logo", Group.Image, out var ext, out _));
        Assert.Equal(".png", ext);
        Assert.False(bundle.GetFilePath("Old", Group.Model, out _, out _));
        Assert.Contains(_log.Errors, e => e.StartsWith("[LocalizedBundle] Unsupported extension: .txt in "));
        Assert.DoesNotContain(_log.Errors, e => e.Contains(".DS_Store") || e.Contains(".metadata"));
        Assert.Null(LocalizedBundle.GetSubFolderName(Group.Unknown));
    }

    [Fact]
    public void A_duplicate_short_name_is_moved_to_clean_up_with_a_suffix_when_the_name_is_taken()
    {
        FileFixture.Touch(BundlePath, "Models/a.glb", "one");
        FileFixture.Touch(BundlePath, "Models/sub/A.glb", "two");
        FileFixture.Touch(BundlePath, "Found during Cleanup/a.glb", "older");
        FileFixture.Touch(BundlePath, "Found during Cleanup/A.glb", "older");

        var bundle = Refresh();

        Assert.True(bundle.GetFilePath("a", Group.Model, out _, out var kept));
        Assert.True(File.Exists(kept));
        Assert.Single(Directory.GetFiles(Path.Combine(BundlePath, "Models"), "*", SearchOption.AllDirectories));
        var moved = Directory.GetFiles(Path.Combine(BundlePath, "Found during Cleanup")).Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.Equal(3, moved.Count);
        Assert.Contains(moved, n => n!.Equals("a1", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void An_explicit_add_of_a_taken_name_is_refused_and_removing_an_unindexed_path_reports_success()
    {
        FileFixture.Touch(BundlePath, "Images/Valve.jpg");
        string other = FileFixture.Touch(BundlePath, "Images/other/valve.png");
        var bundle = new LocalizedBundle(BundlePath);
        bundle.AddFileToDictionary(Path.Combine(BundlePath, "Images", "Valve.jpg"), false);

        Assert.False(bundle.AddFileToDictionary(other, false));
        Assert.Contains(_log.Errors, e => e.StartsWith("[LocalizedBundle] Can't add " + other + " to dictionary. Same name used for "));
        Assert.True(File.Exists(other));
        Assert.True(bundle.RemoveFileFromDictionary(Path.Combine(BundlePath, "nothing.png")));
        Assert.Contains("[LocalizedBundle] Could not find group for " + Path.Combine(BundlePath, "nothing.png"), _log.Infos);
    }

    [Fact]
    public void A_bundle_without_its_own_dictionary_takes_another_one_found_inside()
    {
        FileFixture.Touch(BundlePath, "Voice/legacy.tvqv", "{\"k\":\"from legacy\"}");

        var bundle = Refresh();

        Assert.Equal("from legacy", bundle.SpeechDictionary["K"]);
    }

    [Fact]
    public void Renaming_moves_the_file_with_its_side_files_and_an_empty_new_id_parks_it()
    {
        FileFixture.Touch(BundlePath, "Models/Pump.glb");
        FileFixture.Touch(BundlePath, "Models/Pump.thumbnail");
        FileFixture.Touch(BundlePath, "Models/Pump.metadata", "{\"ContentName\":\"Pump.glb\",\"Version\":3}");
        var bundle = Refresh();

        string? renamed = bundle.RenameFile("Pump", "Valve", "Models", null, Group.Model);

        Assert.Equal(Path.Combine(BundlePath, "Models", "Valve.glb"), renamed);
        Assert.True(File.Exists(Path.Combine(BundlePath, "Models", "Valve.thumbnail")));
        Assert.Contains("\"ContentName\": \"Valve.glb\"", File.ReadAllText(Path.Combine(BundlePath, "Models", "Valve.metadata")));
        Assert.Contains("\"Version\": 3", File.ReadAllText(Path.Combine(BundlePath, "Models", "Valve.metadata")));
        Assert.True(bundle.GetFilePath("valve", Group.Model, out _, out _));

        string parked = Path.Combine(_folder, "parked");
        Assert.Null(bundle.RenameFile("Valve", null, "Models", parked, Group.Model));
        Assert.True(File.Exists(parked + ".glb"));
        Assert.False(bundle.GetFilePath("valve", Group.Model, out _, out _));
    }

    [Fact]
    public void Renaming_in_the_voice_folder_moves_the_text_even_without_a_clip()
    {
        FileFixture.Touch(BundlePath, "en_us.tvqv", "{\"old\":\"hello\"}");
        var bundle = Refresh();

        Assert.Null(bundle.RenameFile("old", "new", "Voice", null, Group.Voice));

        Assert.Equal("hello", bundle.SpeechDictionary["new"]);
        Assert.False(bundle.SpeechDictionary.ContainsKey("old"));
    }

    [Fact]
    public void A_rename_to_a_name_outside_the_bundle_is_refused()
    {
        FileFixture.Touch(BundlePath, "Models/Pump.glb");
        var bundle = Refresh();

        Assert.Throws<ArgumentException>(() => bundle.RenameFile("Pump", "../../Pump", "Models", null, Group.Model));
        Assert.Throws<ArgumentException>(() => bundle.RenameFile("Pump", "Valve", "../..", null, Group.Model));
    }

    [Fact]
    public void A_damaged_dictionary_is_reported_and_the_files_are_still_indexed()
    {
        FileFixture.Touch(BundlePath, "en_us.tvqv", "{ not json");
        FileFixture.Touch(BundlePath, "Images/Logo.png");

        var bundle = Refresh();

        Assert.Contains(_log.Errors, e => e.StartsWith("[LocalizedBundle] Failed to parse Procedure voice json."));
        Assert.True(bundle.GetFilePath("Logo", Group.Image, out _, out _));
        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(BundlePath, "en_us.tvqv")));
    }
}
