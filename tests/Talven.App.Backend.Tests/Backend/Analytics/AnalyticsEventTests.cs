/*
 * Checks how analytics events are built, stamped and serialised, and how dictionary entries are
 * merged under the combine options. Creating an event is also what queues it, so the tests
 * construct events and then read QueuedEvents or the JSON from the Json helper. Persistent entries
 * and the run info are static state, so the order of calls inside a test decides what a given
 * event carries. One test creates its event on a worker thread and needs a host step before the
 * event reaches the queue.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Foundation.Serialization;
using Talven.Tests.Backend.Http;

namespace Talven.Tests.Backend.Analytics;

public class AnalyticsEventTests : BackendTestBase
{
    /// <summary>
    /// Nulls are included, so a test can tell a key written as null from one that is missing.
    /// </summary>
    private static string Json(BaseAnalyticsEvent e) => JsonHelper.ToJson(e, false, TypeNameHandling.None, NullValueHandling.Include);

    [Fact]
    public void AnEventIsStampedCompletedAndQueuedAtCreation()
    {
        var e = new CustomAnalyticsEvent("ContentInfoPanelUi", new Dictionary<string, object?> { ["Action"] = "Opened" });
        // The constructor does the queuing, and the queue holds the same instance, not a copy.
        Assert.Same(e, Assert.Single(QueuedEvents));
        var identity = ApplicationInformationUtility.Instance;
        Assert.Equal(identity.UniqueLaunchId, e.RuntimeInfo!.LaunchId);

        var json = JObject.Parse(Json(e));
        Assert.Equal(new[] { "TimeStamp", "Event", "RuntimeInfo", "PersistentEntries", "CustomEntries" }, json.Properties().Select(p => p.Name));
        Assert.Equal("Custom", (string?)json["Event"]);
        Assert.Equal(new[] { "LaunchId", "AppInfo" }, ((JObject)json["RuntimeInfo"]!).Properties().Select(p => p.Name));
        Assert.Equal("3.12.0", (string?)json["RuntimeInfo"]!["AppInfo"]!["Version"]);
        Assert.Equal("Opened", (string?)json["CustomEntries"]!["ContentInfoPanelUi"]!["Action"]);
    }

    [Fact]
    public void TheTimeStampHasSevenFractionDigitsInUtc()
    {
        var before = DateTime.UtcNow;
        var e = new InternalAnalyticsEvent("SetWorkspace", "ws");
        // Seven fraction digits are the full 100 ns resolution of DateTime.
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{7}Z$", e.TimeStamp);
        // DateTime comparison ignores Kind, so the styles must yield a UTC value; a local one
        // would miss the range by the zone offset.
        var stamp = DateTime.ParseExact(e.TimeStamp, BaseAnalyticsEvent.TimeStampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        Assert.InRange(stamp, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
    }

    [Fact]
    public void EachKindCarriesItsName()
    {
        string[] names =
        {
            new CustomAnalyticsEvent("a", 1).Event, new ButtonPressAnalyticsEvent("a", 1).Event, new TogglePressAnalyticsEvent("a", 1).Event,
            new InternalAnalyticsEvent("a", 1).Event, new ErrorAnalyticsEvent("a", 1).Event,
        };
        Assert.Equal(new[] { "Custom", "Button", "Toggle", "Internal", "Error" }, names);
    }

    [Fact]
    public void ANullDictionaryIsWrittenAsNullAndAnIdValuePairIsTheOnlyEntry()
    {
        // The cast selects the dictionary constructor. Its null is kept and written as a JSON
        // null, not as an empty object.
        var none = new CustomAnalyticsEvent((Dictionary<string, object?>?)null);
        Assert.Equal(JTokenType.Null, JObject.Parse(Json(none))["CustomEntries"]!.Type);
        var pair = new CustomAnalyticsEvent("id", null);
        Assert.Equal(new[] { "id" }, pair.CustomEntries!.Keys);
        Assert.Null(pair.CustomEntries["id"]);
    }

    [Fact]
    public void PersistentEntriesAreSnapshotAtQueueTimeInFirstAddedOrder()
    {
        var early = new CustomAnalyticsEvent("a", 1);
        BaseAnalyticsEvent.AddPersistentEntry("Platform", "PC", false);
        BaseAnalyticsEvent.AddPersistentEntry("Workspace_WorkspaceId", "ws", true);
        // The last argument allows overwriting. With false, Platform stays PC; with true, below,
        // it becomes VR but keeps its first position.
        BaseAnalyticsEvent.AddPersistentEntry("Platform", "VR", false);
        var kept = new CustomAnalyticsEvent("b", 2);
        BaseAnalyticsEvent.AddPersistentEntry("Platform", "VR", true);
        var overwritten = new CustomAnalyticsEvent("c", 3);
        // A key that was not added is passed over, and the known one still goes.
        BaseAnalyticsEvent.RemovePersistentEntries(new[] { "Workspace_WorkspaceId", "unknown" });
        var removed = new CustomAnalyticsEvent("d", 4);

        // Checked after all the changes, so this shows that events hold their own copy: early
        // stays empty and kept still says PC.
        Assert.Empty(early.PersistentEntries);
        Assert.Equal("PC", kept.PersistentEntries["Platform"]);
        Assert.Equal(new[] { "Platform", "Workspace_WorkspaceId" }, JObject.Parse(Json(overwritten))["PersistentEntries"]!.Cast<JProperty>().Select(p => p.Name));
        Assert.Equal("VR", overwritten.PersistentEntries["Platform"]);
        Assert.Equal(new[] { "Platform" }, removed.PersistentEntries.Keys);
    }

    [Fact]
    public void UniqueKeysAccumulateDigits()
    {
        var target = new Dictionary<string, object?>();
        // ToArray runs the lazy Select here, before the later calls touch the same dictionary.
        var merged = new[] { "first", "second", "third", "fourth" }
            .Select(v => AnalyticsDataHelper.AddEntry(target, "Name", v, AnalyticsDataHelper.DictionaryCombineOption.MakeKeysUnique)).ToArray();
        // A clash appends the next digit to the key tried last: Name is taken, so Name0; that is
        // taken, so Name01; then Name012.
        Assert.Equal(new[] { "Name", "Name0", "Name01", "Name012" }, merged);
        // The result is the key written, or null when KeepInitialValue finds the key taken.
        Assert.Null(AnalyticsDataHelper.AddEntry(target, "Name", "x", AnalyticsDataHelper.DictionaryCombineOption.KeepInitialValue));
        Assert.Equal("Name", AnalyticsDataHelper.AddEntry(target, "Name", "y", AnalyticsDataHelper.DictionaryCombineOption.Overwrite));
        Assert.Equal("y", target["Name"]);
        Assert.Equal("k", AnalyticsDataHelper.AddEntry(null, "k", 1, AnalyticsDataHelper.DictionaryCombineOption.Overwrite));
    }

    [Fact]
    public void MergingThreeCollectionsWithTheSameKeyGivesUniqueKeys()
    {
        StringAnalyticsEntryCollection Collection(string value) => new()
        {
            _collection = new[] { new StringAnalyticsEntry { _key = "Name", _value = value } },
        };
        var result = new Dictionary<string, object?>();
        foreach (var c in new[] { Collection("a"), Collection("b"), Collection("c") })
            AnalyticsDataHelper.AddDictionary(result, c.ToDictionary, AnalyticsDataHelper.DictionaryCombineOption.MakeKeysUnique);
        Assert.Equal(new Dictionary<string, object?> { ["Name"] = "a", ["Name0"] = "b", ["Name01"] = "c" }, result);
    }

    [Fact]
    public void ACollectionSkipsEmptyKeysAndKeepsTheFirstOfAKey()
    {
        // The entry with the empty key is skipped, and the second A does not replace the value 1.
        var collection = new AnalyticsEntryCollection
        {
            Collection = new BaseAnalyticsEntry[] { new AnalyticsEntry("", 0), new AnalyticsEntry("A", 1), new AnalyticsEntry("A", 2) },
        };
        Assert.Equal(new Dictionary<string, object?> { ["A"] = 1 }, collection.ToDictionary);
    }

    [Fact]
    public void EventsMadeOnAWorkerBeforeTheRunInfoExistsWaitForTheMainThread()
    {
        BaseAnalyticsEvent? made = null;
        var worker = new Thread(() => made = new CustomAnalyticsEvent("worker", 1));
        worker.Start();
        // After the join the event exists, but no host step has run, so it has neither run info
        // nor a place in the queue.
        worker.Join();
        Assert.Null(made!.RuntimeInfo);
        Assert.Empty(QueuedEvents);
        Host.Step();
        Assert.Same(made, Assert.Single(QueuedEvents));
        Assert.NotNull(made.RuntimeInfo);
    }

    [Fact]
    public void TheRunInfoCanBeRemadeFromAnIdentity()
    {
        var identity = ApplicationInformationUtility.Instance;
        RuntimeInfo.OnInfoCreated(identity);
        RuntimeInfo? seen = null;
        // The handler is added after the info was created and still receives it, because
        // subscribing calls it at once with the current info.
        RuntimeInfo.OnInfoSetup += info => seen = info;
        Assert.Same(RuntimeInfo.Current, seen);
        Assert.Equal(identity.UniqueLaunchId, seen!.LaunchId);
    }
}
