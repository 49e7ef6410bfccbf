/*
 * Carries an operation's identity, finish action and a text message as plain values, with no
 * reference to the handler they came from. The handler constructor needs a handler whose Operation
 * is set, while the empty one leaves the fields to be filled in later.
 */
using Talven.Engine;
using Talven.Procedures.Runtime;

namespace Talven.Common.Procedures;

/// <summary>A message about one operation between participants.</summary>
public class OperationNetworkMessage
{
    /// <summary>The operation's finish action (not its type, despite the name).</summary>
    public Operation.OperationFinishAction OperationType;
    public string? OperationUID;
    public string? EventId;
    public string? MessageList;

    public OperationNetworkMessage()
    {
    }

    public OperationNetworkMessage(BaseOperationHandler handler, string? message)
    {
        OperationType = handler.Operation.FinishAction;
        OperationUID = handler.Operation.UID;
        EventId = handler.Operation.EventConfigurationId;
        MessageList = message;
        // Null is written out as "NULL", so the log tells it apart from an empty text.
        Log.Info("[OperationNetworkMessage] Constructed networkmessage handler " + handler.GetType().FullName + " with UID " + (OperationUID ?? "NULL") + " and message " +
            (MessageList ?? "NULL"));
    }
}
