using System.Numerics;

namespace Talven.ContentSystem.GenericBrowser;

/// <summary>
/// How the browser's grid flows its entries into rows: left to right from the left padding, on to a new row when the
/// next would pass the right border or wants a line of its own. The frame lays out with it; whatever must know where
/// a card stands (a test that clicks one) runs the same flow over the same entries.
/// </summary>
public struct GridFlow
{
    private readonly float _left, _rightBorder;
    private readonly Vector2 _spacing;
    private float _x, _y, _rowHeight;
    private int _count;

    public GridFlow(float left, float top, float rightBorder, Vector2 spacing)
    {
        _left = left;
        _rightBorder = rightBorder;
        _spacing = spacing;
        _x = left;
        _y = -top;
    }

    /// <summary>The foot of the last row so far (negative downwards).</summary>
    public readonly float Bottom => _y - _rowHeight;

    /// <summary>Sets the entry's position; the entry before it in its own list may ask for its own gap under its row.</summary>
    public void Place(BaseDataEntry entry, BaseDataEntry? previous)
    {
        float w = entry.Size.X, h = entry.Size.Y;
        if (_count != 0 && (_x + w > _rightBorder || entry.StartOnNewLine()))
        {
            _y -= _rowHeight + (previous?.CustomSpacingAfter ?? _spacing.Y);
            _count = 0;
            _x = _left;
            _rowHeight = h;
        }
        else _rowHeight = MathF.Max(_rowHeight, h);
        entry.Position = new Vector2(_x, _y);
        _count++;
        _x += w + _spacing.X;
        if (entry.EndOnNewLine())
        {
            _y -= _rowHeight + (entry.CustomSpacingAfter ?? _spacing.Y);
            _rowHeight = 0f;
            _count = 0;
            _x = _left;
        }
    }

    /// <summary>Where a full row of cards this wide ends: a short list is centred as if its row were full.</summary>
    public readonly float FullRowRight(float width)
    {
        int fit = (int)MathF.Floor((_rightBorder - _left + _spacing.X) / (width + _spacing.X));
        return fit > 0 ? _left + fit * width + (fit - 1) * _spacing.X : _left;
    }

    /// <summary>
    /// How far a block of cards from left to right moves to stand in the middle of the area the grid is given (the
    /// viewport with its scrollbar), but never under the bar: not past the viewport's right edge.
    /// </summary>
    public static float CentringShift(float left, float right, float area, float viewport) =>
        MathF.Min((MathF.Max(area, viewport) - (left + right)) * 0.5f, viewport - right);
}
