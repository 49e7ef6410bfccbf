using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>
/// Three indexed arrays kept in step through buffered calls, so every participant and every later joiner
/// applies the same sets in the same order.
/// </summary>
public sealed class NetworkStateSynchronizer : Component
{
    private bool[] _boolValues = [];
    private int[] _intValues = [];
    private float[] _floatValues = [];
    private Action<bool[]>? _boolCallback;
    private Action<int[]>? _intCallback;
    private Action<float[]>? _floatCallback;

    /// <summary>The arrays' lengths, as the scene sets them.</summary>
    public void SetLengths(int bools, int ints, int floats)
    {
        _boolValues = new bool[bools];
        _intValues = new int[ints];
        _floatValues = new float[floats];
    }

    public bool[] BoolValues => _boolValues;
    public int[] IntValues => _intValues;
    public float[] FloatValues => _floatValues;

    public void SubscribeToChanges(Action<bool[]> callback) => _boolCallback += callback;
    public void SubscribeToChanges(Action<int[]> callback) => _intCallback += callback;
    public void SubscribeToChanges(Action<float[]> callback) => _floatCallback += callback;

    private NetworkView? View => GetComponent<NetworkView>();

    public void Set(int index, bool value) => NetworkMessageManager.SendMessage<int, bool>(View, SetValueRpc, RemoteCallTarget.AllBuffered, index, value);
    public void Set(int index, int value) => NetworkMessageManager.SendMessage<int, int>(View, SetValueRpc, RemoteCallTarget.AllBuffered, index, value);
    public void Set(int index, float value) => NetworkMessageManager.SendMessage<int, float>(View, SetValueRpc, RemoteCallTarget.AllBuffered, index, value);

    [RemoteCallable]
    public void SetValueRpc(int index, bool value)
    {
        if (Store(_boolValues, index, value)) _boolCallback?.Invoke(_boolValues);
    }

    [RemoteCallable]
    public void SetValueRpc(int index, int value)
    {
        if (Store(_intValues, index, value)) _intCallback?.Invoke(_intValues);
    }

    [RemoteCallable]
    public void SetValueRpc(int index, float value)
    {
        if (Store(_floatValues, index, value)) _floatCallback?.Invoke(_floatValues);
    }

    /// <summary>A peer may send any index: one outside the array is logged and dropped.</summary>
    private bool Store<T>(T[] values, int index, T value)
    {
        if ((uint)index >= (uint)values.Length)
        {
            Log.Warning($"[Rooms] SetValueRpc: index {index} is outside the {typeof(T).Name} array of {values.Length} on '{Name}'; dropped.");
            return false;
        }
        values[index] = value;
        return true;
    }
}
