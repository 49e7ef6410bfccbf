using System.IO.Compression;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Files;

public class LangZipTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly string _folder = FileFixture.NewScratchFolder();
    private readonly ProcedureViewerState _state = new();
    private readonly LocalizedLoader _loader;

    public LangZipTests()
    {
        _state.Publish(false);
        _loader = new LocalizedLoader(_state, Path.Combine(_folder, "cache"));
    }

    public void Dispose()
    {
        _loader.Dispose();
        _log.Dispose();
        Directory.Delete(_folder, true);
    }

    private static char Sep => Path.DirectorySeparatorChar;

    [Fact]
    public async Task A_bundle_packs_stored_with_empty_folders_and_without_dot_files_and_unpacks_again()
    {
        string bundle = Path.Combine(_folder, "src", "en_us");
        FileFixture.Touch(bundle, "en_us.tvqv", "{\"k\":\"v\"}");
        FileFixture.Touch(bundle, "Images/Logo.png", "png");
        FileFixture.Touch(bundle, ".DS_Store");
        FileFixture.Touch(bundle, ".hidden/x.png");
        Directory.CreateDirectory(Path.Combine(bundle, "Models"));
        string archive = Path.Combine(_folder, "en_us.langzip");

        await _loader.BuildZipFile(bundle, archive);

        using (var zip = ZipFile.OpenRead(archive))
        {
            var names = zip.Entries.Select(e => e.FullName).ToList();
            var expected = new[] { "en_us" + Sep, "en_us" + Sep + "en_us.tvqv", "en_us" + Sep + "Images" + Sep, "en_us" + Sep + "Images" + Sep + "Logo.png", "en_us" + Sep + "Models" + Sep };
            Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal), names.OrderBy(n => n, StringComparer.Ordinal));
            // Files of a level come before its sub-folders.
            Assert.Equal(new[] { "en_us" + Sep, "en_us" + Sep + "en_us.tvqv" }, names.Take(2));
            Assert.All(zip.Entries.Where(e => e.Length > 0), e => Assert.Equal(e.Length, e.CompressedLength));
        }

        string target = Path.Combine(_folder, "out");
        LocalizedLoader.ExtractZipFile(archive, target, CancellationToken.None);
        Assert.Equal("png", File.ReadAllText(Path.Combine(target, "en_us", "Images", "Logo.png")));
        Assert.True(Directory.Exists(Path.Combine(target, "en_us", "Models")));
        Assert.False(File.Exists(Path.Combine(target, "en_us", ".DS_Store")));
    }

    private string MakeArchive(params (string Name, string Content)[] entries)
    {
        string archive = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".langzip");
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var (name, content) in entries)
        {
            var entry = zip.CreateEntry(name, CompressionLevel.NoCompression);
            if (content.Length == 0) continue;
            using var writer = new StreamWriter(entry.Open());
            writer.Write(content);
        }
        return archive;
    }

    [Fact]
    public void Backslash_names_unpack_into_sub_folders()
    {
        string archive = MakeArchive(("de_de\\", ""), ("de_de\\Voice\\k.ogg", "ogg"));
        string target = Path.Combine(_folder, "out");

        LocalizedLoader.ExtractZipFile(archive, target, CancellationToken.None);

        Assert.Equal("ogg", File.ReadAllText(Path.Combine(target, "de_de", "Voice", "k.ogg")));
    }

    [Fact]
    public void Entries_that_would_land_outside_the_target_are_skipped()
    {
        string target = Path.Combine(_folder, "deep", "out");
        string archive = MakeArchive(("../escaped.txt", "bad"), ("..\\..\\escaped2.txt", "bad"), ("/abs.txt", "bad"), ("ok/fine.txt", "good"));

        LocalizedLoader.ExtractZipFile(archive, target, CancellationToken.None);

        Assert.False(File.Exists(Path.Combine(_folder, "deep", "escaped.txt")));
        Assert.False(File.Exists(Path.Combine(_folder, "escaped2.txt")));
        Assert.Equal("good", File.ReadAllText(Path.Combine(target, "ok", "fine.txt")));
        Assert.Equal(new[] { Path.Combine(target, "ok", "fine.txt") }, Directory.GetFiles(_folder, "*.txt", SearchOption.AllDirectories));
    }

    [Fact]
    public void Cancelling_stops_after_the_file_being_written()
    {
        string archive = MakeArchive(("b/1.txt", "1"), ("b/2.txt", "2"));
        string target = Path.Combine(_folder, "out");
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();

        Assert.Throws<OperationCanceledException>(() => LocalizedLoader.ExtractZipFile(archive, target, cancel.Token));

        Assert.True(File.Exists(Path.Combine(target, "b", "1.txt")));
        Assert.False(File.Exists(Path.Combine(target, "b", "2.txt")));
    }

    private string MakeBomb(int entries, int bytesEach, bool random = false)
    {
        string archive = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".langzip");
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        var bytes = new byte[bytesEach];
        if (random) new Random(7).NextBytes(bytes);
        for (int i = 0; i < entries; i++)
        {
            using var stream = zip.CreateEntry("en_us/Voice/" + i + ".ogg", random ? CompressionLevel.NoCompression : CompressionLevel.Optimal).Open();
            stream.Write(bytes);
        }
        return archive;
    }

    // 32 MiB of zeros packs to about 32 KiB: a thousand times its size, far past anything a bundle of sound needs.
    [Fact]
    public void With_the_default_limits_an_archive_that_unpacks_to_a_thousand_times_its_size_is_refused()
    {
        string archive = MakeBomb(1, 32 << 20);
        string target = Path.Combine(_folder, "out");
        FileFixture.Touch(target, "kept.txt", "mine");

        var error = Assert.Throws<InvalidDataException>(() => LocalizedLoader.ExtractZipFile(archive, target, CancellationToken.None));

        Assert.Contains("bytes; unpacking stopped", error.Message);
        Assert.Equal(new[] { "kept.txt" }, Directory.GetFileSystemEntries(target).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(false, 64 << 10, false)]
    [InlineData(false, 1 << 20, true)]
    [InlineData(true, 0, true)]
    public void The_ratio_to_the_archive_bounds_what_it_unpacks_to_above_its_floor(bool random, long floor, bool unpacks)
    {
        // 1 MiB each: of zeros it packs to about 1 KiB; of noise, stored, to its own size.
        string archive = MakeBomb(1, 1 << 20, random);
        string target = Path.Combine(_folder, "out");
        var limits = new LocalizedLoader.ZipExtractionLimits(1L << 30, 50, 100, floor);
        if (unpacks)
        {
            LocalizedLoader.ExtractZipFile(archive, target, CancellationToken.None, limits);
            Assert.Equal(1 << 20, new FileInfo(Path.Combine(target, "en_us", "Voice", "0.ogg")).Length);
        }
        else
        {
            Assert.Throws<InvalidDataException>(() => LocalizedLoader.ExtractZipFile(archive, target, CancellationToken.None, limits));
        }
    }

    public static TheoryData<int, int, string> ArchivesPastTheLimits => new()
    {
        // 1 MiB of zeros packs to about 1 KiB; the limit is half of what it unpacks to.
        { 2, 1 << 20, "bytes" },
        { 51, 1, "entries" },
    };

    [Theory]
    [MemberData(nameof(ArchivesPastTheLimits))]
    public void An_archive_past_the_limits_stops_with_an_error_and_leaves_nothing(int entries, int bytesEach, string limit)
    {
        string archive = MakeBomb(entries, bytesEach);
        string target = Path.Combine(_folder, "out");
        FileFixture.Touch(target, "kept.txt", "mine");

        var error = Assert.Throws<InvalidDataException>(() =>
            LocalizedLoader.ExtractZipFile(archive, target, CancellationToken.None, new LocalizedLoader.ZipExtractionLimits(1 << 20, 50)));

        Assert.Contains(limit, error.Message);
        Assert.Equal(new[] { "kept.txt" }, Directory.GetFileSystemEntries(target).Select(Path.GetFileName));
    }

    [Fact]
    public async Task Uploading_needs_edit_mode()
    {
        Assert.Equal("[LocalizedLoader] Need to be in edit mode before uploading.", await _loader.SaveAllLanguageFiles(null));
        Assert.Contains("[LocalizedLoader] Need to be in edit mode before uploading.", _log.Errors);
    }
}
