namespace Talven.Engine.Gltf;

/// <summary>
/// Checks a file's node tree before the glTF library walks it: the library (and the scene builder)
/// follow children by recursion, so a tree nested past <see cref="MaxDepth"/>, a node with two
/// parents or a cycle would overflow the stack or never end. The walk here keeps its own queue.
/// </summary>
internal static class GltfNodeTree
{
    /// <summary>Far deeper than any authored hierarchy, well within the stack of a pool thread.</summary>
    public const int MaxDepth = 512;

    public const int MaxNodes = 1_000_000;

    /// <param name="children">Each node's child indices, as the file lists them.</param>
    public static void Check(IReadOnlyList<int[]> children, string sourceName)
    {
        int count = children.Count;
        if (count > MaxNodes)
            throw new GltfImportException($"'{sourceName}' has {count} nodes; the importer takes at most {MaxNodes}.");
        var parent = new int[count];
        System.Array.Fill(parent, -1);
        for (int n = 0; n < count; n++)
            foreach (int c in children[n])
            {
                if ((uint)c >= (uint)count)
                    throw new GltfImportException($"'{sourceName}' is not a valid glTF 2.0 file: node {n} names the child {c}, which does not exist.");
                if (c == n || parent[c] >= 0)
                    throw new GltfImportException($"'{sourceName}' is not a valid glTF 2.0 file: node {c} has more than one parent or is its own ancestor.");
                parent[c] = n;
            }

        // Breadth first from the roots; a node never reached hangs in a cycle with no root.
        var depth = new int[count];
        var queue = new Queue<int>();
        for (int n = 0; n < count; n++)
            if (parent[n] < 0)
            {
                depth[n] = 1;
                queue.Enqueue(n);
            }
        int reached = 0;
        while (queue.TryDequeue(out int n))
        {
            reached++;
            if (depth[n] > MaxDepth)
                throw new GltfImportException($"'{sourceName}' nests its nodes more than {MaxDepth} levels deep; the importer takes at most {MaxDepth}.");
            foreach (int c in children[n])
            {
                depth[c] = depth[n] + 1;
                queue.Enqueue(c);
            }
        }
        if (reached < count)
            throw new GltfImportException($"'{sourceName}' is not a valid glTF 2.0 file: its nodes form a cycle.");
    }
}
