using System.Runtime.InteropServices;

namespace Talven.Engine.UI;

/// <summary>What a canvas layer draws this frame: vertices and the commands that use them, in draw order.</summary>
public sealed class UIDrawList
{
    public List<UIVertex> Vertices { get; } = new();

    public List<UIDrawCommand> Commands { get; } = new();

    public void Clear()
    {
        Vertices.Clear();
        Commands.Clear();
    }

    /// <summary>The text of every text command in order, joined by line breaks (handy in tests and logs).</summary>
    public string AllText() => string.Join("\n", Commands.Where(c => c.Kind == UIDrawKind.Text).Select(c => c.Text));

    /// <summary>Adds a run of triangles; neighbouring runs with the same texture, material and clip merge into one command.</summary>
    internal void AddTriangles(in UIDrawCommand run)
    {
        var cmds = Commands;
        if (cmds.Count > 0)
        {
            var last = cmds[^1];
            if (last.Kind == UIDrawKind.Triangles && ReferenceEquals(last.Texture, run.Texture) && ReferenceEquals(last.Material, run.Material)
                && last.HasClip == run.HasClip && last.Clip == run.Clip
                && last.VertexStart + last.VertexCount == run.VertexStart)
            {
                cmds[^1] = last with { VertexCount = last.VertexCount + run.VertexCount };
                return;
            }
        }
        cmds.Add(run);
    }

    /// <summary>
    /// Appends a graphic's kept draws (made at group alpha 1), their alpha times a group alpha: the same vertices and
    /// commands drawing the graphic again would add.
    /// </summary>
    internal void Append(UIDrawList kept, float groupAlpha)
    {
        int offset = Vertices.Count;
        var from = CollectionsMarshal.AsSpan(kept.Vertices);
        if (groupAlpha == 1f)
        {
            Vertices.AddRange(kept.Vertices);
        }
        else
        {
            Vertices.EnsureCapacity(offset + from.Length);
            foreach (ref readonly var v in from) Vertices.Add(v with { Color = Faded(v.Color, groupAlpha) });
        }
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(kept.Commands))
        {
            if (c.Kind == UIDrawKind.Triangles) AddTriangles(c with { VertexStart = c.VertexStart + offset });
            else Commands.Add(groupAlpha == 1f ? c : c with { Color = Faded(c.Color, groupAlpha) });
        }
    }

    /// <summary>True when both lists hold the same vertices and commands.</summary>
    internal bool SameAs(UIDrawList other) =>
        CollectionsMarshal.AsSpan(Vertices).SequenceEqual(CollectionsMarshal.AsSpan(other.Vertices))
        && CollectionsMarshal.AsSpan(Commands).SequenceEqual(CollectionsMarshal.AsSpan(other.Commands));

    /// <summary>Sets the alpha of a graphic's appended draws (its vertices from a start, its text commands in a range) anew.</summary>
    internal void Retint(UIDrawList kept, int vertexStart, int commandStart, int commandEnd, float groupAlpha)
    {
        var to = CollectionsMarshal.AsSpan(Vertices).Slice(vertexStart, kept.Vertices.Count);
        var from = CollectionsMarshal.AsSpan(kept.Vertices);
        for (int i = 0; i < from.Length; i++) to[i] = from[i] with { Color = Faded(from[i].Color, groupAlpha) };
        // Text commands never merge, so the kept ones and the appended ones pair up in order.
        var cmds = CollectionsMarshal.AsSpan(Commands);
        var keptCmds = CollectionsMarshal.AsSpan(kept.Commands);
        int k = 0;
        for (int i = commandStart; i < commandEnd; i++)
        {
            if (cmds[i].Kind != UIDrawKind.Text) continue;
            while (keptCmds[k].Kind != UIDrawKind.Text) k++;
            cmds[i] = cmds[i] with { Color = Faded(keptCmds[k++].Color, groupAlpha) };
        }
    }

    /// <summary>Drops what was appended after a point; a run that later triangles had merged into gives them back.</summary>
    internal void TruncateTo(int vertexCount, int commandCount)
    {
        Vertices.RemoveRange(vertexCount, Vertices.Count - vertexCount);
        Commands.RemoveRange(commandCount, Commands.Count - commandCount);
        if (commandCount == 0) return;
        var last = Commands[^1];
        if (last.Kind == UIDrawKind.Triangles && last.VertexStart + last.VertexCount > vertexCount)
            Commands[^1] = last with { VertexCount = Math.Max(0, vertexCount - last.VertexStart) };
    }

    private static Color Faded(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);
}
