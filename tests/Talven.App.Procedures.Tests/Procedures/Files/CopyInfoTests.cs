/*
 * Tests CopyInfo, the JSON record that carries objects with their texts, sound clips and content
 * files through copy, cut, paste and undo. CopyPasteFixture lays out a procedure on disk; model
 * files are written first, because Load then builds the player, viewer and loader over the
 * folders. A typical test turns list positions into text with PrepareForCopyOrCut, reads the text
 * back with UnpackInfo, and applies the record with DoDelete or DoInsert, which change the list,
 * the files, the language data and the identifier registry together. Records are usually unpacked
 * anew for each step, so the text alone has to hold what is needed to reverse a deletion.
 */
using System.Collections;
using Newtonsoft.Json.Linq;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Files;

/// <summary>A local procedure in edit mode: en_us, de_de and common bundles, a player, its viewer and the manager state.</summary>
public sealed class CopyPasteFixture : IDisposable
{
    public readonly EngineTestHost Host = new();
    public readonly string Folder = FileFixture.NewScratchFolder();
    public readonly string Data;
    public readonly Procedure Procedure = new() { ID = "proc-copy" };
    /// <summary>
    /// These three stay null until Load has run; tests that only read or write records do without
    /// them.
    /// </summary>
    public ProcedurePlayer Player = null!;
    public ProcedureViewer Viewer = null!;
    public LocalizedLoader Loader = null!;

    public CopyPasteFixture()
    {
        // Data lies two levels below Folder, so a relative path starting with ../../ leaves the
        // bundles but still gets removed with Folder.
        Data = Path.Combine(Folder, "proc", "data");
        Directory.CreateDirectory(Path.Combine(Data, "common"));
    }

    public string File(string relative, string content = "x") => FileFixture.Touch(Data, relative, content);

    /// <summary>
    /// Needs at least one locale, because the first becomes the loader's language. Files that the
    /// loader should know must be written before this call.
    /// </summary>
    public async Task Load(params string[] locales)
    {
        // Bundle folders are made even for locales without files, since the loader below reads the
        // languages from them.
        foreach (var locale in locales) Directory.CreateDirectory(Path.Combine(Data, locale));
        var manager = new ProcedureManagerState();
        manager.Publish(true);
        manager.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        var o = new SceneObject("Procedure");
        Player = o.AddComponent<ProcedurePlayer>();
        Viewer = o.AddComponent<ProcedureViewer>();
        Viewer.procedurePlayer = Player;
        Player.CurrentProcedure = Procedure;
        Player.IDSet = new ProcedureIDSet(Procedure, Player);
        // Languages the player already lists are dropped first, so that the bundles in play are
        // exactly the ones asked for.
        Player.SupportedLanguages.Clear();
        Player.SupportedLanguages.AddRange(locales);
        Procedure.Languages = locales.Select(l => new LanguageSetting { Locale = l }).ToList();
        Viewer.State.ProcedureViewer.Set(Viewer);
        Viewer.State.EditorProcedureFolder.Set(Path.Combine(Folder, "proc"));
        manager.CurrentIProcedureViewer.Set(Viewer);
        Loader = new LocalizedLoader(Viewer.State, Path.Combine(Folder, "cache"));
        Player.LocalizedLoader = Loader;
        Loader.SetLanguage(locales[0]);
        // A failed load stops the test here, before its later assertions could give misleading
        // results.
        var (ok, _) = await Loader.LoadLocalizedModules(true);
        Assert.True(ok);
    }

    public ProcedureLanguageData Language(string locale) => Viewer.State.GetLanguageDataFromLocale(locale)!;

    /// <summary>
    /// Makes a registered step with one text per language, for example "a en_us" for step a. The
    /// text doubles as the step's ID, which lets tests recognise steps by name.
    /// </summary>
    public Step NewStep(string text)
    {
        // The identifier is reserved with a throwaway object, and the next line points the
        // registry entry at the step itself. Without that, a lookup would return the throwaway.
        var step = new Step { ID = text, UID = Player.IDSet!.RegisterNextIDFor(new object(), IDClass.F_File, "UID") };
        Player.IDSet.Registry[step.UID] = (step, "UID");
        foreach (var locale in Player.SupportedLanguages)
            Language(locale).ChangeXMLGuidance(ProcedureIDSet.RemovePrefix(step.UID)!, text + " " + locale, true);
        return step;
    }

