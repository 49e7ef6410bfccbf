/*
 * Measures writing and reading one generated document through JsonHelper and through
 * Newtonsoft.Json called directly. Setup builds the object tree, keeps its text in _json, and runs
 * each writer and reader once to prove that they agree before anything is timed. The write
 * benchmarks then start from _document and the read benchmarks from _json, so neither depends on
 * the other's result. The two categories have a baseline each, and the token pass is compared with
 * the reads.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Talven.Foundation.Serialization;

namespace Talven.Benchmarks.Foundation;

// Top-level types: nested ones are written as Outer+Inner, which no allow-list key matches.
public class Operation
{
    public string Id = "";
    public string Name = "";
    public int Kind;
    public float Duration;
    public Vector3 Position;
    public Vector3 Scale = Vector3.One;
    public List<string> Tags = new();
    /// <summary>
    /// Setup leaves this null, so the document also holds nulls, which both writers must put into
    /// the text in the same way.
    /// </summary>
    public string? Note;
}

public class SpeakOperation : Operation
{
    public string Text = "";
}

public class Step
{
    public string Id = "";
    public string Title = "";
    public List<Operation> Operations = new();
}

public class Procedure
{
    public string Id = "";
    public string Title = "";
    public List<Step> Steps = new();
}

/// <summary>
/// The JSON helper against plain Newtonsoft.Json with the helper's own settings and converters, on a
/// procedure-like document of about 1 MB, and against a token-only pass over the same text (the floor
/// of any JSON read). The set-up fails unless both sides give the same text.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MaxColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class JsonHelperBenchmarks
{
    private Procedure _document = null!;
    private string _json = null!;
    /// <summary>
    /// SpeakOperation is the one type whose name reaches the text: it sits in a list declared as
    /// Operation, and Auto writes a name just where the actual type differs from the declared one.
    /// A further subclass used in Setup has to be added here.
    /// </summary>
    private static readonly TypeDict Allowed = new(typeof(SpeakOperation));

    // What the helper uses: type names where needed, loops left out, invariant culture, its converters in
    // their order; nulls written, no indentation. Reading binds type names through the same allow-list.
    private static readonly JsonSerializerSettings PlainWriteSettings = new()
    {
        TypeNameHandling = TypeNameHandling.Auto,
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
        Culture = CultureInfo.InvariantCulture,
        Converters = EngineConverters.CreateWriterConverters(),
        NullValueHandling = NullValueHandling.Include,
        Formatting = Formatting.None,
    };

    /// <summary>
    /// Replace makes the reader create new lists rather than fill those made by the field
    /// initialisers. No converters are named here, so a vector's "x" reaches the field X through
    /// Newtonsoft's case-insensitive member matching.
    /// </summary>
    private static readonly JsonSerializerSettings PlainReadSettings = new()
    {
        TypeNameHandling = TypeNameHandling.Auto,
        SerializationBinder = new CustomSerializationBinder(Allowed),
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        Culture = CultureInfo.InvariantCulture,
    };

    [GlobalSetup]
    public void Setup()
    {
        _document = new Procedure { Id = Guid.NewGuid().ToString(), Title = "Pump maintenance" };
        // 340 steps of 12 operations give 4,080 operations. Those with o = 0, 3, 6 and 9 are
        // SpeakOperation, so 1,360 of them carry a type name.
        for (int s = 0; s < 340; s++)
        {
            var step = new Step { Id = Guid.NewGuid().ToString(), Title = "Step " + s };
            for (int o = 0; o < 12; o++)
            {
                Operation op = o % 3 == 0 ? new SpeakOperation { Text = "Open the valve and check the gauge reading " + o } : new Operation();
                op.Id = Guid.NewGuid().ToString();
                op.Name = "Operation " + o;
                op.Kind = o;
                op.Duration = o * 0.5f;
                op.Position = new Vector3(s, o, 0.25f);
                op.Tags.Add("tag" + o);
                step.Operations.Add(op);
            }
            _document.Steps.Add(step);
        }
        _json = JsonHelper.ToJson(_document);
        Console.WriteLine("// document size: " + _json.Length + " characters");

        if (PlainWrite() != _json) throw new InvalidOperationException("The plain writer must give the helper's text.");
        // The objects have no value equality, so what each reader returns is written again with
        // the plain writer and compared as text. This must come after the check above, which shows
        // that the plain writer's output can stand for the helper's.
        string helperRead = JsonConvert.SerializeObject(HelperRead(), typeof(Procedure), PlainWriteSettings);
        string plainRead = JsonConvert.SerializeObject(PlainRead(), typeof(Procedure), PlainWriteSettings);
        if (helperRead != _json || plainRead != _json) throw new InvalidOperationException("Both readers must give back the document.");
        // Equal texts alone would not show that subclasses and vectors are in the document;
        // without them the comparison would miss the type-name and converter work.
        if (!_json.Contains("\"$type\"") || !_json.Contains("\"x\":")) throw new InvalidOperationException("The document must carry type names and vectors.");
    }

    /// <summary>
    /// The declared root type is passed explicitly and equals the actual type, so Auto writes no
    /// type name for the root object.
    /// </summary>
    [Benchmark(Baseline = true, Description = "Newtonsoft write, same settings")]
    [BenchmarkCategory("write")]
    public string PlainWrite() => JsonConvert.SerializeObject(_document, typeof(Procedure), PlainWriteSettings);

    [Benchmark(Description = "JsonHelper write")]
    [BenchmarkCategory("write")]
    public string HelperWrite() => JsonHelper.ToJson(_document);

    [Benchmark(Baseline = true, Description = "Newtonsoft read, same settings")]
    [BenchmarkCategory("read")]
    public Procedure PlainRead() => JsonConvert.DeserializeObject<Procedure>(_json, PlainReadSettings)!;

    [Benchmark(Description = "JsonHelper read")]
    [BenchmarkCategory("read")]
    public Procedure HelperRead() => JsonHelper.FromJson<Procedure>(_json, Allowed);

    [Benchmark(Description = "token-only pass")]
    [BenchmarkCategory("read")]
    public int TokenPass() => TokenCount.Of(_json, DateParseHandling.DateTime);
}
