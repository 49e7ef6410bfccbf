using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Newtonsoft.Json.Serialization;
using Talven.Foundation.Serialization;
using Talven.Platform.Rooms;

namespace Talven.Tests.Architecture;

/// <summary>
/// The names stored files and peers carry, read from the built assemblies: the type tables "$type" binds through,
/// the names the binders write, remote-call receivers, operation state groups, room templates, room keys and domains.
/// </summary>
public static class StoredNameList
{
    // Types whose every string constant is a room or player property key or a written type-name part.
    private static readonly string[] KeyHolders =
    [
        "Talven.AppState.TalvenSessionProperties",
        "Talven.Procedures.Files.CopyInfoTypes",
        "Talven.VRVoiceConnector.PlayerAudio",
    ];

    // Room and player property keys and the parts of written type names, held beside other constants.
    private static readonly (string Type, string Field)[] Keys =
    [
        ("Talven.Avatars.TalvenAvatarManager", "ProcedurePPEKey"),
        ("Talven.Common.ContentSystem.ParticipantListWindow", "MicLevelKey"),
        ("Talven.Common.ContentSystem.ParticipantListWindow", "MicOnKey"),
        ("Talven.Common.Multiplayer.NetworkManager", "ContentSpaceNameKey"),
        ("Talven.Content.Spaces.ContentSpaceSetup", "RecordNamespace"),
        ("Talven.Multiplayer.Matchmaking.NetworkMatchMaker", "AppNetworkIdKey"),
        ("Talven.Multiplayer.Matchmaking.NetworkMatchMaker", "AppPausedKey"),
        ("Talven.Multiplayer.Matchmaking.NetworkMatchMaker", "PasswordKey"),
        ("Talven.Multiplayer.Players.NetworkedPlayer", "ShowLeftKey"),
        ("Talven.Multiplayer.Players.NetworkedPlayer", "ShowRightKey"),
        ("Talven.Multiplayer.Players.PlayerIndexAssigner", "PlayerIndexListKey"),
        ("Talven.Multiplayer.Session.TalvenMultiplayerManager", "UniqueSessionIdKey"),
        ("Talven.Server.Demo.DemoSpaceRecord", "TypeAssembly"),
        ("Talven.Server.Demo.DemoSpaceRecord", "TypePrefix"),
    ];

    // Names of the object templates peers instantiate in a room.
    private static readonly (string Type, string Field)[] Templates =
    [
        ("Talven.Assets.AttentionPingAssets", "MarkerName"),
        ("Talven.Assets.ContentSystemAssets", "GeneralViewerName"),
        ("Talven.Assets.ContentSystemAssets", "SimpleViewerName"),
        ("Talven.Assets.ToolAssets", "LaserPointerName"),
        ("Talven.Assets.ToolAssets", "NetworkedEraserName"),
        ("Talven.Assets.ToolAssets", "NetworkedPenName"),
        ("Talven.Procedures.Runtime.NetworkRegistry", "TrackerTemplateName"),
    ];

    // Enumerations whose values, as decimal text, are session and player property keys.
    private static readonly string[] KeyEnums = ["Talven.Common.Multiplayer.SessionDataKey", "Talven.Common.Multiplayer.UserDataKey"];

    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Our shipped assemblies beside the tests, whatever projects the application is split into.</summary>
    public static IReadOnlyList<Assembly> OurAssemblies() =>
        Directory.GetFiles(AppContext.BaseDirectory, "Talven*.dll")
            .Where(p => !p.EndsWith(".Tests.dll", StringComparison.Ordinal) && !p.Contains("TestSupport", StringComparison.Ordinal))
            .Select(p => Assembly.Load(AssemblyName.GetAssemblyName(p)))
            .OrderBy(a => a.GetName().Name, StringComparer.Ordinal)
            .ToList();

