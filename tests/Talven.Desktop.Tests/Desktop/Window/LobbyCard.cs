using System.Numerics;

namespace Talven.Tests.Engine.Desktop;

/// <summary>A card's place in the window: its top-left corner and size in canvas units, and the canvas's scale.</summary>
internal readonly record struct LobbyCard(float Left, float Top, Vector2 Size, float Scale)
{
    private static int Pixel(float canvas, float scale) => (int)MathF.Round(canvas * scale);

    /// <summary>The window's point this many canvas units right of and below the card's centre.</summary>
    public (int X, int Y) At(float right = 0f, float down = 0f) =>
        (Pixel(Left + Size.X * 0.5f + right, Scale), Pixel(Top + Size.Y * 0.5f + down, Scale));

    /// <summary>A part of the card in the window (left, top, right, bottom), from canvas units off its top-left corner.</summary>
    public (int X0, int Y0, int X1, int Y1) Part(float left, float top, float right, float bottom) =>
        (Pixel(Left + left, Scale), Pixel(Top + top, Scale), Pixel(Left + right, Scale), Pixel(Top + bottom, Scale));
}
