/*
 * Computes the progress of a tree in which a leaf holds its own value and a parent takes the
 * weighted mean of its children. GetProgress walks down recursively and stores the mean in each
 * parent it passes. ToString prints those stored values without recomputing them.
 */
using System.Globalization;
using System.Text;

namespace Talven.Backend.Http;

/// <summary>A node of a weighted progress tree. Its own progress is one float, read and written whole from any thread.</summary>
public class ProgressHolder
{
    private readonly string _debugName;
    private readonly List<(float Weight, ProgressHolder Child)> _children = new();
    private float _progress;

    public ProgressHolder(string debugName) => _debugName = debugName;

    public void AddChild(float weight, ProgressHolder child) => _children.Add((weight, child));

    public void SetProgress(long bytesRead, long expectedBytes)
    {
        // An unknown or zero total leaves the last value in place; 50 of 200 bytes gives 0.25.
        if (expectedBytes > 0) Volatile.Write(ref _progress, (float)bytesRead / expectedBytes);
    }

    public void SetProgress(float progress) => Volatile.Write(ref _progress, progress);

    public void SetFinished()
    {
        // With children left in the list, the next GetProgress would overwrite the 1 with their
        // mean.
        _children.Clear();
        Volatile.Write(ref _progress, 1f);
    }

    public float GetProgress()
    {
        if (_children.Count == 0) return Volatile.Read(ref _progress);
        float weighted = 0f, total = 0f;
        foreach (var (weight, child) in _children)
        {
            weighted += weight * child.GetProgress();
            total += weight;
        }
        // Weights 1 and 3 with children at 1 and 0.5 give 2.5 / 4 = 0.625. The epsilon floor keeps
        // a zero total from dividing by zero.
        float progress = Math.Clamp(weighted / Math.Max(total, float.Epsilon), 0f, 1f);
        Volatile.Write(ref _progress, progress);
        return progress;
    }

    public override string ToString()
    {
        var text = new StringBuilder(_debugName).Append(": ").Append(Volatile.Read(ref _progress).ToString(CultureInfo.InvariantCulture));
        foreach (var (weight, child) in _children)
            text.Append('\n').Append('(').Append(weight.ToString(CultureInfo.InvariantCulture)).Append(", ")
                .Append(child.ToString().Replace("\n", "\n  ")).Append(')');
        return text.ToString();
    }
}
