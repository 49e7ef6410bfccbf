using Talven.AppState;

namespace Talven.Tests.Content.Spaces;

/// <summary>The holders the space manager follows (platform, user, alignment), published before it is made.</summary>
public sealed class SpaceHolders
{
    public SpaceHolders(PlatformState.Type platform = PlatformState.Type.PC, PlatformState.SubState subState = PlatformState.SubState.Virtual)
    {
        Platform = new PlatformState(platform, subState, false);
        Platform.Publish(true);
        Alignment = new AnchorAlignmentState();
        Alignment.Publish(true);
        User = new TalvenUserState();
        User.Publish(true);
    }

    public PlatformState Platform { get; }
    public AnchorAlignmentState Alignment { get; }
    public TalvenUserState User { get; }
}
