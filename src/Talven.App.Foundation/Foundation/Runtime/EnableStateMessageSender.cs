using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>Sends one message when enabled and another when disabled, with its object as the payload.</summary>
public class EnableStateMessageSender : Component
{
    public MessageID onEnableMessage;
    public MessageID onDisableMessage;

    protected override void OnEnable()
    {
        if (onEnableMessage != MessageID.None) MessageManager.SendMessage(onEnableMessage, SceneObject);
    }

    protected override void OnDisable()
    {
        if (onDisableMessage != MessageID.None) MessageManager.SendMessage(onDisableMessage, SceneObject);
    }
}
