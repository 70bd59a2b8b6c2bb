/*
 * Rasterises navigation areas into a flat array of walkable flags and answers route queries over
 * it. Build has to run and leave IsBuilt true before the queries mean anything; NavigationModule
 * hands out the grid only in that state. FindPath snaps both ends to walkable cells, Search links
 * cells through the parent array, and line-of-sight checks then drop the cells that are not needed
 * as corners. The search arrays, heap and cell list are shared by all calls on an instance, so
 * searches must not overlap.
 */
using System.Numerics;

namespace Sandbox.Engine.Navigation;

/// <summary>
/// The walkable areas rasterised on the ground plane, and A* over its cells (8 neighbours, no cutting of
/// blocked corners). Paths are pulled taut into corner points by line-of-sight checks over the cells.
/// Search buffers are kept between calls, so planning does not allocate once warmed up.
/// </summary>
internal sealed class NavGrid
{
    const int MaxCells = 1 << 20;
    const int NearestSearchRings = 4;

    /// <summary>
    /// Minimum corner of the grid in world X and Z, and the cell edge in metres. Cell (ix, iz) is
    /// stored at iz * nx + ix.
    /// </summary>
    float originX, originZ, cell;
    int nx, nz;
    /// <summary>
    /// Build only grows this and the search arrays, so their length can exceed nx * nz; the counts,
    /// not the length, bound the grid.
    /// </summary>
    bool[] walk = Array.Empty<bool>();

    // Search state, reused.
    float[] g = Array.Empty<float>();
    /// <summary>
    /// Previous cell on the route, -1 at the start. Like g, an entry is valid only where seen holds
    /// the current search id.
    /// </summary>
    int[] parent = Array.Empty<int>();
    int[] seen = Array.Empty<int>();   // search id that touched the cell
    int[] closed = Array.Empty<int>(); // search id that closed the cell
    int searchId;
    HeapItem[] heap = new HeapItem[256];
    int heapCount;
    readonly List<int> cells = new();

    record struct HeapItem(float F, float H, int Cell);

    public bool IsBuilt { get; private set; }
    public float CellSize => cell;
    public int CountX => nx;
    public int CountZ => nz;

