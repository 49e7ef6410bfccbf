/*
 * Keeps the two-way bookkeeping of a procedure's ids: Registry maps a prefixed id such as "F#12"
 * to its object and field, and NoPrefixRegistry holds the short part "12" that language texts are
 * keyed by. Both change together through RegisterPrefixedId and UnRegisterPrefixedId, and
 * GetNextPrefixedID checks both before it offers an id. The constructor only seeds the counter, so
 * RegisterAllIds has to run before lookups find anything. FindUsedShortKeys and
 * CollectAllQuestions read the document itself and do not depend on the registry's content.
 */
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Common.Procedures;

/// <summary>
/// The identifiers of one loaded procedure: which object holds which UID in which field, and fresh UIDs that are
/// unique across all classes (language bundles key by the short id and never see prefixes).
/// </summary>
public partial class ProcedureIDSet
{
    public delegate string? IDUpdateFunc(ProcedureIDSet idSet, object obj, string? uid, string fieldName, string? oldId,
        IDClass prefixClass, bool isLangId);

    public delegate string? ReferenceUpdateFunc(ProcedureIDSet idSet, object obj, string? reference, string fieldName,
        IDClass prefixClass, bool isLangRef);

    /// <summary>
    /// Passed as field name for every UID field; the quiz text fields pass their own names.
    /// </summary>
    public const string UidKey = "UID";

    // Odd, so successive counter values give distinct, widely spread ids.
    private const uint SpreadingConstant = 0xB527B0CD;

    // One letter and '#' per id class: fixed by the enum, so built once.
    private static readonly string[] _prefixes = Enumerable.Range(0, (int)IDClass.Max).Select(i => ((IDClass)i).ToString()[0] + "#").ToArray();

    /// <summary>
    /// The counter behind generated ids. It moves with each candidate tried, including those
    /// rejected as taken.
    /// </summary>
    public uint LastID;
    public uint StartID;
    public readonly Dictionary<string, (object Target, string FieldName)> Registry = new();
    /// <summary>
    /// Short ids in use by any class. Changing Registry directly would leave this set out of step.
    /// </summary>
    public readonly HashSet<string> NoPrefixRegistry = new();
    private readonly ProcedurePlayer? _player;
    /// <summary>
    /// Per alias key, the lowest number that may still be free. Valid only while every lower number
    /// stays taken.
    /// </summary>
    private readonly Dictionary<string, int> _nextAliasCounters = new();

    public ProcedureIDSet(Procedure procedure, ProcedurePlayer? player)
    {
        _player = player;
        // The seed depends on the procedure's ID alone, so the same document tries the same
        // sequence of ids on every load.
        LastID = StartID = HashProcedureId(procedure.ID);
    }

    public static string GetPrefix(IDClass idClass) => _prefixes[(int)idClass];

    public static string ShortToPrefix(string? id, IDClass prefixClass) => GetPrefix(prefixClass) + id;

    /// <summary>
    /// Checks the shape, not the letter: "F#1" passes, while "F#" and "abc" do not.
    /// </summary>
    public static bool HasPrefix(string? uid) => uid is { Length: > 2 } && uid[1] == '#';

    /// <summary>
    /// "F#12" gives "12". Blank input gives null, and text without a usable prefix is logged and
    /// returned unchanged.
    /// </summary>
    public static string? RemovePrefix(string? prefixedId)
    {
        if (string.IsNullOrWhiteSpace(prefixedId)) return null;
        if (prefixedId.Length < 3)
        {
            Log.Error("[ProcedureIDSet] prefixedId " + prefixedId + " is too short");
            return prefixedId;
        }
        if (prefixedId[1] != '#')
        {
            Log.Error("[ProcedureIDSet] prefixedId " + prefixedId + " does not have a category prefix");
            return prefixedId;
        }
        return prefixedId.Substring(2);
    }

