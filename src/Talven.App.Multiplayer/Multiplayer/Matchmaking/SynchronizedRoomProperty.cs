using System.Collections;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>
/// A value kept as a room property (key = id + view id), checked at the end of every frame: the room's value
/// wins, and a room without the key gets the local one.
/// </summary>
public sealed class SynchronizedRoomProperty<T>
{
    public static readonly WaitForEndOfFrame Wait = WaitForEndOfFrame.Instance;

    private readonly string _key;
    private readonly RoomClient _client;
    private Action<T>? _onValueChanged;
    private readonly Dictionary<string, object?> _localTable;
    private readonly Dictionary<string, object?> _networkTable;

    public SynchronizedRoomProperty(NetworkView onView, Action<T> onValueChanged, string uniqueKeyId, T nullValue, Component routineRunner)
    {
        ArgumentNullException.ThrowIfNull(onView);
        ArgumentNullException.ThrowIfNull(routineRunner);
        _key = uniqueKeyId + onView.ViewId;
        _client = onView.Client;
        _localTable = new Dictionary<string, object?>(StringComparer.Ordinal) { [_key] = nullValue };
        _networkTable = new Dictionary<string, object?>(StringComparer.Ordinal) { [_key] = nullValue };
        _onValueChanged = onValueChanged;
        routineRunner.StartRoutine(Check());
    }

    public string Key => _key;

    public T LocalValue
    {
        get => RoomValue.As<T>(_localTable[_key]);
        set => _localTable[_key] = value;
    }

    public T NetworkValue
    {
        get => _client.CurrentRoom is { } room && room.CustomProperties.TryGetValue(_key, out var v) ? RoomValue.As<T>(v) : default!;
        set
        {
            _networkTable[_key] = value;
            Log.Info("[Rooms] SynchronizedRoomProperty {" + _key + "=" + value + "}");
            _client.SetRoomProperties(_networkTable);
        }
    }

    public void UpdateRoomValue(T toValue) => NetworkValue = toValue;

    public void UpdateLocalValue(T toValue) => LocalValue = toValue;

    public void SetValue(T value)
    {
        LocalValue = value;
        _onValueChanged?.Invoke(value);
    }

    /// <summary>Drops the callback; the routine ends with its host.</summary>
    public void Release() => _onValueChanged = null;

    private IEnumerator Check()
    {
        while (!_client.InRoom) yield return Wait;
        if (!_client.CurrentRoom!.CustomProperties.ContainsKey(_key)) NetworkValue = LocalValue;
        yield return Wait;
        SetValue(NetworkValue);
        while (true)
        {
            yield return Wait;
            if (!_client.InRoom) continue;
            if (!EqualityComparer<T>.Default.Equals(NetworkValue, LocalValue)) SetValue(NetworkValue);
        }
    }
}
