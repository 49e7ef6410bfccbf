using System.Globalization;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Talven.Common.Procedures;
using Talven.Foundation.Serialization;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// Reading and writing a procedure file of about 5 MB (the test sample's timeline repeated) against
/// plain Newtonsoft.Json on the same text and classes. The plain reader needs some way to pick the
/// class of an operation or action; it uses the usual Newtonsoft idiom (load the element, read its
/// "Type", convert), with default settings otherwise.
/// </summary>
[MemoryDiagnoser]
public class ProcedureJsonBenchmarks
{
    private string _text = null!;
    private Procedure _procedure = null!;
    private JsonSerializerSettings _plainRead = null!;
    private JsonSerializer _plainWrite = null!;

    [GlobalSetup]
    public void Setup()
    {
        Talven.Engine.Log.Enabled = false;
        string sample = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Procedures", "sample.tvqp"));
        var procedure = Procedure.DeserializeProcedure(sample)!;
        string groups = ProcedureJsonWriter.ToJson(procedure.StepGroups);
        while (ProcedureJsonWriter.ToJson(procedure).Length < 5 * 1024 * 1024)
            procedure.StepGroups.AddRange(Procedure.DeserializeProcedurePart<List<StepGroup>>(groups)!);
        _text = ProcedureJsonWriter.ToJson(procedure);
        _procedure = Procedure.DeserializeProcedure(_text)!;

        _plainRead = new JsonSerializerSettings { Converters = { new PlainDispatch<Operation, Operation.OperationType>(Operation.GetTargetClass), new PlainDispatch<ConfigurationAction, ConfigurationAction.ConfigurationActionType>(ConfigurationAction.GetTargetClass) } };
        _plainWrite = JsonSerializer.Create(new JsonSerializerSettings
        {
            NullValueHandling = NullValueHandling.Ignore,
            Formatting = Formatting.Indented,
            Converters = { new Vector2Converter(), new Vector3Converter(), new Vector4Converter(), new BoundsConverter(), new ColorConverter() },
        });
        if (PlainWrite() != _text) throw new InvalidOperationException("The plain writer must produce the same text.");
    }

    [Benchmark]
    public Procedure? Read() => Procedure.DeserializeProcedure(_text);

    [Benchmark]
    public Procedure? PlainRead() => JsonConvert.DeserializeObject<Procedure>(_text, _plainRead);

    [Benchmark]
    public string Write() => ProcedureJsonWriter.ToJson(_procedure);

    [Benchmark]
    public string PlainWrite()
    {
        var buffer = new StringWriter(CultureInfo.InvariantCulture);
        _plainWrite.Serialize(buffer, _procedure);
        return buffer.ToString();
    }

    private sealed class PlainDispatch<TBase, TEnum>(Func<TEnum, Type?> classOf) : JsonConverter
        where TEnum : struct, Enum
    {
        public override bool CanWrite => false;

        public override bool CanConvert(Type objectType) => objectType == typeof(TBase);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            if (reader.TokenType == JsonToken.Null) return null;
            var element = JObject.Load(reader);
            if (!Enum.TryParse<TEnum>(element.Value<string>("Type"), true, out var member) || classOf(member) is not { } type) return null;
            return element.ToObject(type, serializer);
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => throw new NotSupportedException();
    }
}
