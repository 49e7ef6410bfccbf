using Newtonsoft.Json;
using Talven.Common.Procedures;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;

namespace Talven.Procedures.Files;

/// <summary>
/// The classes a copy may carry: the procedure model's own classes and plain strings. Names are written as the
/// model's module names them and read back only through this table, never by loading a type.
/// </summary>
public static class CopyInfoTypes
{
    public const string ModelNamespace = "Talven.Common.Procedures";
    public const string ModelModule = "Talven.Common";
    public const string StringModule = "mscorlib";
    public const string AssemblySuffix = ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    // Read from the model's types, which never change in a run.
    private static readonly Lazy<TypeDict> _table = new(Build);

    public static TypeDict Table => _table.Value;

    private static TypeDict Build() =>
        // The model's classes lie in the projects that see it (a grab point sits with the interaction below it).
        new(AppAssemblies.All().SelectMany(AppAssemblies.TypesOf)
            .Where(t => t.Namespace == ModelNamespace && t.IsClass && t.IsPublic && !t.IsNested && !t.IsGenericTypeDefinition)
            .Append(typeof(string)));

    /// <summary>The assembly-qualified form: namespace-qualified name, module, version and key.</summary>
    public static string GetName(Type type)
    {
        if (type == typeof(string)) return "System.String, " + StringModule + AssemblySuffix;
        if (!Table.TryGetValue(type.Name, out var known) || known != type)
            throw new ArgumentException("The class " + type.FullName + " is not one a copy can carry.", nameof(type));
        return ModelNamespace + "." + type.Name + ", " + ModelModule + AssemblySuffix;
    }

    /// <summary>The table's class of a written name; null for any name the table does not hold.</summary>
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int comma = name.IndexOf(',');
        string full = (comma >= 0 ? name[..comma] : name).Trim();
        if (full == "System.String") return typeof(string);
        int dot = full.LastIndexOf('.');
        if (dot < 0 || full[..dot] != ModelNamespace) return null;
        var type = Table.GetValueOrDefault(full[(dot + 1)..]);
        return type == typeof(string) ? null : type;
    }

    /// <summary>The "$type" names of elements: the model's namespace and module.</summary>
    public static ForeignTypeNameBinder Binder { get; } = new(ModelNamespace, ModelModule, Table);

    /// <summary>Writes and reads the element class of a copy as its name, through the table only.</summary>
    public sealed class TypeNameConverter : JsonConverter<Type?>
    {
        public override void WriteJson(JsonWriter writer, Type? value, JsonSerializer serializer)
        {
            if (value is null) writer.WriteNull();
            else writer.WriteValue(GetName(value));
        }

        public override Type? ReadJson(JsonReader reader, Type objectType, Type? existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            if (reader.TokenType == JsonToken.Null) return null;
            string? name = reader.Value as string;
            return Resolve(name) ?? throw new JsonSerializationException("The copied class '" + name + "' is not one of the procedure's classes.");
        }
    }
}
