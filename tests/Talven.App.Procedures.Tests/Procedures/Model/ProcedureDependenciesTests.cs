/*
 * Checks the table that tells which steps, operations and actions refer to an instance, event,
 * clip or model. Sample builds a small procedure, CollectAllDependencies walks it and fills a
 * static table, and GetDependers reads that table by name and kind. Collecting must therefore come
 * before any query, and a new collection replaces the earlier one.
 */
using Talven.Common.Procedures;
using Talven.Engine.Testing;
using Kind = Talven.Common.Procedures.ProcedureDependencies.DepClass;

namespace Talven.Tests.Procedures.Model;

public class ProcedureDependenciesTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Hands out the three referring items, so that tests can compare them with what the table
    /// returns. They sit at different depths: grab in a step, toggle among the exit actions of
    /// grab, and late in the after actions of an event step.
    /// </summary>
    private static Procedure Sample(out GrabAndPlaceOperation grab, out ToggleEventConfigurationsAction toggle, out AudioConfigurationAction late)
    {
        // Only the part before the first slash names the instance, so this target is tabled under
        // "pumpA".
        grab = new GrabAndPlaceOperation { Target = "pumpA/Handle/Grip", Destination = "table" };
        toggle = new ToggleEventConfigurationsAction { Enable = { "E1", "E2" }, Events = { new ToggleEventEntry() } };
        late = new AudioConfigurationAction { ClipName = "beep", Target = "pumpB" };
        var step = new Step { ID = "S1", Operations = { grab } };
        grab.OnExitActions.Add(toggle);
        return new Procedure
        {
            StepGroups = { new StepGroup { Steps = { step } } },
            EventGroups = { new EventGroup { Events = { new EventConfiguration { Steps = { new EventStep { AfterActions = { late } } } } } } },
            ContentConfigurations =
            {
                new ContentConfiguration { FileName = "pump", Instances = { new ContentInstance { UID = "I#pumpA" }, new ContentInstance { UID = "I#pumpB" } } },
                new ContentConfiguration { FileName = "crate", Instances = { new ContentInstance { UID = "I#crate", Alias = "table" } } },
            },
        };
    }

    [Fact]
    public void References_are_tabled_by_instance_part_event_id_clip_and_step()
    {
        var procedure = Sample(out var grab, out var toggle, out var late);

        ProcedureDependencies.CollectAllDependencies(procedure);

        Assert.Equal(new object[] { grab }, ProcedureDependencies.GetDependers("pumpA", Kind.Instance)!);
        Assert.Equal(new object[] { grab }, ProcedureDependencies.GetDependers("table", Kind.Instance)!);
        Assert.Equal(new object[] { toggle }, ProcedureDependencies.GetDependers("E2", Kind.Events)!);
        // The default ToggleEventEntry in Events names no event, so it must not add a key of its
        // own.
        Assert.Equal(new[] { "E1", "E2" }, ProcedureDependencies.Table.Events.Keys);
        Assert.Equal(new object[] { late }, ProcedureDependencies.GetDependers("beep", Kind.Audio)!);
        // A step is listed under its own ID, here as its single speech entry.
        Assert.IsType<Step>(Assert.Single(ProcedureDependencies.GetDependers("S1", Kind.Speech)!));
        // The model collects what uses its instances; one referred to by alias only has no entry.
        Assert.Equal(new object[] { grab, late }, ProcedureDependencies.GetDependers("pump", Kind.Models)!);
        Assert.Null(ProcedureDependencies.GetDependers("crate", Kind.Models));
        Assert.Null(ProcedureDependencies.GetDependers(" ", Kind.Instance));
    }

    [Fact]
    public void Collecting_again_or_another_procedure_starts_from_an_empty_table()
    {
        var procedure = Sample(out var grab, out _, out _);
        ProcedureDependencies.CollectAllDependencies(procedure);
        // The second run must clear the static table first, otherwise grab would be listed twice
        // under "pumpA".
        ProcedureDependencies.CollectAllDependencies(procedure);
        Assert.Equal(new object[] { grab }, ProcedureDependencies.GetDependers("pumpA", Kind.Instance)!);

        ProcedureDependencies.CollectAllDependencies(new Procedure());
        Assert.Null(ProcedureDependencies.GetDependers("pumpA", Kind.Instance));
    }

    [Fact]
    public void A_listed_field_the_class_lacks_is_logged_and_skipped()
    {
        using var log = new Foundation.LogCapture();
        // The bad entry comes first, so the one field left in the lookup shows that building goes
        // on after it.
        var lookups = ProcedureDependencies.BuildLookups(new ProcedureDependencies.DepField[]
        {
            new(typeof(PressOperation), "NoSuchField", Kind.Instance),
            new(typeof(PressOperation), nameof(PressOperation.Target), Kind.Instance),
        });
        Assert.Single(lookups[typeof(PressOperation)].Fields);
        Assert.Contains(log.Lines, l => l.Text == "[ProcedureDependencies] Could not find field NoSuchField in type PressOperation");
    }

    /// <summary>
    /// An empty reference gives null and not an empty name, so it cannot become a key in the table.
    /// </summary>
    [Theory]
    [InlineData("pump/Handle", "pump")]
    [InlineData("pump", "pump")]
    [InlineData("", null)]
    public void ShortenRef_keeps_the_part_before_the_first_slash(string reference, string? expected) =>
        Assert.Equal(expected, ProcedureDependencies.ShortenRef(reference));
}
