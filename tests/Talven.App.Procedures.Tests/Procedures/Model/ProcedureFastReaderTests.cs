/*
 * Checks ProcedureFastReader.TryRead and Procedure.DeserializeProcedure against plain
 * Newtonsoft.Json reading of the same text. LibraryRead supplies the reference result, with null
 * standing for a failed read, and AssertSameGraph hands both results to Compare, which walks the
 * two object graphs by reflection. The tests on fixture files require the fast pass to succeed.
 * The tests on edited samples state for each form whether it should, then compare what
 * DeserializeProcedure returns in either case. The remaining tests cover short, truncated and
 * deeply nested texts and parallel reads.
 */
using System.Collections;
using System.Reflection;
using Newtonsoft.Json;
using Talven.Common.Procedures;

namespace Talven.Tests.Procedures.Model;

/// <summary>
/// The procedure file's own reader against the library reading the same text with the same settings: the
/// same procedure, field for field (private ones too), or the same failure.
/// </summary>
public class ProcedureFastReaderTests
{
    /// <summary>
    /// Turns the listed failures into null, so a failed read can be compared with the null that
    /// DeserializeProcedure returns on bad text. An exception of another kind is not caught and
    /// fails the test that called this.
    /// </summary>
    private static Procedure? LibraryRead(string json)
    {
        try
        {
            // The settings come from the same method that production code exposes, so converters
            // and limits set there also shape the reference result.
            return JsonConvert.DeserializeObject<Procedure>(json, Procedure.GetProcedureDeserializeSettings());
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// Each entry is a full path and becomes a test case of its own, so a further .tvqp file in the
    /// Fixtures folder is covered without a change here. The folder has to be present in the test
    /// output directory, since Directory.GetFiles throws when it is missing.
    /// </summary>
    public static TheoryData<string> RealFiles()
    {
        var files = new TheoryData<string> { Fixture.PathOf("sample.tvqp") };
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Procedures", "Files", "Fixtures"), "*.tvqp"))
            files.Add(file);
        return files;
    }

    [Theory]
    [MemberData(nameof(RealFiles))]
    public void Real_files_are_read_by_the_fast_pass_into_the_same_procedure(string path)
    {
        string json = File.ReadAllText(path);
        // Requiring true matters here: comparing graphs alone would not show a fixture that had
        // quietly dropped to the slower library route.
        Assert.True(ProcedureFastReader.TryRead(json, out var fast), "the fast pass should take " + Path.GetFileName(path));
        AssertSameGraph(LibraryRead(json), fast);
    }

    // Edits of the sample: the usual forms the fast pass takes (true), and the unusual ones it leaves to the
    // library (which then gives the same procedure or the same failure).
    [Theory]
    [InlineData("\"InternalFormatCount\": 7", "\"InternalFormatCount\": \"7\"", false)]
    [InlineData("\"InternalFormatCount\": 7", "\"InternalFormatCount\": 7.6", false)]
    [InlineData("\"InternalFormatCount\": 7", "\"InternalFormatCount\": 99999999999", false)]
    [InlineData("\"InternalFormatCount\": 7", "\"InternalFormatCount\": 010", true)]
    [InlineData("\"InternalFormatCount\": 7", "\"InternalFormatCount\": 0x1F", true)]
    [InlineData("\"InternalFormatCount\": 7", "\"InternalFormatCount\": null", false)]
    [InlineData("\"InternalFormatCount\": 7", "\"internalformatcount\": 8", true)]
    [InlineData("\"InternalFormatCount\": 7", "\"InternalFormatCount\": 7, \"InternalFormatCount\": 9", true)]
    [InlineData("\"InternalFormatCount\": 7", "\"InternalFormatCount\": /* seven */ 7", false)]
    [InlineData("\"InternalFormatCount\": 7", "\"NoSuchMember\": {\"a\": [1, {\"b\": 2}]}, \"InternalFormatCount\": 7", true)]
    [InlineData("\"VersionBehaviour\": \"AutoUpdate\"", "\"VersionBehaviour\": \"autoupdate\"", true)]
    [InlineData("\"VersionBehaviour\": \"AutoUpdate\"", "\"VersionBehaviour\": 2", true)]
    [InlineData("\"VersionBehaviour\": \"AutoUpdate\"", "\"VersionBehaviour\": \"Sometimes\"", false)]
    [InlineData("\"MemoryUsagePeak\": 104857600", "\"MemoryUsagePeak\": 1e8", false)]
    [InlineData("\"MemoryUsagePeak\": 104857600", "\"MemoryUsagePeak\": true", false)]
    [InlineData("\"ShowHighlight\": false", "\"ShowHighlight\": 0", false)]
    [InlineData("\"ShowHighlight\": false", "\"ShowHighlight\": \"false\"", false)]
    [InlineData("\"Title\": \"Prüfung der Pumpe\"", "\"Title\": 12.50", false)]
    [InlineData("\"Title\": \"Prüfung der Pumpe\"", "\"Title\": \"2026-01-02T03:04:05Z\"", true)]
    [InlineData("\"Title\": \"Prüfung der Pumpe\"", "\"$type\": \"Other\", \"Title\": \"x\"", false)]
    [InlineData("\"Title\": \"Prüfung der Pumpe\"", "\"Title\": null", true)]
    [InlineData("\"ID\": \"Legacy id\",\n              \"Type\": \"GrabAndPlace\"", "\"Type\": \"GrabAndPlace\",\n              \"ID\": \"Legacy id\"", true)]
    [InlineData("\"ID\": \"Legacy id\",\n              \"Type\": \"GrabAndPlace\"", "\"ID\": 5,\n              \"Type\": \"GrabAndPlace\"", false)]
    [InlineData("\"ID\": \"Legacy id\",\n              \"Type\": \"GrabAndPlace\"", "\"ID\": \"Legacy id\",\n              \"Type\": \"grabandplace\"", true)]
    [InlineData("\"ID\": \"Legacy id\",\n              \"Type\": \"GrabAndPlace\"", "\"ID\": \"Legacy id\",\n              \"Type\": \"NoSuchOperation\"", true)]
    [InlineData("\"ID\": \"Legacy id\",\n              \"Type\": \"GrabAndPlace\"", "\"Position\": {\"x\": 1},\n              \"Type\": \"GrabAndPlace\"", true)]
    [InlineData("\"ID\": \"Legacy id\",\n              \"Type\": \"GrabAndPlace\"", "\"ID\": \"Legacy id\"", true)]
    [InlineData("\"Target\": \"Wrench\"", "\"Target\": 3", false)]
    [InlineData("\"PlaceAtOriginalPosition\": false", "\"PlaceAtOriginalPosition\": null", true)]
    [InlineData("\"x\": 0.0,\n                \"y\": 0.2", "\"x\": \"1.5\",\n                \"y\": 0.2", true)]
    [InlineData("\"x\": 0.0,\n                \"y\": 0.2", "\"x\": 1,\n                \"y\": -0.0", true)]
    [InlineData("\"Operations\": [", "\"Operations\": [null, 3,", false)]
    [InlineData("\"Operations\": [", "\"Operations\": null, \"Operations\": [", true)]
    [InlineData("\"TalvenXRVersion\": [", "\"TalvenXRVersion\": [null,", false)]
    [InlineData("\"TalvenXRVersion\": [", "\"TalvenXRVersion\": [1.5,", false)]
    [InlineData("\"GuidanceColor\": {", "\"GuidanceColor\": {\"r\": \"0.5\",", true)]
    [InlineData("\"PanelPosition\": {", "\"PanelPosition\": null, \"PanelRotation\": null, \"Unused\": {", true)]
    // Vectors, text enumerations, optional values and type keys: the forms set without the library's
    // converters and providers, and their neighbours that still go through them.
    [InlineData("\"x\": 0.0,\n                \"y\": 0.2", "\"X\": 2.5, \"W\": 9, \"q\": [1, {\"z\": 4}],\n                \"y\": 0.2", true)]
    [InlineData("\"x\": 0.0,\n                \"y\": 0.2", "\"x\": 1e39,\n                \"y\": \"NaN\"", true)]
    [InlineData("\"x\": 0.0,\n                \"y\": 0.2", "\"x\": null,\n                \"y\": 0.2", false)]
    [InlineData("\"x\": 0.0,\n                \"y\": 0.2", "\"x\": true,\n                \"y\": 0.2", false)]
    [InlineData("\"Position\": {\n                \"x\": 0.0,\n                \"y\": 0.2", "\"Position\": null, \"position\": {\n                \"x\": 3,\n                \"y\": 0.2", true)]
    [InlineData("\"Center\": {", "\"Center\": null, \"Unused\": {", false)]
    [InlineData("\"Center\": {", "\"Center\": {\"z\": 5, \"w\": 6}, \"center\": {", true)]
    [InlineData("\"Position\": {\n                \"x\": 0.0,\n                \"y\": 0.2", "\"position\": {\n                \"x\": 3,\n                \"y\": 0.2", true)]
    [InlineData("\"Position\": {\n                \"x\": 0.0,\n                \"y\": 0.2", "\"Position\": [], \"Other\": {\n                \"x\": 3,\n                \"y\": 0.2", false)]
    [InlineData("\"Style\": \"Hide\"", "\"Style\": \"hide\"", true)]
    [InlineData("\"Style\": \"Hide\"", "\"Style\": 1", true)]
    [InlineData("\"Style\": \"Hide\"", "\"Style\": \"Hidden\"", false)]
    [InlineData("\"Style\": \"Hide\"", "\"Style\": null", false)]
    [InlineData("\"Action\": \"Play\"", "\"Action\": \" Play\"", true)]
    [InlineData("\"Group\": 2", "\"Group\": null", true)]
    [InlineData("\"Group\": 2", "\"Group\": 2.5", false)]
    [InlineData("\"Group\": 2", "\"Group\": 4294967296", false)]
    [InlineData("\"MustHoldGrabbable\": true", "\"MustHoldGrabbable\": null", true)]
    [InlineData("\"MustHoldGrabbable\": true", "\"MustHoldGrabbable\": 1", false)]
    [InlineData("\"Delay\": 1.5", "\"Delay\": 2", true)]
    [InlineData("\"Delay\": 1.5", "\"Delay\": null", true)]
    [InlineData("\"Delay\": 1.5", "\"Delay\": \"2\"", false)]
    [InlineData("\"Type\": \"Press\"", "\"Type\": \"PRESS\"", true)]
    [InlineData("\"Type\": \"Press\"", "\"Type\": \" Press \"", true)]
    [InlineData("\"Type\": \"Press\"", "\"Type\": 1", true)]
    [InlineData("\"Type\": \"Press\"", "\"Type\": \"1\"", true)]
    [InlineData("\"Type\": \"Press\"", "\"Type\": \"PointAndClick\"", true)]
    [InlineData("\"Type\": \"Press\"", "\"Type\": \"Press, LookAt\"", true)]
    [InlineData("\"Type\": \"Press\"", "\"Type\": null", true)]
    [InlineData("\"Type\": \"Press\"", "\"Type\": {}", false)]
    [InlineData("\"Type\": \"Audio\"", "\"Type\": \"audio\"", true)]
    [InlineData("\"Type\": \"Audio\"", "\"Type\": \"Visibility\"", true)]
    public void Edited_files_read_as_the_library_reads_them(string find, string replace, bool fast)
    {
        string sample = Fixture.Text("sample.tvqp");
        // Guards the edit itself. If the sample is reworded and the text to find disappears, the
        // case stops here with a clear message. Several of these texts span two or three lines, so
        // line ends and indentation in the sample must match them exactly.
        Assert.Contains(find, sample);
        string json = ReplaceFirst(sample, find, replace);
        // Pins the route as well as the result. For example, InternalFormatCount written as "7" in
        // quotes has to be refused by the fast pass, while the hexadecimal 0x1F has to be taken. A
        // change that widens or narrows the accepted forms must change the flag of the matching
        // case.
        Assert.Equal(fast, ProcedureFastReader.TryRead(json, out _));
        // Goes through the public entry point, so a refused text is checked too: whatever the
        // library makes of it, a procedure or null, DeserializeProcedure has to give the same.
        AssertSameGraph(LibraryRead(json), Procedure.DeserializeProcedure(json));
    }

    /// <summary>
    /// Only the outcome is compared, not which reader produced it. The cases cover text with no
    /// object in it, content after the closing brace, an object left open, a leading comment, and
    /// operations with a quoted number or an odd type key.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{} // done")]
    [InlineData("{} {}")]
    [InlineData("{\"Title\": \"a\"")]
    [InlineData("/* lead */ {\"Title\": \"a\"}")]
    [InlineData("{\"StepGroups\": [{\"Steps\": [{\"Operations\": [{\"Type\": \"Wait\", \"Duration\": 2}]}]}]}")]
    [InlineData("{\"StepGroups\": [{\"Steps\": [{\"Operations\": [{\"Type\": \"Wait\", \"Duration\": \"2\"}]}]}]}")]
    [InlineData("{\"StepGroups\": [{\"Steps\": [{\"Operations\": [{\"Type\": 7}, {\"Type\": [1]}]}]}]}")]
    public void Short_texts_read_as_the_library_reads_them(string json) =>
        AssertSameGraph(LibraryRead(json), Procedure.DeserializeProcedure(json));

    [Fact]
    public void Reads_on_many_threads_at_once_give_the_same_procedure()
    {
        string json = Fixture.Text("sample.tvqp");
        // Read once on the calling thread before the parallel part starts, then shared by the
        // sixteen comparisons, which only read it.
        var expected = LibraryRead(json);
        // One slot for each iteration, so no two threads write to the same element and no lock is
        // needed.
        var read = new Procedure?[16];
        Parallel.For(0, read.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // A refused read leaves its slot null, which then fails against the non-null expected
            // procedure instead of passing unnoticed.
            if (ProcedureFastReader.TryRead(json, out var procedure)) read[i] = procedure;
        });
        // Compared after Parallel.For has returned, when all the slots are filled. Each call
        // starts with a fresh set of visited objects, so each procedure is walked in full.
        foreach (var procedure in read) AssertSameGraph(expected, procedure);
    }

    [Fact]
    public void A_truncated_file_fails_as_the_library_fails()
    {
        string sample = Fixture.Text("sample.tvqp");
        // Spreads the cuts evenly over the text. With 2300 characters the step is 100 and the cuts
        // fall at 1, 101, 201 and so on up to 2201, which makes 23 prefixes. The division is in
        // whole numbers, so the sample needs at least 23 characters for the loop to advance.
        for (int cut = 1; cut < sample.Length; cut += sample.Length / 23)
        {
            string json = sample[..cut];
            // A prefix has to be refused outright: reporting true here would hand out a
            // half-filled procedure as if the file were complete.
            Assert.False(ProcedureFastReader.TryRead(json, out _));
            Assert.Null(Procedure.DeserializeProcedure(json));
        }
    }

    [Fact]
    public void Nesting_past_the_reader_limit_fails_as_the_library_fails()
    {
        // The object and the 80 arrays inside it make 81 open levels. They sit under a key that
        // names no member, so the depth has to be noticed even while a value is merely being
        // skipped.
        string json = "{\"NoSuchMember\": " + new string('[', 80) + new string(']', 80) + "}";
        AssertSameGraph(LibraryRead(json), Procedure.DeserializeProcedure(json));
    }

    // A process-wide count of configurations made: each read, and each attempt given up, takes the next numbers.
    private static bool IsCreationCounter(FieldInfo field) =>
        field.DeclaringType == typeof(ContentConfiguration) && field.Name == nameof(ContentConfiguration.Counter);

    /// <summary>
    /// Replaces just the first match and leaves later ones as they are. The text to find must
    /// occur, because an index of -1 makes the slice throw; the caller asserts this beforehand.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        int at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }

    // Every field of every object, public or not, down the whole graph; floating values bit for bit.
    private static void AssertSameGraph(object? expected, object? actual) =>
        Compare(expected, actual, "$", new HashSet<object>(ReferenceEqualityComparer.Instance));

    /// <summary>
    /// Recursive step of the graph comparison. The path starts as "$" and grows by ".field" or
    /// "[index]" on the way down, so a failure message names the exact place. The set holds the
    /// expected objects already entered and is shared by the whole walk.
    /// </summary>
    private static void Compare(object? expected, object? actual, string path, HashSet<object> seen)
    {
        // Null has to match null. This also settles two failed reads, where both roots are null
        // and nothing is left to walk.
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, path + ": " + (expected ?? "null") + " against " + (actual ?? "null"));
            return;
        }
        var type = expected.GetType();
        // Exact runtime types are required, so a subclass in place of its base class fails. The
        // casts and field reads further down depend on this, since they apply the expected
        // object's type to the actual one.
        Assert.True(type == actual.GetType(), path + ": " + type + " against " + actual.GetType());
        switch (expected)
        {
            case float f:
                // Comparing bits tells 0.0 from -0.0, which == would call equal, and lets a NaN
                // match a NaN with the same bits, which == would reject.
                Assert.True(BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits((float)actual), path + ": " + f + " against " + actual);
                return;
            case double d:
                Assert.True(BitConverter.DoubleToInt64Bits(d) == BitConverter.DoubleToInt64Bits((double)actual), path + ": " + d + " against " + actual);
                return;
            case string or Type or Delegate:
                // Two delegates of the same type are accepted without comparing their targets,
                // since each procedure may hold handlers bound to its own objects.
                Assert.True(Equals(expected, actual) || expected is Delegate, path + ": " + expected + " against " + actual);
                return;
        }
        // These have to end here. A primitive holds a field of its own type, so walking its fields
        // would recurse without end.
        if (type.IsPrimitive || type.IsEnum || expected is decimal)
        {
            Assert.True(Equals(expected, actual), path + ": " + expected + " against " + actual);
            return;
        }
        // Stops at reference objects already entered, which keeps cycles finite and shared objects
        // from being walked twice. Value types are left out because each boxing yields a new
        // object, so the set would never recognise them.
        if (!type.IsValueType && !seen.Add(expected)) return;
        if (expected is IEnumerable items and not string)
        {
            var left = items.Cast<object?>().ToList();
            var right = ((IEnumerable)actual).Cast<object?>().ToList();
            // Checked before the loop, which indexes both lists by the left count.
            Assert.True(left.Count == right.Count, path + ": " + left.Count + " items against " + right.Count);
            for (int i = 0; i < left.Count; i++) Compare(left[i], right[i], path + "[" + i + "]", seen);
            // A list is finished once its items match. Its inner fields hold the backing array,
            // with spare capacity, and a change counter, which may differ between equal lists.
            // Other collections go on to the field walk, where details such as a comparer are
            // compared too.
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return;
        }
        // Climbs the base classes one by one because reflection on a derived type does not return
        // the private fields of its bases. DeclaredOnly keeps an inherited field from being
        // visited again at each level.
        for (var declaring = type; declaring is not null && declaring != typeof(object); declaring = declaring.BaseType)
            foreach (var field in declaring.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!IsCreationCounter(field))
                    Compare(field.GetValue(expected), field.GetValue(actual), path + "." + field.Name, seen);
    }
}
