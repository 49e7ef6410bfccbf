/*
 * Checks the memory gate that decides whether content may load: platform readers turn raw memory
 * figures into a budget, usage and remaining room, and MemoryManager answers from the reader it
 * was given. The readers are tested directly with fake figures, while the MemoryManager tests go
 * through static state, so SetMemoryReader must run before a test that depends on a particular
 * budget. Space estimates, the memory error and the usage record are covered at the end.
 */
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content;

public class MemoryBudgetTests : RuntimeTestBase
{
    private const long MiB = 1024 * 1024;

    /// <summary>
    /// The fields stay writable so that a test can change the free memory after the reader was
    /// built. An unexpected field name throws instead of passing as zero.
    /// </summary>
    private sealed class ActivityManager : IAndroidActivityManager
    {
        public long AvailMem;
        public long Threshold;

        public long ReadMemoryInfo(string field) => field switch
        {
            "availMem" => AvailMem,
            "threshold" => Threshold,
            _ => throw new ArgumentException(field),
        };
    }

    [Fact]
    public void BeforeAReaderIsSetEverythingFits()
    {
        Assert.True(MemoryManager.CanUseSafely(long.MaxValue / 2));
    }

    [Fact]
    public void TheQuestReaderUsesWhatWasFreeDownToThresholdAndBuffer()
    {
        var manager = new ActivityManager { AvailMem = 2000 * MiB, Threshold = 300 * MiB };
        var reader = new AndroidMemoryReader(MemoryUtil.QuestAndHTCMemorySafetyBuffer, manager);
        // The threshold and the buffer both come off the free memory: 2000 - 300 - 200 = 1500 MiB,
        // which puts the buffer at 200 MiB.
        Assert.Equal(1500.0 * MiB, reader.GetMemoryBudget());
        manager.AvailMem = 900 * MiB;
        // Usage is the drop in free memory since construction, 2000 - 900 = 1100 MiB, with no
        // deduction for threshold or buffer.
        Assert.Equal(1100.0 * MiB, reader.GetTotalUsedMemory());
        Assert.Equal(400 * MiB, reader.AvailableForAllocation());
        // Room is now 900 - 300 - 200 = 400 MiB, and a request must stay below it: exactly 400 MiB
        // is refused, one byte less passes.
        Assert.False(reader.CanAllocateMemoryFor(400 * MiB));
        Assert.True(reader.CanAllocateMemoryFor(400 * MiB - 1));
    }

    [Theory]
    [InlineData(3000, 400)]
    [InlineData(8000, 600)]
    public void TheIosBufferIsFifteenPercentOfUsableWithinBounds(int systemMb, long bufferMiB)
    {
        // Both rows report the same free memory, so the different buffers can come only from
        // systemMb.
        var reader = new IosMemoryReader(systemMb, () => 2000 * MiB);
        Assert.Equal(bufferMiB * MiB, reader.LowMemoryThreshold);
        Assert.Equal(2000.0 * MiB - bufferMiB * MiB, reader.GetMemoryBudget());
        // The delegate returns an unchanged figure, so nothing counts as used.
        Assert.Equal(0, reader.GetTotalUsedMemory());
    }

    [Fact]
    public void WithoutTheNativeRoutineTheIosReaderHasNothingToGive()
    {
        var reader = new IosMemoryReader(4000, null);
        Assert.False(reader.CanAllocateMemoryFor(1));
        // With no routine the room is negative rather than zero, which refuses even a single byte.
        Assert.True(reader.AvailableForAllocation() < 0);
    }

