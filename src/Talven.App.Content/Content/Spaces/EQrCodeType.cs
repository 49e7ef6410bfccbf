namespace Talven.Content.Spaces;

/// <summary>How the QR code of a QR-aligned space is mounted.</summary>
public enum EQrCodeType
{
    None = 0,
    WallMounted = 1,
    FloorMounted = 2,
}
