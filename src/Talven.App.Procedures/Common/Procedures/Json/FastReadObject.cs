using System.Collections.Concurrent;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Talven.Common.Procedures;

/// <summary>
/// The members of one class as <see cref="ProcedureFastReader"/> fills them. A class with anything the fast
/// reader does not copy from the library (required members, extension data, creators with parameters,
/// error callbacks, per-class handling settings) is not usable, and meeting it sends the text to the library.
/// </summary>
internal sealed class FastReadObject
{
    private static readonly ConcurrentDictionary<Type, FastReadObject> Objects = new();

    private readonly Dictionary<string, FastReadMember> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<JsonProperty, FastReadMember> _byProperty = new(ReferenceEqualityComparer.Instance);

    // By name number: a member, NoMember, or null where not worked out yet.
    private static readonly object NoMember = new();
    private object?[] _byId = [];

    private FastReadObject(JsonObjectContract contract)
    {
        Contract = contract;
        Usable = IsUsable(contract);
        Create = contract.DefaultCreator;
        OnDeserializing = contract.OnDeserializingCallbacks.ToArray();
        OnDeserialized = contract.OnDeserializedCallbacks.ToArray();
        foreach (var property in contract.Properties)
        {
            var member = new FastReadMember(property, contract);
            _byProperty[property] = member;
            _byName.TryAdd(property.PropertyName!, member);
        }
        FastReadNames.Add(_byName.Keys);
    }

    public JsonObjectContract Contract { get; }

    public bool Usable { get; }

    public Func<object>? Create { get; }

    public SerializationCallback[] OnDeserializing { get; }

    public SerializationCallback[] OnDeserialized { get; }

    public static FastReadObject For(Type type) =>
        Objects.GetOrAdd(type, t => new FastReadObject((JsonObjectContract)ProcedureFastReader.Serializer.ContractResolver.ResolveContract(t)));

    /// <summary>
    /// The member a name sets (null for none; a skipped one tells the caller to read past the value). A name
    /// the library treats in its own way ends the fast read.
    /// </summary>
    public FastReadMember? Resolve(string name)
    {
        // Reference and type keys are the library's business.
        if (name.Length > 0 && name[0] == '$') throw new FastReadUnusualException();
        var member = Find(name);
        if (member is not null && !member.Usable && !member.Skipped) throw new FastReadUnusualException();
        return member;
    }

    /// <summary><see cref="Resolve"/> for a name of the reader's table, by its number: worked out once per name.</summary>
    public FastReadMember? Resolve(int id, string name)
    {
        var known = _byId;
        if ((uint)id < (uint)known.Length)
        {
            var entry = known[id];
            if (entry is FastReadMember member) return member;
            if (ReferenceEquals(entry, NoMember)) return null;
        }
        var found = Resolve(name);
        if ((uint)id >= (uint)known.Length)
        {
            // Another thread may publish a table at the same time; an entry lost that way is worked out again.
            var grown = new object?[Math.Max(id + 1, FastReadNames.Count)];
            known.CopyTo(grown, 0);
            _byId = known = grown;
        }
        known[id] = found ?? NoMember;
        return found;
    }

    /// <summary>The member a name sets, found as the library finds it: the exact name first, then ignoring case.</summary>
    public FastReadMember? Find(string name)
    {
        if (_byName.TryGetValue(name, out var member)) return member;
        var property = Contract.Properties.GetClosestMatchProperty(name);
        return property is null ? null : _byProperty[property];
    }

    private static bool IsUsable(JsonObjectContract contract) =>
        contract.Converter is null && contract.InternalConverter is null && contract.OverrideCreator is null
        && contract.DefaultCreator is not null && !contract.DefaultCreatorNonPublic && contract.CreatorParameters.Count == 0
        && contract.ExtensionDataSetter is null && contract.OnErrorCallbacks.Count == 0
        && contract.ItemRequired is null && contract.ItemConverter is null && contract.ItemIsReference is null
        && contract.ItemTypeNameHandling is null && contract.ItemNullValueHandling is null && contract.IsReference is null
        && contract.MissingMemberHandling is null
        && contract.Properties.All(p => p.Required == Required.Default && p.DefaultValueHandling is null);
}
