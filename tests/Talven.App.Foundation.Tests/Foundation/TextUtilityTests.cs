/*
 * Pins down small text, file, date and colour helpers by calling them with fixed inputs and
 * comparing exact results. xUnit builds a new instance of the class for each test case and
 * disposes it afterwards, so messages in the log capture don't carry over from one test to the
 * next. The tests that touch the disk or the current culture undo this themselves in a finally
 * block, which also runs when an assertion fails.
 */
using System.Globalization;
using System.IO.Compression;
using Talven.Foundation.Serialization;

namespace Talven.Tests.Foundation;

public class TextUtilityTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    [Fact]
    public void Compress_is_raw_deflate_of_bom_and_utf8_and_decompress_keeps_the_bom()
    {
        // Even empty input produces a payload: inflating it gives the three UTF-8 byte order mark
        // bytes, with no zlib or gzip header around the deflate data.
        var empty = CompressionUtil.Compress("");
        using (var inflate = new DeflateStream(new MemoryStream(empty), CompressionMode.Decompress))
        {
            var raw = new MemoryStream();
            inflate.CopyTo(raw);
            Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, raw.ToArray());
        }
        Assert.Equal("\uFEFF", CompressionUtil.Decompress(empty));
        Assert.Equal("\uFEFF{\"ä\":\"€\"}", CompressionUtil.Decompress(CompressionUtil.Compress("{\"ä\":\"€\"}")));
    }

    /// <summary>
    /// The pattern must cover the text from end to end, so "*.log" rejects "a.log.txt". A "?" takes
    /// exactly one character, "*" also runs across line breaks, and brackets, dots and plus signs
    /// stand for themselves.
    /// </summary>
    [Theory]
    [InlineData("*.log", true, "a.LOG", true)]
    [InlineData("*.log", true, "a.log.txt", false)]
    [InlineData("*.log", false, "a.LOG", false)]
    [InlineData("a?c", true, "abc", true)]
    [InlineData("a?c", true, "ac", false)]
    [InlineData("*err*", true, "line\nwith ERR\nin it", true)]
    [InlineData("[x].(y)+", true, "[x].(y)+", true)]
    public void Glob_matches_the_whole_text(string wildcard, bool ignoreCase, string text, bool expected) =>
        Assert.Equal(expected, new GlobMatcher(wildcard, ignoreCase).IsMatch(text));

    /// <summary>
    /// A run of separators becomes one underscore, but separators at either end are dropped:
    /// "x//y/" gives "x_y".
    /// </summary>
    [Theory]
    [InlineData("a/b", "a_b")]
    [InlineData("/lead", "lead")]
    [InlineData("x//y/", "x_y")]
    [InlineData("plain.txt", "plain.txt")]
    public void Safe_file_names_replace_separator_runs(string name, string expected) =>
        Assert.Equal(expected, FileUtil.GetSafeFilename(name));

    [Fact]
    public void Move_onto_an_existing_file_recovers_on_the_third_attempt_only_when_throwing()
    {
        var dir = Directory.CreateTempSubdirectory("talven-move").FullName;
        try
        {
            string src = Path.Combine(dir, "a"), dst = Path.Combine(dir, "b");
            File.WriteAllText(src, "new");
            File.WriteAllText(dst, "old");
            // With exceptions off, an occupied target makes the move return false and leaves both
            // files in place, which the second call relies on.
            Assert.False(FileUtil.TryMoveFile(src, dst, retryPauseMilliseconds: 1));
            Assert.Equal("old", File.ReadAllText(dst));

            Assert.True(FileUtil.TryMoveFile(src, dst, throwExceptions: true, retryPauseMilliseconds: 1));
            Assert.Equal("new", File.ReadAllText(dst));
            Assert.False(File.Exists(src));
            // Only the successful call can log the recovery, whereas the "Retry 1" failure may
            // come from either call, as both use the same paths and log.
            Assert.Contains("[FileUtil] Move file recovered after retry 2", _log.Errors);
            Assert.Contains("[FileUtil] Failed to move file " + src + " to " + dst + " Retry 1", _log.Errors);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The separator goes in only between two non-empty parts, and a null separator counts as
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("abc", ",", "d", "abc,d")]
    [InlineData("", ",", "d", "d")]
    [InlineData(null, ",", "d", "d")]
    [InlineData("abc", null, "d", "abcd")]
    [InlineData("abc", ",", "", "abc")]
    public void StringUtility_add(string? value, string? prefix, string? str, string expected) =>
        Assert.Equal(expected, StringUtility.Add(value, prefix, str));

    /// <summary>
    /// The three dots count towards the limit, so 8 keeps five characters. At least one character
    /// stays, so a limit of 2 gives the four-character "0...".
    /// </summary>
    [Theory]
    [InlineData("0123456789", 2, "0...")]
    [InlineData("0123456789", 10, "0123456789")]
    [InlineData("0123456789", 8, "01234...")]
    public void Strings_are_cut_with_an_ellipsis(string text, int max, string expected) =>
        Assert.Equal(expected, TextUtil.StringWithMaxCharacters(text, max));

    /// <summary>
    /// A unit starts just above its boundary: 60 is still seconds, 61 is a minute. Fractions are
    /// cut towards zero, so 5400 seconds is 1 hour, and -172810 seconds is -2 days, not -3.
    /// </summary>
    [Theory]
    [InlineData(60, "60 seconds ago")]
    [InlineData(61, "1 minute ago")]
    [InlineData(90 * 60, "1 hour ago")]
    [InlineData(5, "Just now")]
    [InlineData(-2 * 86400 - 10, "-2 days ago")]
    [InlineData(3 * 86400, "3 days ago")]
    public void Elapsed_time_texts(int secondsAgo, string expected)
    {
        var now = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(expected, DateTimeUtil.GetElapsedTimeString(now.AddSeconds(-secondsAgo), now));
    }

    [Fact]
    public void Dates_parse_the_same_under_any_device_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German dates are written day first with dots, so a parser using the current culture
            // would not read 03/04 as 4 March.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(new DateTime(2024, 3, 4, 5, 6, 7), DateTimeUtil.GetDateTime("03/04/2024 05:06:07"));
            Assert.Equal(0, DateTimeUtil.GetDateTime(null).Ticks);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Extension_filters_are_cleaned_and_listed_after_all()
    {
        // Blanks and leading dots are stripped and case is ignored, so " .PDF" and "pdf" merge
        // into one entry, while empty and null entries drop out.
        var filters = FileBrowser.CreateExtensionFilters(new[] { " .PDF", "pdf", "", "..glb", null });
        Assert.Equal(new[] { "All", "PDF", "GLB" }, filters.Select(f => f.Name));
        Assert.Equal(new[] { "pdf", "glb" }, filters[0].Extensions);
    }

    [Fact]
    public void Build_identity_is_stamped_in()
    {
        Assert.Matches("^[0-9a-f]{40}$", BuildConstants.GitHashProject);
        Assert.Equal(BuildConstants.GitHashProject + "." + BuildConstants.BuildCounter, BuildConstants.GetBuildString());
    }
}

public class ColourHelperTests
{
    [Fact]
    public void Alpha_and_scale_helpers()
    {
        var c = new Talven.Engine.Color(0.5f, 0.25f, 1f, 0.5f);
        Assert.Equal(new Talven.Engine.Color(0.5f, 0.25f, 1f, 1f), c.WithAlpha(1f));
        // Scaling leaves alpha at 0.5 and doesn't clamp, so blue goes from 1 to 2.
        Assert.Equal(new Talven.Engine.Color(1f, 0.5f, 2f, 0.5f), c.Scale(2f));
    }
}
