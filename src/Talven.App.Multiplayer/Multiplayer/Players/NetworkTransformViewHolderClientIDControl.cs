using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Players;

/// <summary>Whether the holder id travels in a transform stream; both ends must share the setting.</summary>
public sealed class NetworkTransformViewHolderClientIDModel
{
    public bool SynchronizeEnabled;
}

/// <summary>The id of the participant holding a networked object; -1 while nobody does.</summary>
public sealed class NetworkTransformViewHolderClientIDControl(NetworkTransformViewHolderClientIDModel model)
{
    public const int Free = -1;

    public NetworkTransformViewHolderClientIDModel m_Model = model;
    private int _holderClientID = Free;

    public void SetHolderClientID(int id) => _holderClientID = id;

    public int GetHolderClientID() => _holderClientID;

    public void OnSerialize(int currentHolder, RoomStream stream)
    {
        if (!m_Model.SynchronizeEnabled) return;
        if (stream.IsWriting)
        {
            stream.SendNext(currentHolder);
            _holderClientID = currentHolder;
        }
        else _holderClientID = stream.ReceiveNext(Free);
    }
}
