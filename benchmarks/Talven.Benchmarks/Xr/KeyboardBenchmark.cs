using BenchmarkDotNet.Attributes;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.XRCore;

namespace Talven.Benchmarks.Xr;

/// <summary>
/// The in-world keyboard: one key typed into a 200-character multi-line display (insert, events, layout,
/// centring, caret; goal: under 0.2 ms of the 11.1 ms frame), and a modifier change that relabels its keys
/// (goal: under 0.1 ms, allocating only the new labels).
/// </summary>
[MemoryDiagnoser]
public class KeyboardBenchmark
{
    private EngineTestHost? _host;
    private UiKeyboard? _keyboard;
    private UiKeyboardKey? _key;
    private string _text = "";
    private bool _shift;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        UIFactory.CreateEventSystem();
        _keyboard = EngineObject.Instantiate(KeyboardAssets.DefaultKeyboard()).GetComponent<UiKeyboard>()!;
        _keyboard.Show();
        _keyboard.ValidateCaretOnField(_keyboard.EmbeddedField);
        _keyboard.SupportNewline = true;
        _keyboard.OnInputUpdated += t => _text = t;
        _key = _keyboard.GetComponentsInChildren<UiKeyboardKey>().First(k => !k.isSpecialKey && k.PrimarySymbol == 'k');
        _host.Step();
    }

    [IterationSetup(Target = nameof(TypeOneKeyInto200Characters))]
    public void FillDisplay()
    {
        var lines = string.Join("\n", Enumerable.Repeat(new string('w', 39), 5));
        _keyboard!.SetInputFromApp(lines);
    }

    [Benchmark]
    public int TypeOneKeyInto200Characters()
    {
        _key!.SendKeyEvent();
        return _text.Length;
    }

    [Benchmark]
    public bool ToggleShift()
    {
        _shift = !_shift;
        _keyboard!.SetShiftModifierState(_shift);
        return _keyboard.ShiftEnabled;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
