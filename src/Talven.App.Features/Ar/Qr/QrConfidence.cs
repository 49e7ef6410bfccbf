namespace Talven.Ar.Qr;

/// <summary>How a sample's orientation was obtained.</summary>
public enum QrConfidence
{
    Low = 1,
    Medium = 2,
    High = 3,
}
