/*
 * Captures live input as timed frames and replays such frames through the interface's event
 * system. While _recording is set, ScanInput, run from Update, appends a frame for each press it
 * finds, and SaveRecording writes the list out as JSON. PlaybackSequence loads a file into the
 * same _currentRecording, so a recording has to be saved before a playback if it is to be kept.
 * The Play routine then walks the frames until they run out or SetHardBreak stops it. Recording
 * and playback both begin by putting the user state back to neutral.
 */
using System.Collections;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using static Talven.AppState.TalvenUserState;

namespace Talven.TestRunner;

/// <summary>Records left clicks and key presses with their waits, and replays them against the live interface.</summary>
public class TestSequencePlayback : Component
{
    /// <summary>
    /// Both ends are inclusive: codes 323 to 329 stay out of the key scan, so a left click gives
    /// one click frame and no key frame besides.
    /// </summary>
    public const int FirstMouseKey = 323, LastMouseKey = 329;

    // Every key code once, in value order, without the mouse buttons: made once so the per-frame scan allocates nothing.
    private static readonly KeyCode[] RecordedKeys = Enum.GetValues<KeyCode>().Distinct()
        .Where(k => (int)k is < FirstMouseKey or > LastMouseKey && k != KeyCode.None).OrderBy(k => (int)k).ToArray();

    private InputRecording _currentRecording = new();
    private float _waitBuffer = 2f;
    private bool _recording;
    private Action? _sequenceDone;
    private Action<string>? _logCallback;
    private Routine? _playback;
    /// <summary>
    /// Equal after a reset, so the first frame's wait runs from the reset.
    /// </summary>
    private DateTimeOffset _latestInput, _previousInput;
    private TalvenUserState? _userState;
    private bool _hardBreak;

    /// <summary>The clock the recorded waits are measured on; tests put their own in place.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public InputRecording CurrentRecording => _currentRecording;
    public bool Recording => _recording;
    public bool Playing => _playback is { IsRunning: true };

    protected override void OnEnable() => WaitForUser().Forget("[Test Runner]", "Waiting for the user state");

