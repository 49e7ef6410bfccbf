using System.Globalization;
using BenchmarkDotNet.Attributes;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Lobby;

namespace Talven.Benchmarks.Lobby;

/// <summary>
/// One typed character at the end of a 499-character field full of backslash pairs: the limiter's check and the
/// re-escape after the change, against the same change in a field without limiter; and numbers written to five
/// decimals against the invariant "F5" text trimmed of its zeros.
/// </summary>
[MemoryDiagnoser]
public class InputLimiterBenchmark
{
    private EngineTestHost? _host;
    private InputField? _limited;
    private InputLimiter? _limiter;
    private InputField? _plain;
    private string _text = "";
    private readonly float[] _values = { 0.125f, 12.5f, 3f, 1.1f, -7.00001f, 1234.56789f };

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var canvas = UIFactory.CreateCanvas();
        _limited = UIFactory.CreateInputField(canvas.Transform);
        _limiter = _limited.SceneObject.AddComponent<InputLimiter>();
        _plain = UIFactory.CreateInputField(canvas.Transform);
        // 166 escaped backslashes among letters: 499 stored characters.
        var sb = new System.Text.StringBuilder();
        while (sb.Length + 3 <= 498) sb.Append("a\\\\");
        while (sb.Length < 499) sb.Append('b');
        _text = sb.ToString();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>The typed character with and without the limiter in turn, in one process, so the load meets both.</summary>
    public static int RunAlternating(string[] args)
    {
        int rounds = args.Length > 1 && args[0] == "--rounds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 400;
        var b = new InputLimiterBenchmark();
        b.Setup();
        try
        {
            AlternatingCases.Run("one character typed into a 499-character field of backslash pairs", rounds, 200,
                ("PlainField", () => b.TypeIntoPlainField()), ("LimitedField", () => b.TypeIntoLimitedField()),
                ("InvariantF5Trimmed", () => b.InvariantF5Trimmed()), ("FloatToPrecision", () => b.FloatToPrecision()));
        }
        finally { b.Cleanup(); }
        return 0;
    }

    [Benchmark]
    public string TypeIntoLimitedField()
    {
        _limited!.SetTextWithoutNotify(_text);
        char c = _limiter!.DoValidateInput(_text, _text.Length, 'c');
        _limited.Text = _text + c;
        return _limited.Text;
    }

    [Benchmark(Baseline = true)]
    public string TypeIntoPlainField()
    {
        _plain!.SetTextWithoutNotify(_text);
        _plain.Text = _text + 'c';
        return _plain.Text;
    }

    [Benchmark]
    public int FloatToPrecision()
    {
        int length = 0;
        foreach (float v in _values) length += InputLimiter.FloatToPrecision(v, 5).Length;
        return length;
    }

    [Benchmark]
    public int InvariantF5Trimmed()
    {
        int length = 0;
        foreach (float v in _values) length += v.ToString("F5", CultureInfo.InvariantCulture).TrimEnd('0').TrimEnd('.').Length;
        return length;
    }
}
