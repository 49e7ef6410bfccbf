using System.Buffers.Binary;
using System.Text;

namespace Talven.Content.Viewers.Frame;

/// <summary>A frame's lock state: who holds it and how; travels between participants as a few bytes.</summary>
public readonly struct ViewerState : IEquatable<ViewerState>
{
    public enum State
    {
        Default = 0,
        Locked = 1,
        Owned = 2,
        AuthoringAnimation = 3,
    }

    private const int MaxLengthPrefix = 5;
    private readonly State _activeState;
    private readonly State _lastState;

    public string? OwnerId { get; }
    public State ActiveState => _activeState;
    public State LastState => _lastState;

    public ViewerState(string? ownerId, State activeState, State lastState)
    {
        OwnerId = ownerId;
        _activeState = activeState;
        _lastState = lastState;
    }

    public static ViewerState CreateNew() => new(null, State.Default, State.Default);

    public ViewerState SetActiveState(State newState) => new(OwnerId, newState, _activeState);

    public ViewerState WithOwner(string? ownerId) => new(ownerId, _activeState, _lastState);

    public byte[] ToByteArray()
    {
        var owner = Encoding.UTF8.GetBytes(OwnerId ?? "");
        int prefix = 1;
        for (uint n = (uint)owner.Length; n >= 0x80; n >>= 7) prefix++;
        var bytes = new byte[8 + prefix + owner.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(0), (int)_activeState);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), (int)_lastState);
        int at = 8;
        uint length = (uint)owner.Length;
        while (length >= 0x80)
        {
            bytes[at++] = (byte)(length | 0x80);
            length >>= 7;
        }
        bytes[at++] = (byte)length;
        owner.CopyTo(bytes, at);
        return bytes;
    }

    /// <summary>Reads the byte form; fails with <see cref="EndOfStreamException"/> on short or malformed data before allocating the owner id.</summary>
    public static ViewerState FromByteArray(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 9) throw new EndOfStreamException("The lock state is shorter than its layout.");
        var active = (State)BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(0));
        var last = (State)BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4));
        int at = 8;
        ulong length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (at >= bytes.Length || at - 8 >= MaxLengthPrefix) throw new EndOfStreamException("The lock state's owner length is cut off or too long.");
            byte b = bytes[at++];
            length |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length > (ulong)(bytes.Length - at)) throw new EndOfStreamException("The lock state's owner id runs past its end.");
        string owner = Encoding.UTF8.GetString(bytes, at, (int)length);
        return new ViewerState(owner.Length == 0 ? null : owner, active, last);
    }

    public bool Equals(ViewerState other) =>
        string.Equals(OwnerId, other.OwnerId, StringComparison.Ordinal) && _activeState == other._activeState && _lastState == other._lastState;

    public override bool Equals(object? obj) => obj is ViewerState other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(OwnerId is null ? 0 : StringComparer.Ordinal.GetHashCode(OwnerId), _activeState, _lastState);

    public static bool operator ==(ViewerState left, ViewerState right) => left.Equals(right);

    public static bool operator !=(ViewerState left, ViewerState right) => !left.Equals(right);

    public override string ToString() => $"{_activeState} (was {_lastState}) by {OwnerId ?? "nobody"}";
}
