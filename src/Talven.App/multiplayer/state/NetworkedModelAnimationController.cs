using Talven.Engine;

namespace Talven.Common.Multiplayer;

/// <summary>Keeps a model's animation in step; only what the hub calls so far.</summary>
public class NetworkedModelAnimationController : Component
{
    public virtual void SetAnimationControllerState(string animationUiState) { }

    public virtual void OnRequestAnimationControllerState() { }
}
