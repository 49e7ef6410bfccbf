using System.Numerics;
using System.Text;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Drawing;

public partial class DrawingItem
{
    public const string UnverifiedBytes = "Unable to verify byte array while deserializing";

    /// <summary>
    /// Reads a stroke from its JSON, or else from the older binary record after its prefix check. The flag says the
    /// older form was read, so the drawing needs saving again.
    /// </summary>
    public static DrawingItem Deserialize(byte[] bytes, out bool migrated)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        DrawingItem? item;
        if (TryReadJson(bytes, out item))
        {
            migrated = false;
            if (item is null) throw new InvalidOperationException(UnverifiedBytes);
        }
        else
        {
            migrated = true;
            item = ReadLegacy(bytes);
        }
        item.Fill();
        return item;
    }

    private static bool TryReadJson(byte[] bytes, out DrawingItem? item)
    {
        item = null;
        try
        {
            item = JsonHelper.FromJson<DrawingItem?>(Encoding.UTF8.GetString(bytes));
            return true;
        }
        catch (Exception)
        {
            return false; // not JSON, or not this record: the older binary form may still read
        }
    }

    private static DrawingItem ReadLegacy(byte[] bytes)
    {
        try
        {
            return bytes.Deserialize<DrawingItem>(new DrawingItemGateway()) ?? throw new InvalidOperationException(UnverifiedBytes);
        }
        catch (Exception e) when (e.Message != UnverifiedBytes)
        {
            throw new InvalidOperationException(UnverifiedBytes, e);
        }
    }

    private void Fill()
    {
        if (ColorData is null)
        {
            Log.Error("[DrawingItem] Trying to deserialize DrawingItem which was not properly serialized");
            return;
        }
        if (ColorData.Length < 4 || PositionData is not { Length: >= 3 } || RotationData is not { Length: >= 4 } || ScaleData is not { Length: >= 3 })
            throw new FormatException("The stroke's colour, position, rotation or scale data is missing or short.");
        // A value that is not a finite number would give the stroke's material or container no colour or place at all.
        if (!ColorData.Concat(PositionData).Concat(RotationData).Concat(ScaleData).All(float.IsFinite))
            throw new FormatException("The stroke's colour, position, rotation or scale data holds a value that is not a finite number.");
        DrawingColor = new Color(ColorData[0], ColorData[1], ColorData[2], ColorData[3]);
        LocalPosition = new Vector3(PositionData[0], PositionData[1], PositionData[2]);
        LocalRotation = new Quaternion(RotationData[0], RotationData[1], RotationData[2], RotationData[3]);
        ContainerScale = new Vector3(ScaleData[0], ScaleData[1], ScaleData[2]);
        shape = Shape is null ? ExtrudeShape.GetShape(DefaultShapeType, DefaultThickness) : ExtrudeShape.FromBytes(Shape);
        if (PointData is null)
        {
            Log.Error("[DrawingItem] Creating empty AccumulatedPoints.");
            AccumulatedPoints = new List<OrientedPoint>();
        }
        else
        {
            AccumulatedPoints = OrientedPoint.FromBytes(PointData, 0);
            if (AccumulatedPoints.Count == 0) Log.Error("[DrawingItem] Received empty point array!");
        }
        _alreadySerialized = true;
    }
}
