using Talven.Engine;

namespace Talven.Avatars;

/// <summary>Marks the tablet model a hand holds.</summary>
public class AvatarTablet : Component
{
}
