using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>A value kept as a property of the participant that owns a network object.</summary>
public sealed class SynchronizedProperty<T> where T : struct
{
    private readonly string _key;
    private readonly NetworkView _networkView;
    private readonly RoomPlayer? _player;
    private readonly Action<T>? _onValueChanged;
    private T _currentValue;

    public SynchronizedProperty(string key, NetworkView player, T initialValue, Action<T>? onValueChanged)
    {
        _key = key;
        _networkView = player;
        _player = player.Owner;
        _currentValue = initialValue;
        _onValueChanged = onValueChanged;
        SetValue(initialValue);
    }

    public T CurrentValue => _currentValue;

    /// <summary>Publishes the value as the owner's property. Only the owner's own client may: the service refuses other writers.</summary>
    public void SetValue(T value)
    {
        if (_player == null)
        {
            Log.Warning("[Rooms] The property " + _key + " has no owning participant; not sent.");
            return;
        }
        if (!_player.IsLocal)
        {
            Log.Warning("[Rooms] The property " + _key + " belongs to " + _player + "; only its own client writes it.");
            return;
        }
        _networkView.Client.SetPlayerProperties(new Dictionary<string, object?> { [_key] = value });
    }

    /// <summary>Takes the owner's value when it changed; called by the holder when the owner's properties may have.</summary>
    public void CheckValueChanged()
    {
        if (_networkView is null || !_networkView || _player == null || _player.IsLocal) return;
        if (!_player.CustomProperties.TryGetValue(_key, out var stored)) return;
        var value = RoomValue.As<T>(stored);
        if (EqualityComparer<T>.Default.Equals(value, _currentValue)) return;
        _currentValue = value;
        _onValueChanged?.Invoke(value);
    }
}

internal static class RoomValue
{
    /// <summary>A property as T; numbers the codec widened or narrowed are converted back.</summary>
    public static T As<T>(object? value)
    {
        if (value is T typed) return typed;
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(typeof(T)))
        {
            try { return (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        }
        return default!;
    }
}
