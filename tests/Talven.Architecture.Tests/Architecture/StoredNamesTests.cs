/*
 * Compares the names computed from the built assemblies with a golden text file, and checks the
 * pieces that comparison rests on. The main test takes its lines from StoredNameList.Compute and
 * fails on a difference in either direction, unless an environment variable tells it to rewrite
 * the file instead. The remaining tests use small fixture records to show how a move or rename
 * appears in the lines, and that written names and short-name binding outlast a namespace move.
 */
using Talven.Foundation.Serialization;
using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Architecture;

/// <summary>The names stored files and peers carry stay as the golden list holds them, whatever moves.</summary>
public class StoredNamesTests
{
    private const string GoldenFile = "StoredNames.golden.txt";

    private static string GoldenPath() =>
        Path.Combine(DesktopProgram.RepoRoot(), "tests", "Talven.Architecture.Tests", "Architecture", GoldenFile);

    /// <summary>
    /// Blank lines and lines starting with # are notes in the golden file, so they never count as
    /// names.
    /// </summary>
    private static List<string> Entries(IEnumerable<string> lines) =>
        lines.Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();

    [Fact]
    public void The_stored_and_spoken_names_match_the_golden_list()
    {
        var actual = StoredNameList.Compute(StoredNameList.OurAssemblies());
        // Read in full before the rewrite below opens the same path; the file must therefore exist
        // even in write mode.
        var file = File.ReadAllLines(GoldenPath());
        if (Environment.GetEnvironmentVariable("TALVEN_WRITE_STORED_NAMES") == "1")
        {
            // Only the unbroken run of # lines at the top is carried over; everything after it is
            // replaced by the computed names. Nothing is compared in this mode, so the change
            // shows up only in the file itself.
            File.WriteAllLines(GoldenPath(), file.TakeWhile(l => l.StartsWith('#')).Concat(actual));
            return;
        }
        var golden = Entries(file);
        var differences = StoredNameList.Differences(golden, actual);
        Assert.True(differences.Count == 0,
            $"stored or spoken names differ from {GoldenFile} (- missing now, + new):\n" + string.Join("\n", differences));
    }

    /// <summary>
    /// Each row holds a label, the type that replaces Kept.ViewerRecord, and the two expected
    /// lines. A move keeps the short name before the arrow and changes only the full name; a rename
    /// changes both sides.
    /// </summary>
    public static TheoryData<string, Type, string, string> Changes() => new()
    {
        { "moved namespace", typeof(StoredNameFixtures.Moved.ViewerRecord),
            "- type Owner: ViewerRecord -> Talven.Tests.Architecture.StoredNameFixtures.Kept.ViewerRecord",
            "+ type Owner: ViewerRecord -> Talven.Tests.Architecture.StoredNameFixtures.Moved.ViewerRecord" },
        { "renamed", typeof(StoredNameFixtures.Kept.ViewerRecordRenamed),
            "- type Owner: ViewerRecord -> Talven.Tests.Architecture.StoredNameFixtures.Kept.ViewerRecord",
            "+ type Owner: ViewerRecordRenamed -> Talven.Tests.Architecture.StoredNameFixtures.Kept.ViewerRecordRenamed" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_type_in_a_table_shows_as_a_removed_and_an_added_line(string change, Type changed, string removed, string added)
    {
        var golden = StoredNameList.TableLines("Owner", new TypeDict(typeof(StoredNameFixtures.Kept.ViewerRecord))).ToList();
        var actual = StoredNameList.TableLines("Owner", new TypeDict(changed)).ToList();
        // Differences puts golden-only lines before new ones, so comparing in sequence checks the
        // order as well as that no third line appears.
        Assert.True(new[] { removed, added }.SequenceEqual(StoredNameList.Differences(golden, actual)), change);
    }

    [Fact]
    public void A_foreign_binder_writes_the_same_name_after_a_namespace_move()
    {
        // Files shared with other clients name the class by the foreign namespace, so only the table line moves.
        var kept = new TypeDict(typeof(StoredNameFixtures.Kept.ViewerRecord));
        var moved = new TypeDict(typeof(StoredNameFixtures.Moved.ViewerRecord));
        // The binder gets the foreign names and the same table whose classes are then written, so
        // the two results differ in nothing but the record's own namespace.
        var before = StoredNameList.WrittenLines("Owner", new ForeignTypeNameBinder("Foreign.Records", "Foreign.Records", kept), kept);
        var after = StoredNameList.WrittenLines("Owner", new ForeignTypeNameBinder("Foreign.Records", "Foreign.Records", moved), moved);
        Assert.Equal(["written Owner: ViewerRecord -> Foreign.Records.ViewerRecord, Foreign.Records"], before);
        Assert.Equal(before, after);
    }

    /// <summary>
    /// The rows vary the assembly, null included, and the namespace; only the last segment,
    /// TextViewerSetup, stays the same, so it alone can decide the class.
    /// </summary>
    [Theory]
    [InlineData(null, "Tarnwick.ContentSystem.TextViewerSetup")]
    [InlineData("Talven.App", "Talven.Content.Spaces.TextViewerSetup")]
    [InlineData("Talven.App.Content", "Talven.Content.Spaces.TextViewerSetup")]
    public void A_stored_name_binds_by_its_short_name_whatever_assembly_it_names(string? assembly, string typeName)
    {
        // The split renames the assemblies; files written before it name the old one.
        var binder = new CustomSerializationBinder(Talven.Content.Spaces.ContentSpaceSetup.RestrictedJsonTypes);
        Assert.Equal(typeof(Talven.Content.Spaces.TextViewerSetup), binder.BindToType(assembly, typeName));
    }
}
