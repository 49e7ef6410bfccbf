/*
 * Covers PIN lookup, meetings, IoT devices and data points, the speech timeout and dashboards. The
 * first tests go through Connection to the local server and wait for the answer, while the later
 * ones call static rules or records directly and need no request. Tests whose result depends on
 * culture set en-US and restore the former culture in a finally block, so that the machine's own
 * settings cannot change the expected values.
 */
using Talven.Backend.Connection;
using System.Globalization;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Tests.Server;

namespace Talven.Tests.Backend.Calls;

public class FeatureCallTests(ServerFixture fx) : CallsTestBase(fx)
{
    /// <summary>
    /// The second PIN holds an ampersand and a space, which unescaped would cut the query value
    /// short at 47. A null expectation means success, since error?.StatusCode is null when there is
    /// no error.
    /// </summary>
    [Theory]
    [InlineData("4711", null)]
    [InlineData("47&11 x", TalvenErrorStatus.NotFound)]
    public void APinIsLookedUpAsOneEscapedQueryValue(string pin, TalvenErrorStatus? expected)
    {
        var (response, error) = Call(() => Connection.GetPinResponse(pin));
        Assert.Equal(expected, error?.StatusCode);
        if (expected is null) Assert.Equal("space-1", response!.SpaceId);
        Assert.Contains(Texts, t => t.StartsWith("[QueuedDownloader] Request URI /api/v3/Lms/authenticate"));
    }

    [Fact]
    public void MeetingsAndIotListsAreRead()
    {
        var (meetings, error) = Call(() => Connection.GetTalvenMeetings());
        Assert.Null(error);
        Assert.Empty(meetings!);
        var (devices, devicesError, calls) = Callbacks<List<IotDevice>>((ok, fail) => Connection.GetIotDevices(OperationPriority.Medium, ok, fail));
        Assert.Equal((1, null), (calls, devicesError));
        var names = devices!.Select(d => d.GetDisplayName()).ToList();
        // Sorting the received names again must change nothing, which shows that the devices
        // arrive already sorted by display name.
        Assert.Equal(names.Order(StringComparer.CurrentCulture), names);
        Assert.All(devices!, d => Assert.False(string.IsNullOrEmpty(d.DeviceRefId)));
        var (points, pointsError, _) = Callbacks<List<IotDataPoint>>((ok, fail) => Connection.GetIotLatestValues(new List<string> { "k1", "k2" }, OperationPriority.Medium, ok, fail));
        Assert.Null(pointsError);
        Assert.Empty(points!);
    }

    [Fact]
    public void AnIotListenerThatThrowsIsLoggedNotLost()
    {
        var (_, _, calls) = Callbacks<List<IotDevice>>((ok, fail) => Connection.GetIotDevices(OperationPriority.Medium, devices =>
        {
            // The result is recorded before the throw, so the call still counts as answered and
            // the test can look at what becomes of the exception.
            ok(devices);
            throw new InvalidOperationException("listener broke");
        }, fail));
        Assert.Equal(1, calls);
        // The log line may come some steps after the callback, so the host is run until it
        // appears, within a step and time limit.
        Host.RunUntil(() => Texts.Contains("[Backend] Listing the IoT devices failed: listener broke"), 600, TimeSpan.FromSeconds(10), "the logged failure");
    }

    /// <summary>
    /// The limit grows by 0.03 seconds a character with a floor of 50: 1666 characters give 49.98
    /// and are raised to 50, 2000 give 60, and 10000 give 300.
    /// </summary>
    [Theory]
    [InlineData(100, 50)]
    [InlineData(1666, 50)]
    [InlineData(2000, 60)]
    [InlineData(10000, 300)]
    public void SpeechGetsMoreTimeForLongerText(int length, double seconds) =>
        Assert.Equal(seconds, BackendConnection.TextToSpeechTimeOut(length), 6);

    [Fact]
    public void DevicesSortByDisplayNameAsTheCultureOrdersText()
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            var devices = new[] { "b", "A", "a" }.Select(n => new IotDevice { Id = n, DeviceRefId = n, DisplayName = n }).ToList();
            // This device has no display name, so GetDisplayName falls back to DeviceRefId and it
            // sorts as c-ref, after b.
            devices.Add(new IotDevice { Id = "r", DeviceRefId = "c-ref" });
            BackendConnection.SortDevices(devices);
            // en-US puts a before A and both before b. An ordinal sort would give A, a, b instead.
            Assert.Equal(new[] { "a", "A", "b", "c-ref" }, devices.Select(d => d.GetDisplayName()));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Whole numbers stay as they are, fractions get two decimals, and group separators are read
    /// but not written: 1,234.5 becomes 1234.50. Text that is no number, and null, pass through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("42", "42")]
    [InlineData("3.14159", "3.14")]
    [InlineData("1,234.5", "1234.50")]
    [InlineData("on", "on")]
    [InlineData(null, null)]
    public void DataPointValuesArePrettified(string? value, string? expected)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try { Assert.Equal(expected, new IotDataPoint { DataPointRefId = "p", CompositeKey = "k", LatestValueData = value }.GetPrettyValue()); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void ADashboardRoundTripsAndSetsValuesByCompositeKey()
    {
        // The two enabled points share the composite key dev.t but differ in DataPointRefId, to
        // show which of them SetValue picks.
        var json = "{\"Id\":\"d\",\"Name\":\"Line 1\",\"CurrentLayout\":1,\"Devices\":[{\"Id\":\"1\",\"DeviceRefId\":\"dev\",\"DataPoints\":[{\"DataPointRefId\":\"t\",\"CompositeKey\":\"dev.t\"}]}],"
            + "\"EnabledDataPoints\":[{\"DataPointRefId\":\"t\",\"CompositeKey\":\"dev.t\"},{\"DataPointRefId\":\"t2\",\"CompositeKey\":\"dev.t\"}]}";
        var dashboard = IotDashboard.FromJson(json);
        Assert.Equal(IotDashboard.Layout.Vertical, dashboard.CurrentLayout);
        dashboard.SetValue(new IotDataPoint { DataPointRefId = "t", CompositeKey = "dev.t", LatestValueData = "21.5" });
        // With a duplicate key the last match takes the value and the first stays null.
        // DataPointRefId plays no part: the value was sent for t and landed on the point named t2.
        Assert.Equal(new string?[] { null, "21.5" }, dashboard.EnabledDataPoints.Select(p => p.LatestValueData));
        // A value for an unknown key is ignored without an exception.
        dashboard.SetValue(new IotDataPoint { DataPointRefId = "x", CompositeKey = "unknown", LatestValueData = "1" });
        Assert.Equal("dev", dashboard.GetDevice(dashboard.EnabledDataPoints[0])!.DeviceRefId);
        // Duplicate keys are kept, one for each enabled point, so a caller that needs distinct
        // keys must remove them itself.
        Assert.Equal(new[] { "dev.t", "dev.t" }, dashboard.GetCompositeKeys());
        var copy = dashboard.GetCopy();
        // The copy is shallow here: both dashboards hold the same Devices object, so a change to
        // it through one shows in the other.
        Assert.Same(dashboard.Devices, copy.Devices);
        Assert.Contains("\"CurrentLayout\":1", dashboard.ToJson());
        // The device lacks DeviceRefId, which makes reading fail. ThrowsAny also accepts exception
        // types derived from JsonException.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => IotDashboard.FromJson("{\"Devices\":[{\"Id\":\"1\",\"DataPoints\":[]}]}"));
    }
}
