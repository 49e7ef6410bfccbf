using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Newtonsoft.Json;
using Talven.Common.Procedures;
using Talven.Foundation.Serialization;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// Reading and writing a procedure file of about 5 MB (the test sample's timeline repeated). The read is
/// measured against a token-only pass over the same text (the floor of any JSON read) and against one
/// plain Newtonsoft.Json pass with the same type-key converters and settings; the write against plain
/// Newtonsoft.Json with the same settings. The set-up fails unless every side gives the same text.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MaxColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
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

        // The reader's own settings, built once, as a caller of the plain library would.
        _plainRead = new JsonSerializerSettings
        {
            TypeNameHandling = TypeNameHandling.None,
            MissingMemberHandling = MissingMemberHandling.Ignore,
            ObjectCreationHandling = ObjectCreationHandling.Auto,
            DateParseHandling = DateParseHandling.None,
            Culture = CultureInfo.InvariantCulture,
            Converters = { new OperationJsonConverter(), new OperationActionJsonConverter(), new ColorConverter(), new VectorReadConverter() },
        };
        _plainWrite = JsonSerializer.Create(new JsonSerializerSettings
        {
            NullValueHandling = NullValueHandling.Ignore,
            Formatting = Formatting.Indented,
            Converters = { new Vector2Converter(), new Vector3Converter(), new Vector4Converter(), new BoundsConverter(), new ColorConverter() },
        });
        if (PlainWrite() != _text || Write() != _text) throw new InvalidOperationException("Both writers must give the file's text.");
        if (ProcedureJsonWriter.ToJson(Read()) != _text || ProcedureJsonWriter.ToJson(PlainRead()) != _text)
            throw new InvalidOperationException("Both readers must give back the file.");
        // The procedure read is measured on its own pass, not on the library's behind it.
        if (!ProcedureFastReader.TryRead(_text, out _)) throw new InvalidOperationException("The file should not need the library's reader.");
        Console.WriteLine("// file size: " + _text.Length + " characters, " + TokenPass() + " tokens");
    }

    [Benchmark(Baseline = true, Description = "token-only pass")]
    [BenchmarkCategory("read")]
    public int TokenPass() => TokenCount.Of(_text, DateParseHandling.None);

    [Benchmark(Description = "Newtonsoft read, same converters")]
    [BenchmarkCategory("read")]
    public Procedure? PlainRead() => JsonConvert.DeserializeObject<Procedure>(_text, _plainRead);

    [Benchmark(Description = "procedure read")]
    [BenchmarkCategory("read")]
    public Procedure? Read() => Procedure.DeserializeProcedure(_text);

    [Benchmark(Baseline = true, Description = "Newtonsoft write, same settings")]
    [BenchmarkCategory("write")]
    public string PlainWrite()
    {
        var buffer = new StringWriter(CultureInfo.InvariantCulture);
        _plainWrite.Serialize(buffer, _procedure);
        return buffer.ToString();
    }

    [Benchmark(Description = "procedure write")]
    [BenchmarkCategory("write")]
    public string Write() => ProcedureJsonWriter.ToJson(_procedure);
}