    private async Task WaitForUser() => _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);

    public void StartRecording(Action<string>? logCallback)
    {
        _logCallback = logCallback;
        ResetToNeutralState();
        // Comes after the state reset, so the time that takes is not counted in the first wait.
        ResetTimeCount();
        _recording = true;
        _currentRecording = new InputRecording();
        PushLog("Recording started");
    }

    /// <summary>
    /// The frames stay in _currentRecording, ready for SaveRecording.
    /// </summary>
    public void StopRecording() => _recording = false;

    public void SaveRecording(string path)
    {
        // A bare file name has an empty directory part, and then there is no folder to create.
        if (Path.GetDirectoryName(path) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        File.WriteAllText(path, _currentRecording.ToJson());
        PushLog("Recording saved to: " + path);
    }

    private void ResetTimeCount() => _latestInput = _previousInput = Clock.GetUtcNow();

    protected override void Update() => ScanInput();

    /// <summary>The recorder's check of this frame's presses.</summary>
    public void ScanInput()
    {
        if (!_recording) return;
        if (Input.GetMouseButtonDown(0)) RecordClick();
        // Presses in one frame are stored click first, then keys in value order; each wait counts
        // from the entry before, so the later ones are close to zero.
        var keys = RecordedKeys;
        for (int i = 0; i < keys.Length; i++)
            if (Input.GetKeyDown(keys[i])) RecordKeyPress(keys[i]);
    }

    private float ShiftTimes()
    {
        // With a reset at 0 s, a click at 3 s and a key at 4.5 s, the waits are 3 and 1.5.
        _previousInput = _latestInput;
        _latestInput = Clock.GetUtcNow();
        return (float)(_latestInput - _previousInput).TotalSeconds;
    }

    public void RecordClick()
    {
        float wait = ShiftTimes();
        var pointer = Input.MousePosition;
        _currentRecording.inputs.Add(new InputFrame { click = true, key = KeyCode.None, x = pointer.X, y = pointer.Y, waitTime = wait });
        PushLog("Click recorded at: " + pointer);
    }

    public void RecordKeyPress(KeyCode key)
    {
        float wait = ShiftTimes();
        _currentRecording.inputs.Add(new InputFrame { click = false, key = key, x = 0f, y = 0f, waitTime = wait });
        PushLog("Key recorded " + key);
    }

    /// <summary>Back to the reception between tests: out of the room, and a fresh unpacking and connection.</summary>
    public void ResetToNeutralState()
    {
        MatchMakerReference.Implementation?.LeaveRoom();
        // The awaited state may not have arrived yet, so the singleton is looked up directly;
        // without one, only the room is left.
        var user = _userState ?? TalvenStateManager.GetSingleton<TalvenUserState>(true);
        if (user is null) return;
        user.UserFlowState.Set(FlowState.Normal);
        // When this login state is announced, LobbyManager hands the app settings to the
        // multiplayer manager and reports them unpacked.
        user.UserLoginState.Set(LoginState.UnpackingAppSettings, true);
        user.ConnectionState.Set(NetworkState.Leaving, true);
        user.NetworkServiceState.Set(NetworkConnectionState.NotConnected, true);
    }

    public void SetHardBreak()
    {
        _hardBreak = true;
        // A routine stopped here does not reach its end, so the done callback is not invoked after
        // a break.
        if (_playback is not null) StopRoutine(_playback);
        _playback = null;
        ResetTimeCount();
        ResetToNeutralState();
    }

    public void PlaybackSequence(string path, Action? done, float waitBuffer, Action<string>? logCallback)
    {
        // Cleared first, since a flag left from an earlier break would end Play's loop before its
        // first frame.
        _hardBreak = false;
        _waitBuffer = waitBuffer;
        _sequenceDone = done;
        _logCallback = logCallback;
        ResetToNeutralState();
        PushLog("Starting playback");
        if (!File.Exists(path))
        {
            PushLog("No sequence found at location -> " + path);
            return;
        }
        try
        {
            _currentRecording = InputRecording.FromJson(File.ReadAllText(path));
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException)
        {
            // The assignment was not reached, so the earlier recording is still in place. A file
            // holding only JSON null does not come here: FromJson turns it into an empty
            // recording.
            PushLog("The sequence at " + path + " cannot be read: " + e.Message);
            return;
        }
        _playback = StartRoutine(Play());
    }

    private IEnumerator Play()
    {
        PushLog("Running sequence");
        // Outlives each loop pass: key frames carry no position, so they type into what the latest
        // click hit.
        var hits = new List<RaycastResult>();
        Selectable? previous = null;
        int count = _currentRecording.inputs.Count;
        yield return new WaitForSeconds(1f);
        for (int i = 0; i < count && !_hardBreak; i++)
        {
            var frame = _currentRecording.inputs[i];
            if (frame.click)
            {
                // A recorded wait of 1.5 s with a buffer of 2 s pauses for 3.5 s. Key frames use
                // neither value, only the short fixed pause after each key.
                yield return new WaitForSeconds(frame.waitTime + _waitBuffer);
                hits = Raycast(frame.x, frame.y);
                // A click that finds no control is skipped, but hits is already replaced, so the
                // keys that follow are tried on this click's hits.
                if (FindClickTarget(hits) is not { } target) continue;
                var data = new PointerEventData(EventSystem.Current) { Position = new System.Numerics.Vector2(frame.x, frame.y) };
                ExecuteEvents.Execute(target.SceneObject, data, ExecuteEvents.PointerEnter);
                PushLog("Mouse entered UI button: " + target.SceneObject.Name);
                yield return new WaitForSeconds(0.2f);
                ExecuteEvents.Execute(target.SceneObject, data, ExecuteEvents.PointerClick);
                PushLog("Clicked on UI button: " + target.SceneObject.Name);
                yield return new WaitForSeconds(1f);
                // The control clicked before gets its exit event only once the new click has been
                // handled; the first click has none to leave.
                if (previous is not null)
                {
                    ExecuteEvents.Execute(previous.SceneObject, data, ExecuteEvents.PointerExit);
                    PushLog("Mouse exited UI button: " + previous.SceneObject.Name);
                }
                previous = target;
            }
            else
            {
                PushLog("Pressing " + frame.key);
                TypeKey(hits, frame.key);
                yield return new WaitForSeconds(0.1f);
            }
        }
        PushLog("Playback complete.");
        yield return new WaitForSeconds(1f);
        // Cleared before the callback, which may start the next sequence: clearing it afterwards
        // would drop that new routine.
        _playback = null;
        _sequenceDone?.Invoke();
    }

    private static List<RaycastResult> Raycast(float x, float y)
    {
        var hits = new List<RaycastResult>();
        // Without an event system the list stays empty, so no target is found and Play skips the
        // click.
        if (EventSystem.Current is not { } events) return hits;
        events.RaycastAll(new PointerEventData(events) { Position = new System.Numerics.Vector2(x, y) }, hits);
        return hits;
    }

    /// <summary>The first hit with a control on it or above it; a text field wins over a toggle, a toggle over a button.</summary>
    public static Selectable? FindClickTarget(IEnumerable<RaycastResult> hits)
    {
        // Hit order outranks the kind of control: a button on the first hit wins over a text field
        // on the second.
        foreach (var hit in hits)
        {
            if (hit.SceneObject is not { } so) continue;
            Selectable? found = so.GetComponentInParent<InputField>();
            found ??= so.GetComponentInParent<Toggle>();
            found ??= so.GetComponentInParent<Button>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The text a key types; none for keys that type nothing.</summary>
    public static string KeyCodeToString(KeyCode key) => (int)key switch
    {
        >= 97 and <= 122 => key.ToString().ToLowerInvariant(),
        >= 48 and <= 57 => ((char)key).ToString(),
        32 => " ",
        95 => "_",
        _ => "",
    };

    private static void TypeKey(List<RaycastResult> hits, KeyCode key)
    {
        foreach (var hit in hits)
        {
            // The field is sought below the hit object, whereas FindClickTarget looks on it and
            // above. The first field that can take the key ends the search.
            if (hit.SceneObject is not { } so || so.GetComponentInChildren<InputField>() is not { } field) continue;
            if (key == KeyCode.Backspace)
            {
                // An empty field has nothing to delete, so the next hit is tried.
                if (field.Text.Length == 0) continue;
                field.Text = field.Text[..^1];
                return;
            }
            // Code 55 gives "7"; a key that types nothing gives an empty text and changes no
            // field.
            string text = KeyCodeToString(key);
            if (text.Length == 0) continue;
            field.Text += text;
            return;
        }
    }

    private void PushLog(string text)
    {
        Log.Info("[Test Runner] " + text);
        _logCallback?.Invoke(text);
    }
}
