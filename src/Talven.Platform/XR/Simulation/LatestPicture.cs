namespace Talven.Platform.XR.Simulation;

/// <summary>
/// The newest picture of a feed that gets its pictures on the main thread (bottom row first, as textures
/// and read-backs hold them) and hands them to frames on the pool (top row first).
/// </summary>
internal sealed class LatestPicture
{
    private readonly object _gate = new();
    private byte[] _rows = [];
    private int _width, _height;

    public void Store(byte[] bottomUp, int width, int height)
    {
        lock (_gate)
        {
            if (_rows.Length != width * height * 4) _rows = new byte[width * height * 4];
            for (int r = 0; r < height; r++) Array.Copy(bottomUp, r * width * 4, _rows, (height - 1 - r) * width * 4, width * 4);
            _width = width;
            _height = height;
        }
    }

    /// <summary>Copies the picture into the frame; false before the first.</summary>
    public bool CopyTo(FrameBuffer target)
    {
        lock (_gate)
        {
            if (_width == 0) return false;
            target.Ensure(_width, _height);
            _rows.AsSpan(0, _width * _height * 4).CopyTo(target.Pixels);
            return true;
        }
    }
}