    public void Dispose()
    {
        // Loader is still null if Load was not called or threw early. The folder goes last, after
        // the loader and host that work on it are disposed.
        Loader?.Dispose();
        Host.Dispose();
        Directory.Delete(Folder, true);
    }
}

public class CopyInfoTests : IDisposable
{
    private readonly CopyPasteFixture _fx = new();
    private readonly LogCapture _log = new(reset: false);

    public void Dispose()
    {
        _log.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Language data and clip file names use the identifier without its prefix, so assertions on
    /// texts and clips go through this.
    /// </summary>
    private static string Key(string? uid) => ProcedureIDSet.RemovePrefix(uid)!;

    [Fact]
    public async Task A_copy_sorts_its_positions_and_names_its_classes()
    {
        await _fx.Load("en_us", "de_de");
        var steps = Enumerable.Range(0, 6).Select(i => _fx.NewStep("s" + i)).ToList();
        // A nested action inside an operation shows that derived classes survive at more than one
        // level.
        steps[5].Operations.Add(new WaitOperation { OnEnterActions = { new AudioConfigurationAction { ClipName = "c" } } });

        // The positions are given as 5, 2 on purpose; the record must hold them, and the objects
        // with them, as 2, 5.
        string text = CopyInfo.PrepareForCopyOrCut(steps, typeof(Step), new[] { 5, 2 }, _fx.Viewer);

        var json = JObject.Parse(text);
        // The order of the properties counts, not just their presence: ObjectType stands before
        // Objects, so a reader knows the class when it reaches the elements.
        Assert.Equal(new[] { "ObjectType", "Objects", "ObjectIndices", "LanguageInfos", "DataInfos", "OwnsSoundFiles" }, json.Properties().Select(p => p.Name));
        // The record's own class is written with its full assembly name, while the $type of an
        // element has only class and assembly.
        Assert.Equal("Talven.Common.Procedures.Step, Talven.Common, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", (string?)json["ObjectType"]);
        Assert.Equal(new[] { 2, 5 }, json["ObjectIndices"]!.Values<int>());
        var first = (JObject)json["Objects"]![0]!;
        Assert.Equal("$type", first.Properties().First().Name);
        Assert.Equal("Talven.Common.Procedures.Step, Talven.Common", (string?)first["$type"]);
        Assert.Equal("Talven.Common.Procedures.WaitOperation, Talven.Common", (string?)json["Objects"]![1]!["Operations"]![0]!["$type"]);
        Assert.Contains("\n", text);

        var ci = CopyInfo.UnpackInfo(text)!;
        Assert.Equal(new[] { steps[2].UID, steps[5].UID }, ci.Objects.Cast<Step>().Select(s => s.UID));
        Assert.IsType<AudioConfigurationAction>(Assert.IsType<WaitOperation>(((Step)ci.Objects[1]!).Operations[0]).OnEnterActions[0]);
        // LanguageInfos follows the sorted objects, so entry 0 belongs to s2. Codes and values are
        // parallel lists, matched by position.
        var language = ci.LanguageInfos[0];
        Assert.Equal(Key(steps[2].UID), language.LanguageKey);
        Assert.Equal(new[] { "en_us", "de_de" }, language.LanguageCodes);
        Assert.Equal(new[] { "s2 en_us", "s2 de_de" }, language.LanguageValues);
    }

    [Fact]
    public async Task Paste_renews_identifiers_still_in_the_document_and_keeps_those_of_a_cut()
    {
        await _fx.Load("en_us");
        var steps = new List<Step> { _fx.NewStep("a"), _fx.NewStep("b") };
        // The same text is pasted twice below: once while step a is still registered, and once
        // after it was deleted.
        string copied = CopyInfo.PrepareForCopyOrCut(steps, typeof(Step), new[] { 0 }, _fx.Viewer);
        string oldKey = Key(steps[0].UID);

        CopyInfo.PrepareForPaste(copied, 3, _fx.Player.IDSet!, out var pasted, null);

        var renewed = (Step)pasted!.Objects[0]!;
        Assert.NotEqual(steps[0].UID, renewed.UID);
        // The texts must follow the new identifier; under the old key they would belong to the
        // step that was copied.
        Assert.Equal(Key(renewed.UID), pasted.LanguageInfos[0].LanguageKey);
        Assert.Contains(Key(renewed.UID) + " changed from " + oldKey, _log.Infos);

        // After a cut the identifiers are free again and travel unchanged.
        var cut = CopyInfo.UnpackInfo(copied)!;
        // DoDelete removes the step from the list and also frees its identifier, which is what
        // lets the next paste keep it.
        cut.DoDelete(steps, _fx.Player, _fx.Viewer.State);
        CopyInfo.PrepareForPaste(copied, 0, _fx.Player.IDSet!, out var afterCut, null);
        Assert.Single(steps);
        Assert.Equal(oldKey, Key(((Step)afterCut!.Objects[0]!).UID));
        Assert.Equal(oldKey, afterCut.LanguageInfos[0].LanguageKey);
    }

    [Fact]
    public async Task Pasted_objects_take_consecutive_positions()
    {
        await _fx.Load("en_us");
        var steps = new List<Step> { _fx.NewStep("a"), _fx.NewStep("b"), _fx.NewStep("c") };
        string copied = CopyInfo.PrepareForCopyOrCut(steps, typeof(Step), new[] { 2, 0, 1 }, _fx.Viewer);
        CopyInfo.PrepareForPaste(copied, 3, _fx.Player.IDSet!, out var ci, null);
        // Pasting at 3 numbers the three objects 3, 4, 5; the positions they were copied from no
        // longer matter.
        Assert.Equal(new[] { 3, 4, 5 }, ci!.ObjectIndices);
        Assert.Equal("5", ci.LastIndexAsString());
        // A record without positions has no last index, and the answer is null instead of an
        // exception.
        Assert.Null(new CopyInfo().LastIndexAsString());
    }

    [Fact]
    public async Task An_event_step_takes_one_operation_without_its_actions()
    {
        await _fx.Load("en_us");
        var operations = new List<Operation?>
        {
            new WaitOperation { OnEnterActions = { new AudioConfigurationAction() }, OnExitActions = { new AudioConfigurationAction() } },
            new WaitOperation(),
        };
        string copied = CopyInfo.PrepareForCopyOrCut(operations, typeof(Operation), new[] { 0, 1 }, _fx.Viewer);
        var eventStep = new EventStep();
        // The trackers form a chain from the target list through its event step to the list of
        // event steps. That chain is how the paste can tell that these operations belong to an
        // event step.
        var stepsNode = new TypeInstanceTracker(new List<EventStep> { eventStep }, null);
        var target = new TypeInstanceTracker(eventStep.Operations, new TypeInstanceTracker(eventStep, stepsNode));

        // Two operations were copied, but one remains in the record, and its enter and exit
        // actions have been stripped.
        Assert.NotNull(CopyInfo.PrepareForPaste(copied, 0, _fx.Player.IDSet!, out var ci, target));
        var only = Assert.IsType<WaitOperation>(Assert.Single(ci!.Objects));
        Assert.Empty(only.OnEnterActions);
        Assert.Empty(only.OnExitActions);

        // With one operation already present the event step is full. The paste returns null, yet
        // the out record is still filled.
        eventStep.Operations.Add(new WaitOperation());
        Assert.Null(CopyInfo.PrepareForPaste(copied, 0, _fx.Player.IDSet!, out ci, target));
        Assert.NotNull(ci);
        // Any other list takes everything.
        CopyInfo.PrepareForPaste(copied, 0, _fx.Player.IDSet!, out ci, new TypeInstanceTracker(new List<Operation?>(), null));
        Assert.Equal(2, ci!.Objects.Count);
    }

    [Fact]
    public async Task Delete_then_insert_restores_files_with_side_files_texts_and_clips_in_every_bundle()
    {
        string[] bundles = { "en_us", "common" };
        foreach (var b in bundles)
        {
            _fx.File(b + "/Models/Pump.glb", "model " + b);
            _fx.File(b + "/Models/Pump.thumbnail", "thumb " + b);
            _fx.File(b + "/Models/Pump.metadata", "meta " + b);
        }
        await _fx.Load("en_us", "de_de");
        // The model refers to its file by base name alone; which bundles hold a Pump.glb is found
        // out when the record is made.
        var model = new ContentConfiguration { FileName = "Pump", ContentType = Talven.Content.Spaces.ContentType.Model, UID = _fx.Player.IDSet!.RegisterNextIDFor(new object(), IDClass.F_File, "UID") };
        var sound = new AudioContentConfiguration { GenerateFromText = true, UID = _fx.Player.IDSet.RegisterNextIDFor(new object(), IDClass.F_File, "UID") };
        string key = Key(sound.UID);
        foreach (var locale in new[] { "en_us", "de_de" })
        {
            // The clip is written outside the Voice folder; this call brings it in as
            // Voice/<key>.ogg, where the assertions below look for it.
            _fx.Language(locale).UpdateAllInfoForKey(key, "speak " + locale, "speak " + locale, _fx.File("clip-" + locale + ".ogg", "ogg " + locale));
            _fx.Language(locale).SaveDictionaries();
        }
        var list = new List<BaseContentConfiguration> { model, sound };
        string text = CopyInfo.PrepareForCopyOrCut(list, typeof(BaseContentConfiguration), new[] { 0, 1 }, _fx.Viewer);
        var record = CopyInfo.UnpackInfo(text)!;
        // Just the model yields a data entry, and de_de is missing from its codes because that
        // bundle has no Pump file.
        Assert.Equal(new[] { "en_us", "common" }, Assert.Single(record.DataInfos).DataCodes);

        record.DoDelete(list, _fx.Player, _fx.Viewer.State);

        Assert.Empty(list);
        foreach (var b in bundles) Assert.False(System.IO.File.Exists(Path.Combine(_fx.Data, b, "Models", "Pump.glb")));
        // The loader's own lookup has to forget the file too, not only the disk.
        Assert.False(_fx.Loader.GetContentPath("Pump", LocalizedBundle.ContentGroupId.Model).Found);
        Assert.Equal("", _fx.Language("de_de").GetXMLTextForKey(key));
        Assert.False(System.IO.File.Exists(Path.Combine(_fx.Data, "de_de", "Voice", key + ".ogg")));

        // This record is read afresh from the text made before the deletion, so nothing the first
        // record remembered can help the restore.
        Assert.True(CopyInfo.UnpackInfo(text)!.DoInsert(list, _fx.Player, _fx.Viewer.State));

        Assert.Equal(2, list.Count);
        foreach (var b in bundles)
        foreach (var (ext, content) in new[] { (".glb", "model "), (".thumbnail", "thumb "), (".metadata", "meta ") })
            Assert.Equal(content + b, System.IO.File.ReadAllText(Path.Combine(_fx.Data, b, "Models", "Pump" + ext)));
        Assert.True(_fx.Loader.GetContentPath("Pump", LocalizedBundle.ContentGroupId.Model).Found);
        foreach (var locale in new[] { "en_us", "de_de" })
        {
            Assert.Equal("speak " + locale, _fx.Language(locale).GetXMLTextForKey(key));
            Assert.Equal("ogg " + locale, System.IO.File.ReadAllText(Path.Combine(_fx.Data, locale, "Voice", key + ".ogg")));
            // Saved to disk too.
            Assert.Contains("speak " + locale, System.IO.File.ReadAllText(Path.Combine(_fx.Data, locale, locale + ".tvqv")));
        }
        // The registry must point at the object now in the list. The insert adds a newly read
        // object, not the original sound instance.
        Assert.Same(list[1], _fx.Player.IDSet.GetTargetWithPrefixedId(sound.UID!, out _));
    }

    [Fact]
    public async Task A_file_two_records_name_leaves_with_the_last_of_them_and_undo_brings_each_back_as_it_was()
    {
        _fx.File("common/Models/Pump.glb", "model");
        _fx.File("common/Models/Pump.thumbnail", "thumb");
        await _fx.Load("en_us");
        // Each call gives a new identifier but the same file name, so two records share one
        // Pump.glb.
        ContentConfiguration NewModel() => new() { FileName = "Pump", ContentType = Talven.Content.Spaces.ContentType.Model, UID = _fx.Player.IDSet!.RegisterNextIDFor(new object(), IDClass.F_File, "UID") };
        // The procedure's own list is used here, so the remaining configuration that names the
        // file is part of the procedure during the deletion.
        var list = _fx.Procedure.ContentConfigurations;
        list.AddRange(new[] { NewModel(), NewModel() });
        string glb = Path.Combine(_fx.Data, "common", "Models", "Pump.glb");
        string first = CopyInfo.PrepareForCopyOrCut(list, typeof(ContentConfiguration), new[] { 0 }, _fx.Viewer);

        CopyInfo.UnpackInfo(first)!.DoDelete(list, _fx.Player, _fx.Viewer.State);

        Assert.Single(list);
        // The second configuration still names Pump, so deleting the first leaves the file on disk
        // and in the loader.
        Assert.Equal("model", System.IO.File.ReadAllText(glb));
        Assert.True(_fx.Loader.GetContentPath("Pump", LocalizedBundle.ContentGroupId.Model).Found);

        // After the first deletion the remaining configuration has moved to position 0.
        string last = CopyInfo.PrepareForCopyOrCut(list, typeof(ContentConfiguration), new[] { 0 }, _fx.Viewer);
        CopyInfo.UnpackInfo(last)!.DoDelete(list, _fx.Player, _fx.Viewer.State);
        Assert.Empty(list);
        Assert.False(System.IO.File.Exists(glb));
        Assert.False(System.IO.File.Exists(Path.ChangeExtension(glb, ".thumbnail")));

        // Undo in reverse order: the last record's files come back, the first finds them there.
        Assert.True(CopyInfo.UnpackInfo(last)!.DoInsert(list, _fx.Player, _fx.Viewer.State));
        Assert.True(CopyInfo.UnpackInfo(first)!.DoInsert(list, _fx.Player, _fx.Viewer.State));
        Assert.Equal(2, list.Count);
        // The later insert of the first record must neither fail on the file already there nor
        // change its content.
        Assert.Equal("model", System.IO.File.ReadAllText(glb));
        Assert.Equal("thumb", System.IO.File.ReadAllText(Path.ChangeExtension(glb, ".thumbnail")));
        Assert.True(_fx.Loader.GetContentPath("Pump", LocalizedBundle.ContentGroupId.Model).Found);
    }

    [Fact]
    public async Task An_insert_into_a_list_that_shrank_meanwhile_goes_to_its_end()
    {
        await _fx.Load("en_us");
        var steps = new List<Step> { _fx.NewStep("a"), _fx.NewStep("b"), _fx.NewStep("c") };
        string text = CopyInfo.PrepareForCopyOrCut(steps, typeof(Step), new[] { 2 }, _fx.Viewer);
        CopyInfo.UnpackInfo(text)!.DoDelete(steps, _fx.Player, _fx.Viewer.State);
        // Step c was recorded at position 2, but only a is left now. Inserting at 2 would be out
        // of range, so c is placed at the end, position 1.
        steps.RemoveAt(1);

        Assert.True(CopyInfo.UnpackInfo(text)!.DoInsert(steps, _fx.Player, _fx.Viewer.State));

        Assert.Equal(new[] { "a", "c" }, steps.Select(s => s.ID));
    }

    /// <summary>
    /// Runs with a small and a larger number of keys, since the outcome must not depend on how many
    /// clips move at once.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public async Task Clips_of_many_keys_or_few_leave_and_come_back_with_their_steps(int count)
    {
        await _fx.Load("en_us", "de_de");
        var steps = Enumerable.Range(0, count).Select(i => _fx.NewStep("s" + i)).ToList();
        string ClipOf(Step step, string locale) => Path.Combine(_fx.Data, locale, "Voice", Key(step.UID) + ".ogg");
        // Even steps get a clip, and only in en_us. For a count of 3 these are s0 and s2, so steps
        // with and without clips are mixed.
        for (int i = 0; i < count; i += 2)
            _fx.Language("en_us").UpdateAllInfoForKey(Key(steps[i].UID), "s" + i + " en_us", null, _fx.File("clip" + i + ".ogg", "ogg " + i));
        string text = CopyInfo.PrepareForCopyOrCut(steps, typeof(Step), Enumerable.Range(0, count), _fx.Viewer);

        CopyInfo.UnpackInfo(text)!.DoDelete(steps, _fx.Player, _fx.Viewer.State);
        Assert.Empty(steps);
        Assert.Empty(Directory.GetFiles(Path.Combine(_fx.Data, "en_us", "Voice"), "*.ogg"));

        var record = CopyInfo.UnpackInfo(text)!;
        // The same key twice: the later entry, without a clip, removes the clip the first one put back.
        var first = record.LanguageInfos[0];
        // The lists of an entry are parallel and need one element per language code. Only en_us is
        // named, so the de_de texts are not touched.
        record.LanguageInfos.Add(new LanguageCopyInfo { LanguageKey = first.LanguageKey, LanguageCodes = { "en_us" }, LanguageValues = { "again" }, LanguageCaches = { null }, AudioFiles = { null } });
        Assert.True(record.DoInsert(steps, _fx.Player, _fx.Viewer.State));

        var originals = record.Objects.Cast<Step>().ToList();
        Assert.False(System.IO.File.Exists(ClipOf(originals[0], "en_us")));
        Assert.Equal("again", _fx.Language("en_us").GetXMLTextForKey(Key(originals[0].UID)));
        // Starts at 1 because step 0 received the duplicate entry and was checked above.
        for (int i = 1; i < count; i++)
        {
            // An odd step must have no clip at all, which the expected null stands for; an even
            // one must get back its own, for example "ogg 2" for s2.
            Assert.Equal(i % 2 == 0 ? "ogg " + i : null, System.IO.File.Exists(ClipOf(originals[i], "en_us")) ? System.IO.File.ReadAllText(ClipOf(originals[i], "en_us")) : null);
            Assert.False(System.IO.File.Exists(ClipOf(originals[i], "de_de")));
            Assert.Equal("s" + i + " de_de", _fx.Language("de_de").GetXMLTextForKey(Key(originals[i].UID)));
        }
    }

    [Fact]
    public async Task A_new_object_gets_empty_texts_in_every_language()
    {
        await _fx.Load("en_us", "de_de");
        var steps = new List<Step>();
        string text = CopyInfo.PrepareInsertOfNewObject(0, new Step(), typeof(Step));
        var ci = CopyInfo.UnpackInfo(text)!;
        var step = (Step)ci.Objects[0]!;
        Assert.StartsWith("F#", step.UID);
        // The new step already has an identifier in the record, but it is not registered until the
        // insert.
        Assert.Null(_fx.Player.IDSet!.GetTargetWithPrefixedId(step.UID!, out _));

        Assert.True(ci.DoInsert(steps, _fx.Player, _fx.Viewer.State));

        foreach (var locale in new[] { "en_us", "de_de" })
        {
            // The dictionary is asked directly because GetXMLTextForKey also gives an empty string
            // for a deleted key. TryGetValue tells an empty text from a missing one.
            Assert.True(_fx.Language(locale).GetTexts().Speech.TryGetValue(Key(step.UID), out var value));
            Assert.Equal("", value);
        }
        Assert.Same(steps[0], _fx.Player.IDSet.GetTargetWithPrefixedId(step.UID!, out _));
    }

    [Fact]
    public async Task Insert_into_no_list_is_refused()
    {
        await _fx.Load("en_us");
        // A null list gives false and a logged error, not an exception.
        Assert.False(new CopyInfo().DoInsert(null, _fx.Player, _fx.Viewer.State));
        Assert.Contains("[CopyInfo] Attempt to paste into empty list", _log.Errors);
    }

    /// <summary>
    /// The names match the arms of the switch in the test below; "events" has no arm of its own and
    /// is taken by the default.
    /// </summary>
    public static TheoryData<string> SampleLists => new() { "steps", "contents", "videos", "images", "sounds", "events" };

    [Theory]
    [MemberData(nameof(SampleLists))]
    public void A_record_reads_back_to_the_same_text(string which)
    {
        var procedure = Procedure.DeserializeProcedure(Talven.Tests.Procedures.Model.Fixture.Text("sample.tvqp"))!;
        (IList list, Type type) = which switch
        {
            "steps" => ((IList)procedure.StepGroups.SelectMany(g => g.Steps).ToList(), typeof(Step)),
            "contents" => (procedure.ContentConfigurations, typeof(ContentConfiguration)),
            "videos" => (procedure.Videos, typeof(VideoContentConfiguration)),
            "images" => (procedure.Images, typeof(ImageContentConfiguration)),
            "sounds" => (procedure.Sounds, typeof(AudioContentConfiguration)),
            _ => (procedure.EventConfigurations, typeof(EventConfiguration)),
        };
        // No viewer is passed, so records can also be made from a document that is not open in
        // one.
        string text = CopyInfo.PrepareForCopyOrCut(list, type, Enumerable.Range(0, list.Count), null);

        var ci = CopyInfo.UnpackInfo(text)!;

        Assert.Equal(list.Count, ci.Objects.Count);
        // Null elements are allowed, since an entry that cannot be read is kept as null to hold
        // its place.
        Assert.All(ci.Objects, o => Assert.True(o is null || type.IsInstanceOfType(o)));
        Assert.Equal(text, ci.ToJson());
        Assert.Empty(_log.Errors);
        // The record's own form is read in one pass, its objects straight as their class.
        var onePass = new CopyInfoReadConverter();
        // The converter is added by hand so that the test can ask it afterwards, through
        // ObjectsTyped, whether the elements were read directly as their class.
        var settings = Procedure.GetProcedureDeserializeSettings();
        settings.Converters.Add(onePass);
        Assert.Equal(text, Newtonsoft.Json.JsonConvert.DeserializeObject<CopyInfo>(text, settings)!.ToJson());
        Assert.True(onePass.ObjectsTyped);
    }

    [Fact]
    public void An_element_that_fails_to_read_becomes_null_and_the_others_stay()
    {
        const string step = "Talven.Common.Procedures.Step, Talven.Common";
        // Four elements: a good one whose ID looks like a date and must stay the same string; one
        // with a word for a boolean; one with a number for a list; and one that is good apart from
        // an operation of unknown type.
        string text = "{\"ObjectType\":\"" + step + "\",\"Objects\":[{\"ID\":\"2024-01-02T03:04:05Z\",\"UID\":\"F#1\"}," +
            "{\"UID\":\"F#2\",\"MustCompleteVoiceGuidance\":\"maybe\"},{\"Operations\":5},{\"UID\":\"F#4\",\"Operations\":[{\"Type\":\"NoSuch\"},{\"Type\":\"Wait\",\"Duration\":1.5}]}]," +
            "\"ObjectIndices\":[7,8,9,10]}";

        var ci = CopyInfo.UnpackInfo(text)!;

        Assert.Equal(4, ci.Objects.Count);
        Assert.Equal("2024-01-02T03:04:05Z", Assert.IsType<Step>(ci.Objects[0]).ID);
        // Failed elements leave a null behind instead of being removed, so the four objects still
        // line up with positions 7 to 10.
        Assert.Null(ci.Objects[1]);
        Assert.Null(ci.Objects[2]);
        var last = Assert.IsType<Step>(ci.Objects[3]);
        // Inside an element the damage is smaller still: the unknown operation becomes null and
        // its step survives with the other operation.
        Assert.Null(last.Operations[0]);
        Assert.Equal(1.5f, Assert.IsType<WaitOperation>(last.Operations[1]).Duration);
        Assert.Equal(new[] { 7, 8, 9, 10 }, ci.ObjectIndices);
        // The two errors are for the second and third elements. The unknown operation is not
        // reported as a failed step.
        Assert.Equal(2, _log.Errors.Count(e => e.Contains("Failed to parse Procedure json as type " + typeof(Step))));
    }

    /// <summary>
    /// The shapes are: objects placed before their class, plain strings with a null, no class at
    /// all, and a text that breaks off. Without a class the elements stay raw JObjects; the broken
    /// text gives null and an error.
    /// </summary>
    [Theory]
    [InlineData("{\"Objects\":[{\"UID\":\"F#1\"}],\"ObjectType\":\"Talven.Common.Procedures.Step, Talven.Common\"}", "step")]
    [InlineData("{\"ObjectType\":\"System.String, mscorlib\",\"Objects\":[\"a\",null]}", "strings")]
    [InlineData("{\"ObjectType\":null,\"Objects\":[{\"UID\":\"F#1\"}]}", "untyped")]
    [InlineData("{\"ObjectType\":\"Talven.Common.Procedures.Step, Talven.Common\",\"Objects\":[{\"UID\":\"F#1\"}", "truncated")]
    public void Records_of_every_shape_read_as_before(string text, string shape)
    {
        var ci = CopyInfo.UnpackInfo(text);
        switch (shape)
        {
            case "step":
                Assert.Equal("F#1", Assert.IsType<Step>(Assert.Single(ci!.Objects)).UID);
                break;
            case "strings":
                Assert.Equal(new object?[] { "a", null }, ci!.Objects);
                break;
            case "untyped":
                Assert.Equal("F#1", (string?)Assert.IsType<JObject>(Assert.Single(ci!.Objects))["UID"]);
                break;
            default:
                Assert.Null(ci);
                Assert.Contains(_log.Errors, e => e.Contains("Failed to parse Procedure json."));
                break;
        }
    }

    /// <summary>
    /// Covers a framework class, a class of the application that is not part of the model, and a
    /// name that does not exist in the model's assembly. In each case the whole record is refused
    /// with null.
    /// </summary>
    [Theory]
    [InlineData("System.IO.FileInfo, System.IO.FileSystem")]
    [InlineData("Talven.Procedures.Files.CopyInfo, Talven.App")]
    [InlineData("Talven.Common.Procedures.Nothing, Talven.Common")]
    public void Classes_outside_the_model_table_are_never_loaded(string name)
    {
        string text = "{\"ObjectType\":\"" + name + "\",\"Objects\":[{\"$type\":\"" + name + "\"}]}";
        Assert.Null(CopyInfo.UnpackInfo(text));
        Assert.Contains(_log.Errors, e => e.Contains("is not one of the procedure's classes"));
    }

    [Fact]
    public void Element_type_names_are_ignored_in_favour_of_the_record_class()
    {
        // The foreign $type in the element has no effect: the element is read as Step, the class
        // named by the record.
        string text = "{\"ObjectType\":\"Talven.Common.Procedures.Step, Talven.Common\",\"Objects\":[{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"UID\":\"F#1\"}]}";
        Assert.Equal("F#1", Assert.IsType<Step>(Assert.Single(CopyInfo.UnpackInfo(text)!.Objects)).UID);
    }

    [Fact]
    public async Task Paths_outside_the_store_and_the_bundles_are_skipped_and_a_refused_key_fails_alone()
    {
        // Both files lie outside the bundles and outside the store, but still under the fixture's
        // Folder, so Dispose removes them.
        string outside = _fx.File("../../outside/victim.glb", "keep me");
        string outsideClip = _fx.File("../../outside/clip.ogg", "clip");
        await _fx.Load("en_us");
        // Built by hand because a normal copy would not yield such paths. The entry "good" comes
        // last on purpose: it shows that the two refused before it do not stop the rest.
        var record = new CopyInfo
        {
            ObjectType = typeof(Step),
            LanguageInfos =
            {
                new LanguageCopyInfo { LanguageKey = "../escape", LanguageCodes = { "en_us" }, LanguageValues = { "x" }, LanguageCaches = { null }, AudioFiles = { null } },
                new LanguageCopyInfo { LanguageKey = "stolen", LanguageCodes = { "en_us" }, LanguageValues = { "y" }, LanguageCaches = { null }, AudioFiles = { outsideClip } },
                new LanguageCopyInfo { LanguageKey = "good", LanguageCodes = { "en_us" }, LanguageValues = { "z" }, LanguageCaches = { null }, AudioFiles = { null } },
            },
            DataInfos =
            {
                new DataCopyInfo { DataKey = "victim", GroupId = LocalizedBundle.ContentGroupId.Model, DataCodes = { "en_us" },
                    TmpDataFiles = { ProcedureContentUtility.GetEmptyTempPath() + ".glb" }, OriginalDataFiles = { outside } },
            },
        };
        var text = record.ToJson();

        // The delete would take away the file named in OriginalDataFiles; as that path is in no
        // bundle, the file must stay.
        CopyInfo.UnpackInfo(text)!.DoDelete(new List<Step>(), _fx.Player, _fx.Viewer.State);
        Assert.True(System.IO.File.Exists(outside));
        CopyInfo.UnpackInfo(text)!.DoInsert(new List<Step>(), _fx.Player, _fx.Viewer.State);

        Assert.Equal("keep me", System.IO.File.ReadAllText(outside));
        Assert.Equal("z", _fx.Language("en_us").GetXMLTextForKey("good"));
        // When the clip of an entry is refused, its text is not applied either, so "y" must not
        // appear.
        Assert.Equal("", _fx.Language("en_us").GetXMLTextForKey("stolen"));
        // This message comes from the model's original path, the next from the clip path, and the
        // last names the key that was refused.
        Assert.Contains(_log.Errors, e => e.Contains("is not inside the bundle en_us"));
        Assert.Contains(_log.Errors, e => e.Contains("is not inside the temporary store"));
        Assert.Contains(_log.Errors, e => e.Contains("'../escape'"));
    }

    [Fact]
    public void Disposing_an_owning_record_deletes_only_its_own_clip_copies()
    {
        // The path lies inside the temporary store but has no file yet, so the test writes one
        // there.
        string mine = ProcedureContentUtility.GetEmptyTempPath();
        System.IO.File.WriteAllText(mine, "clip");
        string other = _fx.File("elsewhere.ogg");
        // The null stands for a language without a clip and must be passed over. The path after it
        // lies outside the store, so it has to survive even though the record owns its sound
        // files.
        var record = new CopyInfo { OwnsSoundFiles = true, LanguageInfos = { new LanguageCopyInfo { AudioFiles = { mine, null, other } } } };
        record.Dispose();
        Assert.False(System.IO.File.Exists(mine));
        Assert.True(System.IO.File.Exists(other));
    }
}
