/*
 * Covers the speech dictionary files of a language and the operations on the texts and voice clips
 * they describe. The first tests use ProcedureFileUtils directly for format, unchanged saves and
 * unreadable input. The others mostly open a language through NewLanguage and edit it through
 * ProcedureLanguageData, then read the files back to prove that the change reached the disk. Keys
 * ignore case throughout, and a key is also the file name of its clip in the Voice folder.
 */
using System.Text;
using Talven.Procedures.Files;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Files;

public class SpeechDictionaryTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly string _folder = FileFixture.NewScratchFolder();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// LanguageData is filled by RefreshDictionaries: an existing dictionary file is read, and a
    /// missing one is written. A test that needs special file content must therefore create it
    /// before calling this.
    /// </summary>
    private (LocalizedBundle Bundle, ProcedureLanguageData Data) NewLanguage(string locale = "en_us")
    {
        var bundle = new LocalizedBundle(Path.Combine(_folder, locale));
        bundle.RefreshDictionaries(true);
        return (bundle, bundle.LanguageData!);
    }

    [Fact]
    public void A_dictionary_round_trips_as_indented_utf8_without_bom_and_keys_ignore_case()
    {
        string path = Path.Combine(_folder, "x.tvqv");
        ProcedureFileUtils.SaveSpeechDictionary(path, new Dictionary<string, string> { ["S1"] = "Grüße \"da\"", ["b"] = "two" });

        byte[] bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        // Line ends are unified because they may differ by platform. The umlauts must appear as
        // they are, not as escape sequences, while quotes are escaped.
        Assert.Equal("{\n  \"S1\": \"Grüße \\\"da\\\"\",\n  \"b\": \"two\"\n}", Encoding.UTF8.GetString(bytes).Replace("\r\n", "\n"));
        var read = ProcedureFileUtils.ReadSpeechDictionary(path);
        Assert.Equal("Grüße \"da\"", read["s1"]);
    }

    [Fact]
    public void Saving_the_same_text_again_leaves_the_file_alone_and_a_change_replaces_it()
    {
        string path = Path.Combine(_folder, "same.tvqv");
        var texts = new Dictionary<string, string> { ["a"] = "one" };
        ProcedureFileUtils.SaveSpeechDictionary(path, texts);
        // A time far in the past works as a marker, since any rewrite would replace it with the
        // current time.
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(path, old);

        ProcedureFileUtils.SaveSpeechDictionary(path, new Dictionary<string, string> { ["a"] = "one" });
        Assert.Equal(old, File.GetLastWriteTimeUtc(path));

        // Same length, other text; then a longer one.
        ProcedureFileUtils.SaveSpeechDictionary(path, new Dictionary<string, string> { ["a"] = "two" });
        // A check by file size alone would take "one" and "two" for the same content and skip this
        // save.
        Assert.Equal("two", ProcedureFileUtils.ReadSpeechDictionary(path)["a"]);
        ProcedureFileUtils.SaveSpeechDictionary(path, new Dictionary<string, string> { ["a"] = "two", ["b"] = "three" });
        Assert.Equal("three", ProcedureFileUtils.ReadSpeechDictionary(path)["b"]);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void Null_reads_as_empty_with_an_error_and_keys_differing_in_case_make_the_file_unreadable()
    {
        string nullFile = FileFixture.Touch(_folder, "null.tvqv", "null");
        // The JSON literal null is valid but holds no dictionary, so the caller gets an empty one
        // and the log names the file.
        Assert.Empty(ProcedureFileUtils.ReadSpeechDictionary(nullFile));
        Assert.Contains(_log.Errors, e => e.StartsWith("[ProcedureFileUtils] Could not read dictionary from " + nullFile) && e.EndsWith("'null'"));

        string both = FileFixture.Touch(_folder, "both.tvqv", "{\"S1\":\"a\",\"s1\":\"b\"}");
        // Keys that ignore case cannot hold both S1 and s1. The plain read throws, whereas
        // LoadOrCreate turns the same failure into a null result and a log entry.
        Assert.ThrowsAny<ArgumentException>(() => ProcedureFileUtils.ReadSpeechDictionary(both));
        Assert.Null(ProcedureLanguageData.LoadOrCreate(both));
        Assert.Contains(_log.Errors, e => e.StartsWith("[ProcedureLanguageData] Could not read contents of " + both));
    }

    [Fact]
    public void A_dictionary_with_a_byte_order_mark_is_read_and_an_edit_keeps_its_keys_and_drops_the_mark()
    {
        string folder = Path.Combine(_folder, "en_us");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "en_us.tvqv");
        // The preamble is written in front of the JSON by hand, before the language is opened, so
        // that the load has to cope with it.
        File.WriteAllBytes(path, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"S1\": \"one\", \"S2\": \"two\"}")).ToArray());

        var (_, data) = NewLanguage();
        data.ChangeVisualGuidance("S3", "three");

        byte[] bytes = File.ReadAllBytes(path);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(new[] { "S1", "S2", "S3" }, ProcedureFileUtils.ReadSpeechDictionary(path).Keys);
    }

    /// <summary>
    /// Four ways to be unreadable: cut off in the middle, keys equal but for case, a value that is
    /// not a string, and an array in place of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"S1\": \"one\", ")]
    [InlineData("{\"S1\": \"one\", \"s1\": \"two\"}")]
    [InlineData("{\"S1\": {\"nested\": 1}}")]
    [InlineData("[\"S1\"]")]
    public void An_unreadable_dictionary_is_never_saved_over(string content)
    {
        string path = FileFixture.Touch(_folder, "en_us/en_us.tvqv", content);
        byte[] before = File.ReadAllBytes(path);

        // Opening the language still yields a data object. The refusal comes with the edits, so
        // the user's damaged file is not replaced by an empty dictionary.
        var (bundle, data) = NewLanguage();

        // As Actions these calls drop any task they return, so the exception has to leave
        // CleanupUnusedText itself and not wait in its task.
        var edits = new Action[]
        {
            () => data.ChangeVisualGuidance("S2", "new"),
            () => data.ChangeXMLGuidance("S2", "new", true),
            () => data.RenameKeyAndMaybeChangeValue("S1", "S2", null),
            () => data.SaveDictionaries(),
            () => data.CleanupUnusedText(new HashSet<string>()),
        };
        foreach (var edit in edits)
        {
            var error = Assert.Throws<InvalidDataException>(edit);
            Assert.Contains(path, error.Message);
        }
        Assert.Equal(before, File.ReadAllBytes(path));
        // A refused edit must not stay in memory either, or the text would look saved when it is
        // not.
        Assert.False(data.HasTextForKey("S2"));
    }

    [Fact]
    public void A_new_language_writes_its_dictionary_and_an_empty_cache()
    {
        var (_, data) = NewLanguage();

        Assert.True(File.Exists(Path.Combine(_folder, "en_us", "en_us.tvqv")));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_folder, "en_us", "Voice", "en_us.cache")));
        Assert.True(Directory.Exists(data.AudioFolderPath));
        // A missing key reads as an empty string, not null. A key stored with an empty text
        // likewise counts as having no text.
        Assert.Equal("", data.GetXMLTextForKey("absent"));
        Assert.False(data.HasTextForKey("absent"));
        data.ChangeXMLGuidance("empty", "", false);
        Assert.False(data.HasTextForKey("empty"));
    }

    [Fact]
    public void Visual_text_is_stored_as_xml_and_read_back_plain()
    {
        var (bundle, data) = NewLanguage();
        data.ChangeVisualGuidance("k", "a < b & c");

        // Stored as "k" and read as "K". Escaping happens on the way in, so both memory and file
        // hold XML, and XMLToVisualText undoes it for display.
        Assert.Equal("a &lt; b &amp; c", data.GetXMLTextForKey("K"));
        Assert.Equal("a &lt; b &amp; c", ProcedureFileUtils.ReadSpeechDictionary(Path.Combine(bundle.BundlePath, "en_us.tvqv"))["k"]);
        Assert.Equal("a < b & c", ProcedureLanguageData.XMLToVisualText(data.GetXMLTextForKey("k")));
        // A bare < cannot be parsed, so the text comes back unchanged and the failure is only
        // logged.
        Assert.Equal("a < b", ProcedureLanguageData.XMLToVisualText("a < b"));
        Assert.Contains(_log.Errors, e => e.StartsWith("Failed to parse as XML: 'a < b'"));
    }

    [Fact]
    public void A_long_text_that_is_not_xml_comes_back_whole_and_its_log_line_quotes_only_its_start()
    {
        // One < and 249,999 letters make 250,000 characters. The log quotes the first 500 and
        // reports the other 249,500 as a number.
        string text = "<" + new string('x', 249_999);
        Assert.Same(text, ProcedureLanguageData.XMLToVisualText(text));
        string line = Assert.Single(_log.Errors);
        Assert.StartsWith("Failed to parse as XML: '<xxx", line);
        Assert.Contains("… (249500 more characters)'", line);
        // The limit covers the whole line, so the parser's own message must not repeat the long
        // text either.
        Assert.True(line.Length < 2_000, line.Length + " characters");
    }

    /// <summary>
    /// A tag goes from its &lt; to the next &gt;, a &lt; without a closing &gt; is dropped alone,
    /// and a lone &gt; stays. In "a&lt;b&gt;c&lt;d" the tag &lt;b&gt; goes and then the last &lt;,
    /// which leaves "acd". The spaces around a dropped &lt; both remain, hence the double space in
    /// "one  two".
    /// </summary>
    [Theory]
    [InlineData("Say <break time=\"1s\"/>hello", "Say hello")]
    [InlineData("one < two", "one  two")]
    [InlineData("  ", "")]
    [InlineData("fish &amp; chips", "fish & chips")]
    [InlineData("<<a>b>", "b>")]
    [InlineData("a<b>c<d", "acd")]
    [InlineData("a > b < c", "a > b  c")]
    [InlineData("<p>one</p><break/>two<", "onetwo")]
    public void Markup_is_removed_from_voice_text(string input, string expected) =>
        Assert.Equal(expected, ProcedureLanguageData.RemoveMarkupFromVoiceText(input));

    [Fact]
    public void Key_info_copies_and_removes_texts_and_clips()
    {
        var (bundle, data) = NewLanguage();
        data.ChangeXMLGuidance("old", "hello", true);
        string clip = FileFixture.Touch(bundle.BundlePath, "Voice/old.ogg", "ogg");

        data.CopyLanguageKey("old", "new");

        Assert.Equal("hello", data.GetXMLTextForKey("new"));
        Assert.Equal("ogg", File.ReadAllText(Path.Combine(bundle.BundlePath, "Voice", "new.ogg")));
        // The bundle finds the copied clip at once, without another refresh.
        Assert.True(bundle.GetFilePath("new", LocalizedBundle.ContentGroupId.Voice, out _, out _));
        Assert.True(File.Exists(clip));

        // All values null means that the key is to disappear, its text and its clip together.
        data.UpdateAllInfoForKey("new", null, null, null);
        Assert.False(data.HasTextForKey("new"));
        Assert.False(File.Exists(Path.Combine(bundle.BundlePath, "Voice", "new.ogg")));
    }

    [Fact]
    public void Renaming_to_an_empty_key_only_removes_the_old_one_and_saves_both_files()
    {
        var (bundle, data) = NewLanguage();
        data.ChangeXMLGuidance("old", "hello", true);

        // An empty new key turns the rename into a removal. Dictionary and cache are read back
        // separately because both have to be written.
        data.RenameKeyAndMaybeChangeValue("old", "", null);

        Assert.Empty(ProcedureFileUtils.ReadSpeechDictionary(Path.Combine(bundle.BundlePath, "en_us.tvqv")));
        Assert.Empty(ProcedureFileUtils.ReadSpeechDictionary(Path.Combine(bundle.BundlePath, "Voice", "en_us.cache")));
    }

    [Fact]
    public async Task Unused_keys_and_clips_are_cleaned_up_and_the_reserved_voice_key_is_no_exception()
    {
        var (bundle, data) = NewLanguage();
        data.ChangeXMLGuidance("used", "a", false);
        data.ChangeXMLGuidance("unused", "b", false);
        FileFixture.Touch(bundle.BundlePath, "Voice/used.ogg");
        FileFixture.Touch(bundle.BundlePath, "Voice/voice.ogg");
        // The set brings its own comparer: with a case-sensitive one "USED" would not match the
        // stored key "used", and its text would be deleted.
        var used = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "USED" };

        Assert.Equal(new[] { "unused" }, data.FindUnusedKeys(used));
        // Texts and clips are cleaned by separate calls, and voice.ogg has no text, so only the
        // second one can remove it.
        await data.CleanupUnusedText(used);
        await data.CleanupUnusedFiles(used);

        Assert.Equal(new[] { "used" }, ProcedureFileUtils.ReadSpeechDictionary(Path.Combine(bundle.BundlePath, "en_us.tvqv")).Keys);
        Assert.Equal(new[] { "used.ogg" }, Directory.GetFiles(Path.Combine(bundle.BundlePath, "Voice"), "*.ogg").Select(Path.GetFileName));
    }

    /// <summary>
    /// A key names a clip file, so anything that would leave the Voice folder or is no valid name
    /// is refused. "CON" is a device name on Windows and is expected to fail wherever the test
    /// runs.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("/abs")]
    [InlineData("..")]
    [InlineData("CON")]
    public void Speech_keys_that_are_no_file_names_are_refused_before_any_file_is_touched(string key)
    {
        var (_, data) = NewLanguage();
        var error = Assert.Throws<ArgumentException>(() => data.UpdateAllInfoForKey(key, "t", null, null));
        Assert.Contains("speech key", error.Message);
        // The text "t" was passed along, so this shows that the key is checked before the
        // dictionary changes.
        Assert.False(data.HasTextForKey(key));
    }
}
