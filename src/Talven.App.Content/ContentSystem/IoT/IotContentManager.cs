/*
 * Collects data point registrations by composite key and fetches their latest values in shared
 * requests. While enabled, a one-second routine calls CheckPoll, which starts a request only when
 * none is pending, the interval has passed and something is registered. An answer reaches the
 * registered callbacks through OnAnswer, a failure ends in OnError, and both clear the polling
 * flag. Disabling stops the routine but keeps the registrations, so enabling again resumes with
 * them.
 */
using System.Collections;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.ContentSystem;

/// <summary>
/// The per-space poller of IoT data points: every dashboard of the space registers the points it shows, and
/// one request every few seconds fetches the latest values of all of them for every registration.
/// </summary>
public class IotContentManager : Component
{
    /// <summary>Registrations of one data point: its interval and who hears its value.</summary>
    public sealed record IotDataPointPoller(IotDataPoint DataPoint, Action<IotDataPoint> OnValueUpdated)
    {
        /// <summary>
        /// In seconds; AddDataPoint leaves it at 2.
        /// </summary>
        public float PollInterval { get; init; } = 2f;
    }

    // The names are the other way round from what they hold: a poll is due at the latest after the "min"
    // interval and never sooner than the "max" one.
    public float MinPollInterval = 60f;
    public float MaxPollInterval = 2f;
    public float PollTimeout = 30f;
    public readonly Dictionary<string, List<IotDataPointPoller>> DataPointPollers = new();

    private float _lastPollTime;
    private bool _polling;
    private Routine? _pollRoutine;
    private readonly WaitForSeconds _tick = new(1f);

    protected override void Awake() => Log.Info("[IotContentManager] Initialized new IoTContentManager");

    protected override void OnEnable()
    {
        StopRoutine(_pollRoutine);
        _pollRoutine = StartRoutine(PollLoop());
    }

    protected override void OnDisable() => CleanUp();

    protected override void OnDestroy() => Log.Info("[IotContentManager] Destroyed IoTContentManager");

    private IEnumerator PollLoop()
    {
        while (true)
        {
            yield return _tick;
            CheckPoll();
        }
    }

    public void CleanUp()
    {
        StopRoutine(_pollRoutine);
        _pollRoutine = null;
    }

    public void Destroy() => CleanUp();

    /// <summary>
    /// Several registrations may share a key, and the same pair added twice is stored and called
    /// twice.
    /// </summary>
    public void AddDataPoint(IotDataPoint dataPoint, Action<IotDataPoint> onValueUpdated)
    {
        if (!DataPointPollers.TryGetValue(dataPoint.CompositeKey, out var list)) DataPointPollers[dataPoint.CompositeKey] = list = new List<IotDataPointPoller>();
        list.Add(new IotDataPointPoller(dataPoint, onValueUpdated));
    }

    public void RemoveDataPoint(IotDataPoint dataPoint, Action<IotDataPoint> onValueUpdated)
    {
        if (!DataPointPollers.TryGetValue(dataPoint.CompositeKey, out var list)) return;
        // Callbacks match by delegate equality (same target and method), so the caller must pass
        // what it registered; one call takes out one registration.
        int index = list.FindIndex(p => p.OnValueUpdated == onValueUpdated);
        if (index >= 0) list.RemoveAt(index);
        // An empty list must go, since the keys are what is requested and their count is what
        // CheckPoll tests.
        if (list.Count == 0) DataPointPollers.Remove(dataPoint.CompositeKey);
    }

    public List<string> GetCompositeKeys() => DataPointPollers.Keys.ToList();

    public float GetTimeSinceLastPoll() => Time.CurrentTime - _lastPollTime;

    /// <summary>
    /// The timeout keeps a lost answer from blocking polling for good: for a request sent at 100 s
    /// this turns false at 130 s.
    /// </summary>
    public bool IsPolling() => _polling && GetTimeSinceLastPoll() < PollTimeout;

    public bool IsReadyToPoll()
    {
        float t = GetTimeSinceLastPoll();
        if (t < MaxPollInterval) return false;
        if (t > MinPollInterval) return true;
        // One request serves all keys, so the shortest interval decides: with 2 and 10 registered,
        // a poll is due just after 2 s.
        float smallest = float.MaxValue;
        foreach (var list in DataPointPollers.Values)
            foreach (var poller in list) smallest = MathF.Min(smallest, poller.PollInterval);
        return t > smallest;
    }

    public void ForceUpdate()
    {
        _lastPollTime = 0f;
        CheckPoll();
    }

    public void CheckPoll()
    {
        if (IsPolling()) return;
        if (IsReadyToPoll() && DataPointPollers.Count > 0) DoPoll();
    }

    private void DoPoll()
    {
        // Both fields are set before the request because the error callback runs synchronously
        // when there is no backend; set afterwards, the flag would stay raised.
        _lastPollTime = Time.CurrentTime;
        _polling = true;
        RequestLatestValues(GetCompositeKeys(), OnAnswer, OnError);
    }

    /// <summary>The backend's latest values of the keys, through the space's storage manager.</summary>
    protected virtual void RequestLatestValues(List<string> compositeKeys, Action<List<IotDataPoint>> onComplete, Action<TalvenHttpError> onError)
    {
        var backend = ContentSpaceManager.ExistingInstance?.StorageManager;
        if (backend is null)
        {
            onError(new TalvenHttpError(TalvenErrorStatus.Other, "no backend to ask for IoT values"));
            return;
        }
        backend.GetIotLatestValues(compositeKeys, OperationPriority.High, onComplete, onError);
    }

    private void OnAnswer(List<IotDataPoint> points)
    {
        foreach (var point in points)
        {
            if (point?.CompositeKey is null || !DataPointPollers.TryGetValue(point.CompositeKey, out var list)) continue;
            // Iterates over a copy, so a callback may add or remove registrations without breaking
            // the loop.
            foreach (var poller in list.ToArray()) poller.OnValueUpdated(point);
        }
        OnPollComplete();
    }

    private void OnError(TalvenHttpError error)
    {
        // With the time zeroed, the elapsed time equals the clock, so once that is past
        // MinPollInterval the next tick asks again.
        _lastPollTime = 0f;
        _polling = false;
        Log.Error("[IotContentManager] polling the latest values failed: " + error);
    }

    public void OnPollComplete() => _polling = false;
}
