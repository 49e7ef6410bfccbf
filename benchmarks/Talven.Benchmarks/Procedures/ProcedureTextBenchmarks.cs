/*
 * Feeds two text and id routines inputs on which repeated rescanning would show up as quadratic
 * time. Setup builds both inputs once; the markup string is only read, while the registration case
 * has to reset its instances on each call.
 */
using BenchmarkDotNet.Attributes;
using Talven.Common.Procedures;
using Talven.Procedures.Files;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// Inputs whose cost must grow linearly: voice text with many markup signs, and many instances sharing one
/// alias, named on registration.
/// </summary>
[MemoryDiagnoser]
public class ProcedureTextBenchmarks
{
    private string _markup = null!;
    private Procedure _sharedAlias = null!;

    [GlobalSetup]
    public void Setup()
    {
        Talven.Engine.Log.Enabled = false;
        // The first part has 40,000 closed tags, the second 40,000 opening signs that are never
        // closed. Searching to the end of the text for each unclosed sign would be the slow case.
        _markup = string.Concat(Enumerable.Repeat("<b>x", 40_000)) + new string('<', 40_000);
        var configuration = new ContentConfiguration { BackendFileID = "pump" };
        for (int i = 0; i < 8_000; i++) configuration.Instances.Add(new ContentInstance { Alias = "Pump" });
        _sharedAlias = new Procedure { ID = "p", ContentConfigurations = { configuration } };
    }

    [Benchmark]
    public string StripMarkupOf80000Signs() => ProcedureLanguageData.RemoveMarkupFromVoiceText(_markup);

    [Benchmark]
    public int Register8000InstancesSharingAnAlias()
    {
        // Clearing the ids makes every call name all 8,000 instances afresh; ids left from the
        // previous call would change the work.
        foreach (var instance in _sharedAlias.ContentConfigurations[0].Instances) instance.UID = null;
        var set = new ProcedureIDSet(_sharedAlias, null);
        set.RegisterAllIds(_sharedAlias, true);
        return set.Registry.Count;
    }
}
