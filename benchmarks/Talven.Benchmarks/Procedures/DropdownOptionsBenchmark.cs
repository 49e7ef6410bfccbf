/*
 * Times how a dropdown row turns a sound list with many repeated names into uniquely labelled
 * options. The row under test goes through the shared DoRefreshOptions helper, while the baseline
 * builds its options by hand. Both write to the same Dropdown, so the cost of assigning the
 * options is in both figures.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Procedures.Editor;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// The sound dropdown's rebuild over 500 sounds sharing 100 names (goal: within 1.5x of a plain loop with a hash set
/// building the same options, texts and values).
/// </summary>
[MemoryDiagnoser]
public class DropdownOptionsBenchmark
{
    /// <summary>
    /// Supplies the list and the text and value selectors; the base class does the rest.
    /// </summary>
    private sealed class SoundRow : DisplayGenericDropdown<AudioContentConfiguration, string>
    {
        public List<AudioContentConfiguration> Sounds = new();

        public override void RefreshOptions() =>
            DoRefreshOptions(Sounds, s => s.FileName, s => ProcedureIDSet.RemovePrefix(s.UID)!, null, false, "");
    }

    private EngineTestHost _host = null!;
    private SoundRow _row = null!;
    private readonly List<AudioContentConfiguration> _sounds = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        // Five sounds share each name: indexes 7, 107, 207, 307 and 407 are all "Sound 7".
        for (int i = 0; i < 500; i++)
            _sounds.Add(new AudioContentConfiguration { UID = "F#sound" + i, FileName = "Sound " + (i % 100).ToString(CultureInfo.InvariantCulture) });
        var canvas = UIFactory.CreateCanvas();
        _row = new SceneObject("Row").AddComponent<SoundRow>();
        _row.Sounds = _sounds;
        _row.Dropdown = UIFactory.CreateDropdown(canvas.Transform);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int DoRefreshOptions()
    {
        _row.RefreshOptions();
        return _row.Dropdown!.Options.Count;
    }

    [Benchmark(Baseline = true)]
    public int PlainLoopWithHashSet()
    {
        var options = new List<DropdownOption>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sound in _sounds)
        {
            string text = string.IsNullOrWhiteSpace(sound.FileName) ? "" : sound.FileName!;
            // Add returns false for a taken text, so the suffix climbs until one is free. The
            // first "Sound 7" stays as it is, the second becomes "Sound 7(1)" and the fifth "Sound
            // 7(4)".
            for (int n = 1; !used.Add(text); n++) text = sound.FileName + "(" + n.ToString(CultureInfo.InvariantCulture) + ")";
            options.Add(new DisplayGenericDropdown<AudioContentConfiguration, string>.OptionDataExt(text, ProcedureIDSet.RemovePrefix(sound.UID)!));
        }
        // The empty choice goes in front after the loop, making 501 options.
        options.Insert(0, new DropdownOption(""));
        _row.Dropdown!.Options = options;
        return options.Count;
    }
}
