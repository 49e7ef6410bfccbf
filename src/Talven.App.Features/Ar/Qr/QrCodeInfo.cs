using System.Numerics;
using Talven.Engine;
using Talven.Platform.AR;

namespace Talven.Ar.Qr;

/// <summary>One pose sample of a QR code, and also the final result of a scan.</summary>
public class QrCodeInfo
{
    public QrCodeInfo(Vector3 position, Quaternion rotation, float heightFromFloor, QrReadResult? qrCodeResult, bool wallCode, int sampleConfidence)
    {
        Position = position;
        Rotation = rotation;
        HeightFromFloor = heightFromFloor;
        QrCodeResult = qrCodeResult;
        WallCode = wallCode;
        SampleConfidence = sampleConfidence;
        Timestamp = Time.CurrentTime;
    }

    /// <summary>The decoder's result; none in simulated results.</summary>
    public QrReadResult? QrCodeResult;

    /// <summary>The code's centre in world space, metres.</summary>
    public Vector3 Position;

    /// <summary>The code's orientation: a turn about world up in every measured sample.</summary>
    public Quaternion Rotation;

    public float HeightFromFloor;

    /// <summary>True for a wall-mounted code, false for one on the floor.</summary>
    public bool WallCode;

    /// <summary>Engine time when the record was made, seconds.</summary>
    public float Timestamp;

    /// <summary>A <see cref="QrConfidence"/> value.</summary>
    public int SampleConfidence;
}