    /// <summary>The 32-bit seed of the counter: two interleaved times-33 hashes over the UTF-16 units.</summary>
    public static uint HashProcedureId(string? id)
    {
        // Overflow is part of the hash, so it must wrap even in a build with checked arithmetic.
        unchecked
        {
            uint h1 = 5381, h2 = 5381;
            string text = id ?? "";
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c == '\0') break;
                // Characters at even positions feed h1, those at odd positions h2. For "a", h1
                // becomes 5381 * 33 ^ 97 = 177604 and h2 stays 5381.
                if ((i & 1) == 0) h1 = (h1 * 33) ^ c;
                else h2 = (h2 * 33) ^ c;
            }
            return h1 + h2 * 1566083941u;
        }
    }

    /// <summary>
    /// Offers a free id without registering it; the caller must do that. Until then the moved
    /// counter keeps the next call from offering the same one.
    /// </summary>
    public string GetNextPrefixedID(IDClass prefixClass)
    {
        while (true)
        {
            unchecked { LastID++; }
            // The product wraps at 32 bits and is written as eight hex digits: counter 1 gives
            // "b527b0cd", counter 2 gives "6a4f619a".
            string shortId = unchecked(LastID * SpreadingConstant).ToString("x8");
            string uid = GetPrefix(prefixClass) + shortId;
            if (!NoPrefixRegistry.Contains(shortId) && !Registry.ContainsKey(uid)) return uid;
        }
    }

    /// <summary>
    /// Overwrites an earlier holder without a warning, so callers check for a collision first.
    /// </summary>
    public void RegisterPrefixedId(string prefixedId, object target, string fieldName)
    {
        Registry[prefixedId] = (target, fieldName);
        NoPrefixRegistry.Add(prefixedId.Length > 2 ? prefixedId.Substring(2) : prefixedId);
    }

    public void UnRegisterPrefixedId(string id)
    {
        if (!Registry.Remove(id)) return;
        // A freed id may lie below a remembered number, which would then never be offered again.
        _nextAliasCounters.Clear();
        // With "F#12" and "E#12" registered, removing the first keeps "12" taken until the second
        // goes too.
        string shortId = id.Length > 2 ? id.Substring(2) : id;
        // The short id stays taken while another class still holds it: language keys never see the prefix.
        if (id.Length > 2 && _prefixes.Any(prefix => Registry.ContainsKey(prefix + shortId))) return;
        NoPrefixRegistry.Remove(shortId);
    }

    /// <summary>
    /// Returns the new id but does not write it into the target's field; that is left to the
    /// caller.
    /// </summary>
    public string RegisterNextIDFor(object target, IDClass prefixClass, string fieldName)
    {
        string uid = GetNextPrefixedID(prefixClass);
        Log.Info("[ProcedureIDSet] ProcedureID Registered LastID: " + LastID + " uid " + uid + " target " + target);
        RegisterPrefixedId(uid, target, fieldName);
        return uid;
    }

    public object? GetTargetWithPrefixedId(string id, out string? fieldName)
    {
        if (Registry.TryGetValue(id, out var entry))
        {
            fieldName = entry.FieldName;
            return entry.Target;
        }
        fieldName = null;
        return null;
    }

    public object? GetTargetWithShortId(string id, IDClass prefixClass, out string? fieldName) =>
        GetTargetWithPrefixedId(ShortToPrefix(id, prefixClass), out fieldName);

    /// <summary>
    /// Winds the counter back to its seed as well, so generated ids start over. The UIDs stored in
    /// the document's objects are not touched.
    /// </summary>
    public void Clear()
    {
        Registry.Clear();
        NoPrefixRegistry.Clear();
        _nextAliasCounters.Clear();
        LastID = StartID;
    }

    /// <summary>Every quiz operation of the procedure, in walk order.</summary>
    public List<QuizOperation> CollectAllQuestions(Procedure procedure)
    {
        Log.Info("[ProcedureIDSet] Collecting all questions");
        var result = new List<QuizOperation>();
        TraverseInfo.SimpleTraverse(procedure, o => { if (o is QuizOperation quiz) result.Add(quiz); }, false);
        return result;
    }

    /// <summary>The short keys of the language texts the procedure uses, case ignored.</summary>
    public static HashSet<string> FindUsedShortKeys(Procedure procedure, ProcedurePlayer? player)
    {
        var keys = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Without a player a temporary set is enough: the walk needs an instance, but the
        // functions below ignore its registry.
        var idSet = player?.IDSet ?? new ProcedureIDSet(procedure, player);
        idSet.TraverseID(procedure, (_, _, uid, _, _, _, isLangId) =>
        {
            if (isLangId && !string.IsNullOrEmpty(uid) && RemovePrefix(uid) is { } shortKey) keys.Add(shortKey);
            // Returned as received, so that the walk leaves the UID as it was.
            return uid;
        });
        idSet.TraverseReferences(procedure, (_, _, reference, _, _, isLangRef) =>
        {
            // Clip names are short keys already, so no prefix is removed.
            if (isLangRef && !string.IsNullOrEmpty(reference)) keys.Add(reference);
            return reference;
        });
        return keys;
    }
}
