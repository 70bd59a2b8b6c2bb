using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Sandbox.Engine.Physics;

/// <summary>
/// The broad phase's leaves binned on a flat grid, for the many short ground casts of the wheel pass: a cast looks
/// at the leaves in the cells under it (and the few large ones, such as a terrain) instead of walking the tree
/// down to its own car. Built from the tree's own boxes when the pass starts, so it finds what the tree would;
/// nothing moves in the tree during the pass. No allocation once the arrays have grown.
/// </summary>
internal sealed class GroundGrid
{
    // A leaf spanning more cells than this is kept aside and tested by every cast.
    const int MaxCellsPerLeaf = 16;
    const int MaxSide = 128;
    const float MinCell = 2f;
    const float CellsPerLeaf = 4f;

    IDynamicTreeProxy[] proxies = new IDynamicTreeProxy[64];
    TreeBox[] boxes = new TreeBox[64];
    int[] seen = new int[64];
    int[] nodeIds = new int[64];
    int count;
    int[] large = new int[8];
    int largeCount;
    int[] cellStart = new int[1], cellItems = new int[64];
    int nx, nz;
    float x0, z0, inv;
    int castStamp;
    int[] stack = new int[128];

    public int Count => count;
    public int LargeCount => largeCount;
    public IDynamicTreeProxy Proxy(int i) => proxies[i];
    public ref readonly TreeBox Box(int i) => ref boxes[i];
    /// <summary>The leaf's node in the tree: the tie-break between hits at the same distance.</summary>
    public int Node(int i) => nodeIds[i];
    public int Large(int k) => large[k];

    /// <summary>Collects the tree's leaves with their boxes and bins them. False when the tree is too deep to walk here.</summary>
    public bool Build(DynamicTree tree)
    {
        count = largeCount = 0;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) { nx = nz = 0; return true; }
        var nodes = tree.Nodes;
        if (nodes[root].Height >= stack.Length - 2) return false;
        int sp = 0;
        stack[sp++] = root;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        while (sp > 0)
        {
            int index = stack[--sp];
            ref readonly var node = ref nodes[index];
            if (node.Proxy is { } p)
            {
                if (count == proxies.Length) Grow();
                proxies[count] = p;
                nodeIds[count] = index;
                boxes[count] = node.ExpandedBox;
                count++;
                continue;
            }
            stack[sp++] = node.Right;
            stack[sp++] = node.Left;
        }
        // The grid spans the leaves; a leaf spanning many cells is kept aside (see MaxCellsPerLeaf).
        for (int i = 0; i < count; i++)
        {
            ref var b = ref boxes[i];
            minX = MathF.Min(minX, b.Min.X); minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X); maxZ = MathF.Max(maxZ, b.Max.Z);
        }
        float span = MathF.Max(maxX - minX, maxZ - minZ);
        // No more cells than a few per leaf: clearing and summing the cells costs more than the casts save.
        float cell = MathF.Max(MathF.Max(MinCell, span / MaxSide), span / MathF.Sqrt(CellsPerLeaf * MathF.Max(count, 1)));
        if (!float.IsFinite(cell)) cell = MinCell;
        inv = 1f / cell;
        x0 = minX; z0 = minZ;
        nx = Math.Clamp((int)((maxX - minX) * inv) + 1, 1, MaxSide);
        nz = Math.Clamp((int)((maxZ - minZ) * inv) + 1, 1, MaxSide);
        int cells = nx * nz;
        if (cellStart.Length < cells + 1) cellStart = new int[cells + 1];
        Array.Clear(cellStart, 0, cells + 1);
        // Counting sort into cells: count, prefix sums, fill.
        int entries = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < count; i++)
            {
                Cells(in boxes[i], out int ax, out int az, out int bx, out int bz);
                if ((bx - ax + 1) * (bz - az + 1) > MaxCellsPerLeaf)
                {
                    if (pass == 0) { if (largeCount == large.Length) Array.Resize(ref large, large.Length * 2); large[largeCount++] = i; }
                    continue;
                }
                for (int z = az; z <= bz; z++)
                    for (int x = ax; x <= bx; x++)
                    {
                        int c = z * nx + x;
                        if (pass == 0) { cellStart[c + 1]++; entries++; }
                        else cellItems[cellStart[c + 1]++] = i;
                    }
            }
            if (pass == 0)
            {
                if (cellItems.Length < entries) cellItems = new int[Math.Max(entries, cellItems.Length * 2)];
                // Starts shifted by one: the fill pass moves each cell's end up to the next cell's start.
                for (int c = 1; c <= cells; c++) cellStart[c] += cellStart[c - 1];
                for (int c = cells; c > 0; c--) cellStart[c] = cellStart[c - 1];
                cellStart[0] = 0;
            }
        }
        return true;
    }

    void Grow()
    {
        int n = proxies.Length * 2;
        Array.Resize(ref proxies, n);
        Array.Resize(ref boxes, n);
        Array.Resize(ref seen, n);
        Array.Resize(ref nodeIds, n);
    }

    void Cells(in TreeBox b, out int ax, out int az, out int bx, out int bz)
    {
        ax = Math.Clamp((int)MathF.Floor((b.Min.X - x0) * inv), 0, nx - 1);
        bx = Math.Clamp((int)MathF.Floor((b.Max.X - x0) * inv), 0, nx - 1);
        az = Math.Clamp((int)MathF.Floor((b.Min.Z - z0) * inv), 0, nz - 1);
        bz = Math.Clamp((int)MathF.Floor((b.Max.Z - z0) * inv), 0, nz - 1);
    }

    /// <summary>Starts a cast: leaves met from here on are reported once each.</summary>
    public void BeginCast()
    {
        if (++castStamp == int.MaxValue) { castStamp = 1; Array.Clear(seen); }
    }

    /// <summary>Marks a leaf as met in this cast; false when it was met already.</summary>
    public bool FirstMeet(int i)
    {
        if (seen[i] == castStamp) return false;
        seen[i] = castStamp;
        return true;
    }

    /// <summary>The range of cells under a box in x and z (clamped to the grid: leaves outside it sit in its edge cells).</summary>
    public bool CellRange(in JVector lo, in JVector hi, out int ax, out int az, out int bx, out int bz)
    {
        ax = az = bx = bz = 0;
        if (nx == 0) return false;
        Cells(new TreeBox(lo, hi), out ax, out az, out bx, out bz);
        return true;
    }

    public int CellWidth => nx;
    public int CellFirst(int cell) => cellStart[cell];
    public int CellEnd(int cell) => cellStart[cell + 1];
    public int CellItem(int k) => cellItems[k];
}