    public static List<string> Compute(IReadOnlyList<Assembly> assemblies)
    {
        var lines = new List<string>();
        var types = assemblies.SelectMany(LoadableTypes).ToList();
        foreach (var type in types) AddTypeTables(type, lines);
        foreach (var type in types) AddRemoteCalls(type, lines);
        foreach (var type in types) AddConstants(type, lines);
        foreach (var assembly in assemblies) AddStateGroups(assembly.Location, lines);
        return lines.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>One line a table entry: the short name a "$type" binds by and the class it binds to.</summary>
    public static IEnumerable<string> TableLines(string owner, TypeDict table) =>
        table.Select(e => $"type {owner}: {e.Key} -> {e.Value.FullName}");

    /// <summary>One line a table entry: the name the binder writes for the class.</summary>
    public static IEnumerable<string> WrittenLines(string owner, ISerializationBinder binder, TypeDict table) =>
        table.Values.Select(t =>
        {
            binder.BindToName(t, out var assembly, out var name);
            return $"written {owner}: {t.Name} -> {name}" + (assembly is null ? "" : ", " + assembly);
        });

    /// <summary>The lines the golden list lacks (+) and has in excess (-), in order.</summary>
    public static List<string> Differences(IReadOnlyList<string> golden, IReadOnlyList<string> actual)
    {
        var want = new HashSet<string>(golden, StringComparer.Ordinal);
        var have = new HashSet<string>(actual, StringComparer.Ordinal);
        return golden.Where(l => !have.Contains(l)).Select(l => "- " + l)
            .Concat(actual.Where(l => !want.Contains(l)).Select(l => "+ " + l))
            .ToList();
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    private static void AddTypeTables(Type type, List<string> lines)
    {
        if (type.IsGenericTypeDefinition) return;
        var tables = new List<(string Member, TypeDict Table)>();
        var binders = new List<(string Member, ISerializationBinder Binder)>();
        foreach (var member in type.GetMembers(Statics).OrderBy(m => m.Name, StringComparer.Ordinal))
        {
            object? value = member switch
            {
                FieldInfo f when Holds(f.FieldType) => f.GetValue(null),
                PropertyInfo p when Holds(p.PropertyType) && p.GetMethod is not null && p.GetIndexParameters().Length == 0 => p.GetValue(null),
                _ => null,
            };
            if (value is Lazy<TypeDict> lt) value = lt.Value;
            if (value is Lazy<ForeignTypeNameBinder> lb) value = lb.Value;
            // One table reached by a field and a property is listed once, under the first name.
            if (value is TypeDict t && t.Count > 0 && !tables.Any(x => ReferenceEquals(x.Table, t))) tables.Add((member.Name, t));
            if (value is ISerializationBinder b && !binders.Any(x => ReferenceEquals(x.Binder, b))) binders.Add((member.Name, b));
        }
        foreach (var (member, table) in tables) lines.AddRange(TableLines(type.FullName + "." + member, table));
        foreach (var (member, binder) in binders)
            foreach (var (_, table) in tables)
                lines.AddRange(WrittenLines(type.FullName + "." + member, binder, table));
    }

    private static bool Holds(Type t) =>
        typeof(TypeDict).IsAssignableFrom(t) || typeof(ISerializationBinder).IsAssignableFrom(t)
        || t == typeof(Lazy<TypeDict>) || t == typeof(Lazy<ForeignTypeNameBinder>);

    private static void AddRemoteCalls(Type type, List<string> lines)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all))
        {
            if (m.GetCustomAttribute<RemoteCallableAttribute>() is null) continue;
            var parameters = string.Join(", ", m.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name));
            lines.Add($"call {type.FullName}.{m.Name}({parameters})");
        }
    }

    private static void AddConstants(Type type, List<string> lines)
    {
        if (type.IsEnum && KeyEnums.Contains(type.FullName))
            foreach (var name in Enum.GetNames(type))
                lines.Add($"key {type.FullName}.{name} = {Convert.ToInt64(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture)}");
        bool holder = KeyHolders.Contains(type.FullName);
        foreach (var f in type.GetFields(Statics))
        {
            if (!f.IsLiteral || f.FieldType != typeof(string)) continue;
            // A domain names the receiver of stream connection packages on every peer.
            if (holder || f.Name.EndsWith("Domain", StringComparison.Ordinal) || Keys.Contains((type.FullName!, f.Name)))
                lines.Add($"key {type.FullName}.{f.Name} = {f.GetRawConstantValue()}");
            if (Templates.Contains((type.FullName!, f.Name)))
                lines.Add($"template {type.FullName}.{f.Name} = {f.GetRawConstantValue()}");
        }
    }

    // A state group is known on the wire by its change type's short name; the groups are registered in code.
    private static void AddStateGroups(string path, List<string> lines)
    {
        using var module = ModuleDefinition.ReadModule(path);
        foreach (var type in module.GetTypes())
            foreach (var method in type.Methods)
            {
                if (!method.HasBody) continue;
                foreach (var instruction in method.Body.Instructions)
                {
                    if (instruction.OpCode.Code is not (Code.Call or Code.Callvirt)) continue;
                    if (instruction.Operand is not GenericInstanceMethod { Name: "RegisterOperationStateFunctions" } call) continue;
                    var state = call.GenericArguments[0];
                    var change = call.GenericArguments[1];
                    lines.Add($"state {change.Name} -> change {change.FullName}, state {state.FullName}");
                }
            }
    }
}
