using BenchmarkDotNet.Attributes;
using Talven.Backend.Records;
using Talven.Procedures.EditorViews.Menus;

namespace Talven.Benchmarks.Procedures;

/// <summary>
/// The open procedure menu's space list for 500 saved spaces and 200 procedures: the demo filter, the pairing with
/// the first procedure each space references, the sort by title and the options. The goal is under 5 ms, one frame.
/// </summary>
[MemoryDiagnoser]
public class OpenMenuSpaceListBenchmark
{
    private List<BackendFileInfo> _spaces = null!;
    private Dictionary<string, BackendFileInfo> _procedures = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        _procedures = Enumerable.Range(0, 200).Select(i => new BackendFileInfo { id = "p" + i, originalFileName = "Procedure " + i + ".tvqp" })
            .ToDictionary(p => p.id!, StringComparer.Ordinal);
        _spaces = Enumerable.Range(0, 500).Select(i => new BackendFileInfo
        {
            id = "s" + i,
            originalFileName = "Space " + random.Next(10000) + ".space",
            tags = i % 25 == 0 ? new List<string> { "|tvq|demospace" } : new List<string> { "|tvq|space" },
            FileReferences = Enumerable.Range(0, 6).Select(r => r == 5 ? "p" + random.Next(200) : "model" + random.Next(1000)).ToArray(),
        }).ToList();
    }

    [Benchmark]
    public int PairSortAndMakeOptions()
    {
        var pairs = OpenProcedureMenuController.PairSpacesWithProcedures(_spaces, _procedures);
        int count = 0;
        foreach (var (space, procedure) in pairs)
            if (new OpenProcedureMenuController.OptionDataRoom(space, procedure, null, Talven.Engine.Color.White).Text.Length > 0) count++;
        return count;
    }
}
