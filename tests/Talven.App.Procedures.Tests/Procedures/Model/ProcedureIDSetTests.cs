/*
 * Exercises how ProcedureIDSet prefixes, generates, registers and repairs the ids of a procedure,
 * and how ProcedureReferenceManager picks free instance names. A prefixed id is a class letter and
 * "#" followed by a short id, and the short id has to be unique across the classes. Most tests
 * build a small Procedure in memory, run RegisterAllIds on it and then look at the ids written
 * into its objects. The messages caught by the LogCapture field are part of the expected result,
 * because collisions and malformed ids are reported there instead of being thrown.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Model;

public class ProcedureIDSetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with its own
    /// capture, and Dispose ends it before the next test of this class runs.
    /// </summary>
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The four outcomes: "F#x" loses its prefix; "F#" has nothing after the prefix and comes back
    /// unchanged with an error; "AB12" has no prefix and does the same; empty and null both give
    /// null without an error.
    /// </summary>
    [Theory]
    [InlineData("F#x", "x", null)]
    [InlineData("F#", "F#", "[ProcedureIDSet] prefixedId F# is too short")]
    [InlineData("AB12", "AB12", "[ProcedureIDSet] prefixedId AB12 does not have a category prefix")]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void RemovePrefix_gives_the_short_id_or_logs_and_returns_the_input(string? input, string? expected, string? error)
    {
        Assert.Equal(expected, ProcedureIDSet.RemovePrefix(input));
        // A case without a message requires an empty error log, and a case with one requires
        // exactly that single error.
        if (error is null) Assert.Empty(_log.Errors);
        else Assert.Equal(new[] { error }, _log.Errors);
    }

    [Fact]
    public void Prefixes_and_the_hash_seed()
    {
        // The prefix alone does not count as a prefixed id; at least one character has to follow
        // it.
        Assert.False(ProcedureIDSet.HasPrefix("O#"));
        Assert.True(ProcedureIDSet.HasPrefix("O#1"));
        // Ties the numeric order of IDClass, 0 to 4, to the letters. Reordering the enum would
        // give ids the wrong prefix.
        Assert.Equal(new[] { "F#", "I#", "E#", "O#", "G#" },
            Enumerable.Range(0, 5).Select(i => ProcedureIDSet.GetPrefix((IDClass)i)));
        Assert.Equal(0x162A16FEu, ProcedureIDSet.HashProcedureId(""));
        // StartID is derived from the procedure's ID alone, which is why two sets made for the
        // same procedure generate the same sequence.
        Assert.Equal(ProcedureIDSet.HashProcedureId("abc"), new ProcedureIDSet(new Procedure { ID = "abc" }, null).StartID);
    }

    [Fact]
    public void New_ids_are_eight_hex_digits_unique_across_classes_and_repeat_after_clear()
    {
        var set = new ProcedureIDSet(new Procedure { ID = "p" }, null);
        string first = set.GetNextPrefixedID(IDClass.O_Operation);
        Assert.Matches("^O#[0-9a-f]{8}$", first);

        // Clear restarts the sequence, so the next candidate would again be the short id in
        // "first". Registering that id under F# puts an obstacle exactly there. Substring(2) cuts
        // off the two-character prefix.
        set.Clear();
        // The same short id is taken by another class: the next generated one skips it.
        set.RegisterPrefixedId("F#" + first.Substring(2), new object(), "UID");
        string second = set.GetNextPrefixedID(IDClass.O_Operation);
        Assert.NotEqual(first.Substring(2), second.Substring(2));

        set.Clear();
        var again = new[] { set.GetNextPrefixedID(IDClass.F_File), set.GetNextPrefixedID(IDClass.F_File) };
        set.Clear();
        // Both ids and their order have to repeat, not just the first one.
        Assert.Equal(again, new[] { set.GetNextPrefixedID(IDClass.F_File), set.GetNextPrefixedID(IDClass.F_File) });
    }

    [Fact]
    public void A_short_id_stays_taken_while_another_class_still_holds_it()
    {
        var set = new ProcedureIDSet(new Procedure { ID = "p" }, null);
        // Finds out which short id the sequence yields first, so that the registrations below can
        // occupy it after the Clear.
        string next = set.GetNextPrefixedID(IDClass.O_Operation).Substring(2);
        set.Clear();
        set.RegisterPrefixedId("O#" + next, new object(), "UID");
        set.RegisterPrefixedId("F#" + next, new object(), "UID");

        // Removes one of two holders. The short id may only become free when the last holder goes;
        // releasing it here would let a generated id clash with the remaining O# entry.
        set.UnRegisterPrefixedId("F#" + next);

        Assert.Contains(next, set.NoPrefixRegistry);
        Assert.NotEqual(next, set.GetNextPrefixedID(IDClass.F_File).Substring(2));
        set.UnRegisterPrefixedId("O#" + next);
        Assert.DoesNotContain(next, set.NoPrefixRegistry);
    }

    /// <summary>Counts look-ups, so the search's cost shows without timing it.</summary>
    private sealed class CountingDictionary : Dictionary<string, int>, IDictionary<string, int>
    {
        /// <summary>
        /// Raised only by ContainsKey calls made through the IDictionary interface; other ways of
        /// reading the dictionary are not counted.
        /// </summary>
        public int Lookups;

        bool IDictionary<string, int>.ContainsKey(string key)
        {
            Lookups++;
            // Resolves to the public method of Dictionary, not to this explicit interface member,
            // so it does not call itself.
            return ContainsKey(key);
        }
    }

    [Fact]
    public void Many_instances_sharing_an_alias_do_not_search_from_the_first_counter_each_time()
    {
        var taken = new CountingDictionary { ["I#Pump"] = 0 };
        // Passed to each call, so the search can resume where the last one for the same name
        // ended.
        var hints = new Dictionary<string, int>();
        var names = new List<string>();

        for (int i = 0; i < 2000; i++)
        {
            string name = ProcedureReferenceManager.GetAutoRenamedInstanceNameInDict<int>(taken, "I#Pump", hints);
            names.Add(name);
            // The method only proposes a name. Storing it here is what makes the next call move on
            // to another counter.
            taken[name] = 0;
        }

        Assert.Equal("I#Pump_0000", names[0]);
        Assert.Equal("I#Pump_1999", names[^1]);
        Assert.Equal(names.Count, names.Distinct().Count());
        // Allows three look-ups a name, 6000 for the 2000 names. Starting from the first counter
        // each time would take about 1 + 2 + ... + 2000, some two million.
        Assert.InRange(taken.Lookups, 0, 3 * names.Count);
        // Without hints the rule is the same: the first free counter.
        taken.Remove("I#Pump_0007");
        Assert.Equal("I#Pump_0007", ProcedureReferenceManager.GetAutoRenamedInstanceNameInDict(taken, "I#Pump"));
    }

    /// <summary>
    /// Two steps that carry only the old ID "3" and no UID. Both therefore map to F#3, which is the
    /// collision the next two tests need.
    /// </summary>
    private static Procedure TwoStepsWithOldId(out Step a, out Step b)
    {
        a = new Step { ID = "3" };
        b = new Step { ID = "3" };
        return new Procedure { ID = "p", StepGroups = { new StepGroup { Steps = { a, b } } } };
    }

    [Fact]
    public void Playback_keeps_a_colliding_id_unregistered()
    {
        var procedure = TwoStepsWithOldId(out var a, out var b);
        var set = new ProcedureIDSet(procedure, null);

        // With false the ids are left as they are: the second step keeps F#3 too, but look-ups by
        // that id find the first step. The collision is logged as information, not as an error.
        set.RegisterAllIds(procedure, false);

        Assert.Equal("F#3", a.UID);
        Assert.Equal("F#3", b.UID);
        Assert.Same(a, set.GetTargetWithPrefixedId("F#3", out var field));
        Assert.Equal("UID", field);
        Assert.Contains("[ProcedureIDSet] Duplicate old ID: F#3", _log.Infos);
        Assert.Contains(_log.Infos, l => l.StartsWith("ID Collision F#3 type Step field UID and type Step field UID"));
        Assert.DoesNotContain(_log.Errors, l => l.StartsWith("ID Collision"));
    }

    [Fact]
    public void Edit_mode_gives_the_second_holder_a_new_id()
    {
        var procedure = TwoStepsWithOldId(out var a, out var b);
        var set = new ProcedureIDSet(procedure, null);

        // With true the second holder is given a generated id and can be looked up by it. The
        // first step keeps F#3, the collision becomes an error, and the log reports its language
        // key being copied to the new id.
        set.RegisterAllIds(procedure, true);

        Assert.Equal("F#3", a.UID);
        Assert.Matches("^F#[0-9a-f]{8}$", b.UID);
        Assert.Same(b, set.GetTargetWithPrefixedId(b.UID!, out _));
        Assert.Contains(_log.Errors, l => l.StartsWith("ID Collision F#3"));
        Assert.Contains("[ProcedureIDSet] Copying language key from F#3 to " + b.UID, _log.Infos);
    }

    [Fact]
    public void Instances_get_unique_names_from_their_aliases_and_slashes_are_cleaned()
    {
        var config = new ContentConfiguration
        {
            UID = "F#model",
            Instances = { new ContentInstance { Alias = "Pump" }, new ContentInstance { Alias = "Pump" }, new ContentInstance { Alias = "A/B" } },
        };
        var procedure = new Procedure { ID = "p", ContentConfigurations = { config } };

        // Names follow the order of the list: the first Pump takes the plain alias, the second
        // gets the counter 0000, and the slash in "A/B" becomes an underscore.
        new ProcedureIDSet(procedure, null).RegisterAllIds(procedure, false);

        Assert.Equal(new[] { "I#Pump", "I#Pump_0000", "I#A_B" }, config.Instances.Select(i => i.UID));
        // The cleaned text is also stored in the alias itself, so the alias and the UID stay in
        // step.
        Assert.Equal("A_B", config.Instances[2].Alias);
    }

    [Fact]
    public void Malformed_and_duplicate_uids_are_reported_and_every_id_field_is_filled()
    {
        // "bad" has no prefix and so is malformed, while the answer's id is well formed and has to
        // survive. The question and feedback ids are left unset so that registration must fill
        // them.
        var quiz = new QuizOperation { UID = "bad", Answers = { new QuizAnswer { AnswerID = "F#ans" } } };
        var press = new PressOperation { UID = "O#dup" };
        var press2 = new PressOperation { UID = "O#dup" };
        var procedure = new Procedure
        {
            ID = "p",
            StepGroups = { new StepGroup { Steps = { new Step { UID = "F#s1", Operations = { quiz, press, press2 } } } } },
            EventGroups = { new EventGroup { Events = { new EventConfiguration { ID = "ev" } } } },
        };

        new ProcedureIDSet(procedure, null).RegisterAllIds(procedure, true);

        Assert.Contains("[ProcedureIDSet] Malformed UID: bad", _log.Errors);
        Assert.Contains(_log.Errors, l => l.StartsWith("[ProcedureIDSet] Malformed UID: bad on type QuizOperation Field UID Generating new O#"));
        Assert.Contains("[ProcedureIDSet] Duplicate UID: O#dup on type PressOperation Field UID", _log.Errors);
        // The first of the two operations keeps the shared id, and only the later one is renamed.
        Assert.Equal("O#dup", press.UID);
        Assert.Matches("^O#[0-9a-f]{8}$", press2.UID);
        Assert.Matches("^F#[0-9a-f]{8}$", quiz.QuestionID);
        Assert.Matches("^F#[0-9a-f]{8}$", quiz.Answers[0].FeedbackID);
        Assert.Equal("F#ans", quiz.Answers[0].AnswerID);
        Assert.Matches("^G#[0-9a-f]{8}$", procedure.EventGroups[0].UID);
        // An old ID is carried over under the class prefix, "ev" to "E#ev", instead of being
        // replaced by a generated one.
        Assert.Equal("E#ev", procedure.EventGroups[0].Events[0].UID);
    }

    [Fact]
    public void Used_short_keys_hold_language_ids_and_clip_names()
    {
        var procedure = new Procedure
        {
            ID = "p",
            StepGroups =
            {
                new StepGroup
                {
                    Steps =
                    {
                        new Step
                        {
                            UID = "F#step",
                            Operations = { new PressOperation { UID = "O#op", OnEnterActions = { new AudioConfigurationAction { ClipName = "Ding" } } } },
                        },
                    },
                },
            },
            Sounds = { new AudioContentConfiguration { UID = "F#tts", GenerateFromText = true }, new AudioContentConfiguration { UID = "F#file", FileName = "x" } },
        };

        // Expected are "step" from the step's UID, "Ding" from the clip name and "tts" from the
        // sound generated from text. The operation's id "op" and the file-based sound's id "file"
        // are not used keys.
        var keys = ProcedureIDSet.FindUsedShortKeys(procedure, null);

        Assert.Equal(new[] { "ding", "step", "tts" }, keys.Select(k => k.ToLowerInvariant()).OrderBy(k => k));
        // Succeeds only if the returned collection ignores case when asked for a key.
        Assert.Contains("STEP", keys);
    }
}
