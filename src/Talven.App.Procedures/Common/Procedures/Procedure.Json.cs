using System.Globalization;
using Newtonsoft.Json;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Common.Procedures;

public partial class Procedure
{
    private const string LogTopic = "ProcedureViewer";

    /// <summary>Reads a procedure file's text; null (after logging) when it cannot be read.</summary>
    public static Procedure? DeserializeProcedure(string json)
    {
        // Files as this program writes them are read straight from the tokens; the library reads the rest.
        if (ProcedureFastReader.TryRead(json, out var procedure)) return procedure;
        try
        {
            // Empty text and a bare null read as nothing without an exception; they are no procedure either.
            return JsonConvert.DeserializeObject<Procedure>(json, GetProcedureDeserializeSettings())
                ?? throw new JsonSerializationException("The text holds no procedure.");
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            Log.Error("[" + LogTopic + "] Failed to parse Procedure json. " + e.Message);
            return null;
        }
    }

    /// <summary>Reads a part of a procedure (a step, an operation, a list of actions) with the same settings.</summary>
    public static object? DeserializeProcedurePart(string json, Type type)
    {
        try
        {
            return JsonConvert.DeserializeObject(json, type, GetProcedureDeserializeSettings());
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            Log.Error(string.Format("[{0}] Failed to parse Procedure json as type {1} :  {2}", LogTopic, type, e.Message));
            return null;
        }
    }

    public static T? DeserializeProcedurePart<T>(string json) where T : class
    {
        try
        {
            return JsonConvert.DeserializeObject<T>(json, GetProcedureDeserializeSettings());
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            Log.Error("[" + LogTopic + "] Failed to parse Procedure json. " + e.Message);
            return null;
        }
    }

    /// <summary>The reader settings of procedure text; a new object on every call.</summary>
    public static JsonSerializerSettings GetProcedureDeserializeSettings() => new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Auto,
        // Texts are kept as written; a date-like display text must not turn into a date.
        DateParseHandling = DateParseHandling.None,
        Culture = CultureInfo.InvariantCulture,
        // Vectors are read straight from the tokens; the library would box each one and look up its members.
        Converters = { new OperationJsonConverter(), new OperationActionJsonConverter(), new ColorConverter(), new VectorReadConverter() },
    };
}