    /// <summary>
    /// Uses the finest positive cell size among the areas, obstacles included. With none, IsBuilt
    /// stays false and the old arrays are left as they were.
    /// </summary>
    public void Build(List<NavArea> areas)
    {
        IsBuilt = false;
        float c = float.PositiveInfinity;
        int walkable = 0;
        foreach (var a in areas)
        {
            if (a.CellSize > 0f) c = MathF.Min(c, a.CellSize);
            if (a.Walkable) walkable++;
        }
        if (!float.IsFinite(c)) return;

        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var a in areas)
        {
            // Obstacles stretch the grid only when there is no walkable box, since otherwise
            // ground outside the walkable boxes is blocked anyway.
            if (walkable > 0 && !a.Walkable) continue;
            var b = a.WorldBounds;
            minX = MathF.Min(minX, b.Min.X); minZ = MathF.Min(minZ, b.Min.Z);
            maxX = MathF.Max(maxX, b.Max.X); maxZ = MathF.Max(maxZ, b.Max.Z);
        }
        if (walkable == 0)
        {
            // Only obstacles: route over a margin around them.
            float m = 8f * c;
            minX -= m; minZ -= m; maxX += m; maxZ += m;
        }
        float w = MathF.Max(maxX - minX, c), d = MathF.Max(maxZ - minZ, c);
        double count = Math.Ceiling(w / c) * Math.Ceiling(d / c);
        // Coarsens the cells of an oversized grid. 4096 x 1024 cells are four times the limit, so
        // c grows by 2 * 1.01 and the grid becomes 2028 x 507; the extra 1% leaves room for
        // rounding up.
        if (count > MaxCells) c *= (float)Math.Sqrt(count / MaxCells) * 1.01f;
        cell = c;
        originX = minX; originZ = minZ;
        nx = Math.Max(1, (int)MathF.Ceiling(w / c));
        nz = Math.Max(1, (int)MathF.Ceiling(d / c));
        int n = nx * nz;
        // New arrays are all zero, so the id can restart at 0 (the first search uses 1). Kept
        // arrays hold stamps of older searches, harmless because the id goes on rising.
        if (walk.Length < n)
        {
            walk = new bool[n];
            g = new float[n];
            parent = new int[n];
            seen = new int[n];
            closed = new int[n];
            searchId = 0;
        }
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
            {
                var p = Centre(ix, iz);
                walk[iz * nx + ix] = NavigationModule.IsWalkablePlanar(areas, walkable, p.X, p.Y);
            }
        // Obstacles block every cell they touch, with a quarter-cell margin, so paths that run along the
        // cell edges keep clear of them.
        float margin = c * 0.25f;
        // Runs after the centre test, which misses obstacles lying between centres. With 1 m cells
        // and origin 0, an obstacle from X 2.2 to 2.9 widens to 1.95 to 3.15 and blocks columns 1
        // to 3. The clamps leave an empty range for a box beside the grid.
        foreach (var a in areas)
        {
            if (a.Walkable) continue;
            var b = a.WorldBounds;
            int x0 = Math.Max(0, (int)MathF.Floor((b.Min.X - margin - originX) / c));
            int x1 = Math.Min(nx - 1, (int)MathF.Floor((b.Max.X + margin - originX) / c));
            int z0 = Math.Max(0, (int)MathF.Floor((b.Min.Z - margin - originZ) / c));
            int z1 = Math.Min(nz - 1, (int)MathF.Floor((b.Max.Z + margin - originZ) / c));
            for (int iz = z0; iz <= z1; iz++)
                for (int ix = x0; ix <= x1; ix++) walk[iz * nx + ix] = false;
        }
        IsBuilt = true;
    }

    Vector2 Centre(int ix, int iz) => new(originX + (ix + 0.5f) * cell, originZ + (iz + 0.5f) * cell);
    Vector2 Centre(int i) => Centre(i % nx, i / nx);

    public int CellOf(float x, float z)
    {
        // NaN would slip through the range test below, as every comparison with it is false.
        if (!float.IsFinite(x) || !float.IsFinite(z)) return -1;
        float fx = (x - originX) / cell, fz = (z - originZ) / cell;
        if (fx < 0 || fz < 0 || fx >= nx || fz >= nz) return -1;
        return (int)fz * nx + (int)fx;
    }

    public bool IsWalkableCell(float x, float z)
    {
        int i = CellOf(x, z);
        return i >= 0 && walk[i];
    }

    /// <summary>The walkable cell under the point, or the nearest one within a few rings; -1 if none.</summary>
    int NearestWalkable(float x, float z)
    {
        int i = CellOf(x, z);
        if (i >= 0 && walk[i]) return i;
        // The point may lie outside the grid, so its cell is worked out unclamped; Floor keeps
        // -0.5 in column -1, where a plain cast would give 0.
        int cx = (int)MathF.Floor((x - originX) / cell), cz = (int)MathF.Floor((z - originZ) / cell);
        int best = -1;
        float bestD = float.PositiveInfinity;
        // The first ring holding a walkable cell ends the search; distance to the centre only
        // ranks cells within that ring.
        for (int r = 1; r <= NearestSearchRings && best < 0; r++)
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                    int ix = cx + dx, iz = cz + dz;
                    if (ix < 0 || iz < 0 || ix >= nx || iz >= nz) continue;
                    int k = iz * nx + ix;
                    if (!walk[k]) continue;
                    var c = Centre(ix, iz);
                    float dd = (c.X - x) * (c.X - x) + (c.Y - z) * (c.Y - z);
                    if (dd < bestD) { bestD = dd; best = k; }
                }
        return best;
    }

    /// <summary>Every cell crossed by the segment (sampled at a quarter cell) is walkable.</summary>
    public bool LineOfSight(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        // At least one step, so two equal points do not divide by zero.
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (cell * 0.25f)));
        for (int i = 0; i <= steps; i++)
        {
            var p = a + d * (i / (float)steps);
            if (!IsWalkableCell(p.X, p.Y)) return false;
        }
        return true;
    }

    /// <summary>
    /// Corner points from start to goal into <paramref name="corners"/> (start excluded, goal last when reached).
    /// Returns false when the goal cannot be reached; the corners then lead to the closest reachable cell.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        var a = new Vector2(start.X, start.Z);
        var b = new Vector2(goal.X, goal.Z);
        int s = NearestWalkable(a.X, a.Y), t = NearestWalkable(b.X, b.Y);
        // The goal alone is returned, with true, also when either end has no walkable cell nearby.
        if (s < 0 || t < 0 || s == t || LineOfSight(a, b)) { corners.Add(goal); return true; }

        bool reached = Search(s, t, out int end);
        cells.Clear();
        for (int c = end; c >= 0; c = parent[c]) cells.Add(c);
        cells.Reverse();

        // Pull the cell chain taut: from each anchor go to the farthest cell still in sight.
        var anchor = a;
        // Index 0 is the start's own cell, which needs no corner.
        int k = 1;
        while (k < cells.Count)
        {
            if (reached && LineOfSight(anchor, b)) break;
            // The next cell is accepted without a sight check, so the loop advances even when the
            // anchor cannot see it.
            int j = k;
            while (j + 1 < cells.Count && LineOfSight(anchor, Centre(cells[j + 1]))) j++;
            var p = Centre(cells[j]);
            corners.Add(new Vector3(p.X, start.Y, p.Y));
            anchor = p;
            k = j + 1;
        }
        if (reached) corners.Add(goal);
        else if (corners.Count == 0) { var p = Centre(end); corners.Add(new Vector3(p.X, start.Y, p.Y)); }
        return reached;
    }

    bool Search(int s, int t, out int end)
    {
        // Raising the id invalidates all old stamps without clearing the arrays; they are cleared
        // only before the id would run out.
        if (++searchId == int.MaxValue) { Array.Clear(seen); Array.Clear(closed); searchId = 1; }
        int id = searchId;
        heapCount = 0;
        var tc = Centre(t);
        g[s] = 0; parent[s] = -1; seen[s] = id;
        float h0 = Heuristic(Centre(s), tc);
        Push(new HeapItem(h0, h0, s));
        int best = s;
        float bestH = h0;
        while (heapCount > 0)
        {
            var cur = Pop();
            int c = cur.Cell;
            // A cell is pushed again when a cheaper way to it turns up, and its older entries stay
            // in the heap. The cheapest is popped first; the rest are skipped here.
            if (closed[c] == id) continue;
            closed[c] = id;
            if (c == t) { end = t; return true; }
            // Remembers the closed cell with the lowest estimate to the goal, the fallback end
            // when the heap runs dry.
            if (cur.H < bestH) { bestH = cur.H; best = c; }
            int cx = c % nx, cz = c / nx;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int ix = cx + dx, iz = cz + dz;
                    if (ix < 0 || iz < 0 || ix >= nx || iz >= nz) continue;
                    int k = iz * nx + ix;
                    if (!walk[k] || closed[k] == id) continue;
                    // A diagonal step needs both cells beside it walkable, so a route cannot
                    // squeeze past an obstacle's corner.
                    if (dx != 0 && dz != 0 && (!walk[cz * nx + ix] || !walk[iz * nx + cx])) continue;
                    float ng = g[c] + (dx != 0 && dz != 0 ? 1.41421356f : 1f) * cell;
                    if (seen[k] == id && ng >= g[k]) continue;
                    seen[k] = id; g[k] = ng; parent[k] = c;
                    float h = Heuristic(Centre(ix, iz), tc);
                    Push(new HeapItem(ng + h, h, k));
                }
        }
        end = best;
        return false;
    }

    /// <summary>
    /// Length of the shortest 8-way route on open ground: 3 m by 1 m gives 3 + 0.414, two straight
    /// steps and one diagonal with 1 m cells. It does not exceed the real cost, so closed cells
    /// need no reopening.
    /// </summary>
    static float Heuristic(Vector2 a, Vector2 b)
    {
        float dx = MathF.Abs(a.X - b.X), dz = MathF.Abs(a.Y - b.Y);
        return MathF.Max(dx, dz) + 0.41421356f * MathF.Min(dx, dz);
    }

    /// <summary>
    /// Equal totals prefer the cell nearer the goal, then the lower index, which makes the order
    /// repeatable.
    /// </summary>
    static bool Less(in HeapItem a, in HeapItem b) =>
        a.F != b.F ? a.F < b.F : a.H != b.H ? a.H < b.H : a.Cell < b.Cell;

    void Push(HeapItem item)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) / 2;
            if (!Less(item, heap[p])) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = item;
    }

    /// <summary>
    /// Needs a non-empty heap. The last item fills the gap at the root, moving down past smaller
    /// children until it fits.
    /// </summary>
    HeapItem Pop()
    {
        var top = heap[0];
        var last = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int r = l + 1;
            int m = r < heapCount && Less(heap[r], heap[l]) ? r : l;
            if (!Less(heap[m], last)) break;
            heap[i] = heap[m];
            i = m;
        }
        if (heapCount > 0) heap[i] = last;
        return top;
    }
}
