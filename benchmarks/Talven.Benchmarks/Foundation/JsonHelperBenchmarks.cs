using System.Numerics;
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

/// <summary>The JSON helper against plain Newtonsoft.Json on the same procedure-like document of about 1 MB.</summary>
[MemoryDiagnoser]
public class JsonHelperBenchmarks
{
    private Procedure _document = null!;
    private string _json = null!;
    private static readonly TypeDict Allowed = new(typeof(SpeakOperation));
    private static readonly JsonSerializerSettings PlainWrite = new() { TypeNameHandling = TypeNameHandling.Auto };

    [GlobalSetup]
    public void Setup()
    {
        _document = new Procedure { Id = Guid.NewGuid().ToString(), Title = "Pump maintenance" };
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
    }

    [Benchmark(Baseline = true, Description = "Newtonsoft write")]
    public string PlainWriteJson() => JsonConvert.SerializeObject(_document, typeof(Procedure), PlainWrite);

    [Benchmark(Description = "JsonHelper write")]
    public string HelperWrite() => JsonHelper.ToJson(_document);

    [Benchmark(Description = "Newtonsoft read")]
    public Procedure PlainRead() => JsonConvert.DeserializeObject<Procedure>(_json, new JsonSerializerSettings
    {
        TypeNameHandling = TypeNameHandling.Auto,
        SerializationBinder = new AllowBinder(),
    })!;

    [Benchmark(Description = "JsonHelper read")]
    public Procedure HelperRead() => JsonHelper.FromJson<Procedure>(_json, Allowed);

    // Plain reading needs a binder too (the default one would load any named type).
    private sealed class AllowBinder : Newtonsoft.Json.Serialization.ISerializationBinder
    {
        public Type BindToType(string? assemblyName, string typeName) => typeof(SpeakOperation);
        public void BindToName(Type serializedType, out string? assemblyName, out string? typeName) => throw new NotSupportedException();
    }
}
