using System.Numerics;
using QRCoder;

namespace Talven.Tests.Platform.AR;

/// <summary>Printed test codes: a module grid with its quiet zone, drawn into RGBA32 rows (top row first).</summary>
public sealed class QrFixture
{
    public const string Text = "TalvenXR QR test";

    private QrFixture(bool[,] modules, int quiet)
    {
        Modules = modules;
        Quiet = quiet;
    }

    /// <summary>Dark modules, [row, column], quiet zone included; row 0 is the printed code's top.</summary>
    public bool[,] Modules { get; }

    public int Quiet { get; }

    public int Size => Modules.GetLength(0);

    public static QrFixture Create(string text = Text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        int n = data.ModuleMatrix.Count;
        var modules = new bool[n, n];
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++) modules[r, c] = data.ModuleMatrix[r][c];
        return new QrFixture(modules, 4);
    }

    /// <summary>The finder centres (bottom-left, top-left, top-right) in module units from the grid's top-left corner.</summary>
    public Vector2[] FinderCentres()
    {
        float lo = Quiet + 3.5f, hi = Size - Quiet - 3.5f;
        return [new Vector2(lo, hi), new Vector2(lo, lo), new Vector2(hi, lo)];
    }

    /// <summary>The code drawn at <paramref name="scale"/> pixels a module on a grey frame, top row first.</summary>
    public byte[] Draw(int width, int height, int left, int top, int scale, bool inverted = false, bool mirrored = false)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = rgba[i + 1] = rgba[i + 2] = 128; rgba[i + 3] = 255; }
        for (int y = 0; y < Size * scale; y++)
            for (int x = 0; x < Size * scale; x++)
            {
                int px = left + x, py = top + y;
                if (px < 0 || py < 0 || px >= width || py >= height) continue;
                int column = mirrored ? Size - 1 - x / scale : x / scale;
                bool dark = Modules[y / scale, column] != inverted;
                int o = (py * width + px) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = dark ? (byte)0 : (byte)255;
            }
        return rgba;
    }

    /// <summary>The code as a texture's rows (bottom row first), one pixel a module times <paramref name="scale"/>.</summary>
    public byte[] TextureRows(int scale, bool inverted = false)
    {
        int side = Size * scale;
        var top = Draw(side, side, 0, 0, scale, inverted);
        var rows = new byte[top.Length];
        for (int r = 0; r < side; r++) Array.Copy(top, r * side * 4, rows, (side - 1 - r) * side * 4, side * 4);
        return rows;
    }
}
