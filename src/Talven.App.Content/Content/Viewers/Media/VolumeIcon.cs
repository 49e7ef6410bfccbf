namespace Talven.Content.Viewers.Media;

/// <summary>The volume button's picture.</summary>
public enum VolumeIcon
{
    Muted,
    Low,
    Full,
}