    [Fact]
    public void ReservationsCountAtLeastZeroAndJoinTheGate()
    {
        MemoryManager.SetMemoryReader(new DefaultMemoryReader(1000 * MiB, () => 0));
        var a = new object();
        var b = new object();
        // A negative reservation counts as zero, so the total below is 100 MiB and not 95.
        MemoryManager.SetPreAllocated(a, -5 * MiB);
        MemoryManager.SetPreAllocated(b, 100 * MiB);
        Assert.Equal(100 * MiB, MemoryManager.TotalPreAllocated);
        // The request is added to the reservations: 899 + 100 = 999 stays under the 1000 MiB
        // budget, while 900 + 100 reaches it and is refused.
        Assert.True(MemoryManager.CanUseSafely(899 * MiB));
        Assert.False(MemoryManager.CanUseSafely(900 * MiB));
        // Spawning asks the reader alone.
        var file = new BackendFileInfo { MetaData = new CustomMetaData { MemoryUsage = 950 * MiB } };
        // 950 MiB fits the bare budget but would fail at 1050 if the reservations were counted.
        Assert.True(MemoryManager.CanSpawnSafely(file));
        Assert.Contains(Texts, t => t == "[MemoryManager] Set memory reader with 1.0 GB budget");
    }

    [Fact]
    public void ASpaceIsEstimatedFromItsViewersOwnEntries()
    {
        var space = new ContentSpaceSetup();
        var portal = new PortalViewerSetup();
        portal.ContentSetups.Add(new ContentSetup { ContentType = ContentType.Portal });
        var model = new ModelViewerSetup();
        model.ContentSetups.Add(new ContentSetup
        {
            ContentType = ContentType.Model,
            File = new BackendFileInfo { MetaData = new CustomMetaData { MemoryUsage = 50 * MiB } },
        });
        var child = new ModelViewerSetup();
        child.ContentSetups.Add(new ContentSetup { ContentType = ContentType.Portal });
        model.ChildViewerSetups.Add(child);
        space.PermanentContentViewers.AddRange(new ContentViewerSetup[] { portal, model });
        var environment = new ModelViewerSetup();
        environment.ContentSetups.Add(new ContentSetup { ContentType = ContentType.ContentSpaceSave });
        space.EnvironmentViewers.Add(environment);

        // The portal adds 20 MiB and the model its recorded 50. The portal entry in the child
        // viewer adds nothing, and the flag brings in another 20 for the environment viewer.
        Assert.Equal(70 * MiB, MemoryManager.GetEstimatedUsageForContentSpace(space, false));
        Assert.Equal(90 * MiB, MemoryManager.GetEstimatedUsageForContentSpace(space, true));
        // Including the environment viewers must not append them to the space's own list.
        Assert.Equal(2, space.PermanentContentViewers.Count);
    }

    [Fact]
    public void AMemoryErrorWithoutFileNamesItUnknownAndTravelsAsMinusFour()
    {
        var error = new MemoryError(null, 123);
        Assert.Equal(("<unknown>", "<unknown>", 123L), (error.MemoryInfo.BackendFileId, error.MemoryInfo.BackendFileTitle, error.MemoryInfo.AllocationSize));
        var http = error.ToHttpError();
        Assert.Equal((TalvenErrorStatus.NotEnoughMemory, MemoryError.StandardErrorMessage), (http.StatusCode, http.ErrorText));

        MemoryUtil.LogMemoryErrorAnalytics(error);
        // Single also requires that the static list held no entry before this test logged one.
        Assert.Same(error.MemoryInfo, MemoryUtil.MemoryErrorInfos.Single());
    }

    [Fact]
    public void TheMemoryRecordHoldsUsageOrTheError()
    {
        MemoryManager.SetMemoryReader(new DefaultMemoryReader(200 * MiB, () => 50 * MiB));
        var usage = (Dictionary<string, object?>)MemoryUtil.AsDictionary()["Usage"]!;
        // Figures are in MiB, and the percentage is 50 / 200 = 25.
        Assert.Equal((50.0, 25.0, 200.0), ((double)usage["Used"]!, (double)usage["UsedPercentage"]!, (double)usage["Total"]!));

        MemoryManager.SetMemoryReader(new DefaultMemoryReader(200 * MiB, () => throw new InvalidOperationException("no figures")));
        // A reader that throws must not make AsDictionary throw: the message moves into the Error
        // entry and a log line is written.
        Assert.Contains("no figures", (string)MemoryUtil.AsDictionary()["Error"]!);
        Assert.Contains(Texts, t => t == "[MemoryUtil] Error while measuring memory usage");
    }
}
