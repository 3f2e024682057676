/*
 * Turns a triangle list into a finished NavMesh in one call. Build sizes a grid around the usable
 * triangles, coarsens it if it would hold too many cells, and cuts each triangle into per-column
 * height spans held by Heightfield. Finish then reads those spans as floors, links and shrinks
 * them, and fills the mesh in a fixed order: cells, links, regions, portals, landmarks, each step
 * reading what the one before stored. Heightfield must have received all triangles before
 * FillSolids runs, and FillSolids must run before Finish reads a span. Side numbers 0 to 3 mean
 * −X, +Z, +X, −Z throughout, as in NavMesh.DirX and DirZ, and the arithmetic on them depends on
 * that order.
 */
using System.Numerics;

namespace Rotline.Engine.Navigation;

/// <summary>Bakes triangles into a <see cref="NavMesh"/>.</summary>
/// <remarks>
/// Steps: every triangle is clipped against each grid column it touches, leaving a solid height span there
/// (the floor of a column is walkable when the top of its span faces up gently enough); spans whose free
/// height above is below the agent height are dropped; neighbouring floors within the step height are linked;
/// the walkable area is shrunk by the agent radius from every edge (walls, drops, the level's border);
/// and the remaining cells are merged greedily into rectangles, the nodes of the path search.
/// </remarks>
internal static class NavMeshBuilder
{
    /// <summary>
    /// In world units: spans separated by a gap of up to this much still join, and undersides this
    /// close together count as one, so rounding in the clipped heights does not leave slivers
    /// between touching surfaces.
    /// </summary>
    private const float MergeTolerance = 1e-3f;
    /// <summary>
    /// Also the row length of the distance table, so it sets the memory used: 1000 regions take
    /// 32,000 floats, about 128 KB.
    /// </summary>
    private const int LandmarkCount = 32;

    /// <summary>
    /// Runs the whole bake on the calling thread. Problems with the input do not throw: they are
    /// gathered in the warning, which stays null when there are none. Cancelling throws
    /// OperationCanceledException out of the call, so a half-built mesh is never returned.
    /// </summary>
    public static NavMesh Build(List<Vector3> triangles, NavMeshSettings settings, out string? warning, CancellationToken cancel = default)
    {
        warning = null;
        // The rest of the bake reads s and not settings, so that every step works from the same
        // checked values.
        var s = settings.Validated();
        int triCount = triangles.Count / 3;
        if (triangles.Count % 3 != 0)
            warning = $"Navigation geometry has {triangles.Count} vertices, not a multiple of 3; the last {triangles.Count % 3} were ignored.";

        // Bounds of the finite triangles.
        var min = new Vector3(float.MaxValue);
        // The bounds start inside out, with min above max. If no finite triangle ever narrows them
        // they stay that way, which the min.X > max.X test below uses to detect an empty level.
        var max = new Vector3(float.MinValue);
        int skipped = 0;
        for (int t = 0; t < triCount; t++)
        {
            var a = triangles[t * 3];
            var b = triangles[t * 3 + 1];
            var c = triangles[t * 3 + 2];
            if (!Finite(a) || !Finite(b) || !Finite(c))
            {
                // Such a triangle is left out here and skipped again in the main loop; a single
                // infinite coordinate in the bounds would make the grid size meaningless.
                skipped++;
                continue;
            }
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }
        if (skipped > 0)
            warning = Append(warning, $"{skipped} navigation triangle(s) with non-finite coordinates were ignored.");
        if (min.X > max.X)
            return NavMesh.Empty;

        float cs = s.CellSize;
        // The counts stay in double until the limit has been checked, because the product for a
        // huge level could overflow an int.
        double cellsWide = Cells(max.X - min.X, cs), cellsDeep = Cells(max.Z - min.Z, cs);
        if (cellsWide * cellsDeep > s.MaxCells)
        {
            // The border cells and the rounding up count too: on a thin level they dominate one axis,
            // so coarsen until the whole grid fits rather than trusting the area alone.
            cs *= (float)Math.Sqrt(cellsWide * cellsDeep / s.MaxCells);
            // The square root spreads the excess over both axes: four times too many cells doubles
            // the cell size. The loop then adds 5 % at a time and reassigns both counts in its
            // condition, so they match the final cs when they become width and depth. A level with
            // some extent on both axes needs at least 3 x 3 cells, so the loop relies on MaxCells
            // being no less than 9.
            while ((cellsWide = Cells(max.X - min.X, cs)) * (cellsDeep = Cells(max.Z - min.Z, cs)) > s.MaxCells)
                cs *= 1.05f;
            warning = Append(warning, $"The level is {max.X - min.X:0} x {max.Z - min.Z:0} m, too large for cells of {s.CellSize} m; baked with {cs:0.###} m cells.");
        }
        int width = (int)cellsWide, depth = (int)cellsDeep;
        // One cell back on X and Z, so that the two extra cells counted by Cells fall one on each
        // side. Y is not shifted, since heights are stored as world values and not relative to the
        // origin.
        var origin = new Vector3(min.X - cs, min.Y, min.Z - cs);

        var field = new Heightfield(width, depth, s.StepHeight);
        // Comparing the normal's Y with a cosine avoids an angle per triangle: a MaxSlope of 45
        // gives about 0.707, and a steeper surface has a smaller Y.
        float minNormalY = MathF.Cos(s.MaxSlope * MathUtil.Deg2Rad);
        // Allocated once outside the loop, since stackalloc memory is freed only when the method
        // returns. A triangle gains at most one corner per cut and is cut four times, so 7 corners
        // is the limit and 12 leaves room.
        Span<Vector3> row = stackalloc Vector3[12];
        Span<Vector3> cellPoly = stackalloc Vector3[12];
        Span<Vector3> tmp = stackalloc Vector3[12];
        Span<Vector3> tri = stackalloc Vector3[3];
        for (int t = 0; t < triCount; t++)
        {
            // A large triangle fills many columns: look for a newer bake often.
            cancel.ThrowIfCancellationRequested();
            tri[0] = triangles[t * 3];
            tri[1] = triangles[t * 3 + 1];
            tri[2] = triangles[t * 3 + 2];
            if (!Finite(tri[0]) || !Finite(tri[1]) || !Finite(tri[2]))
                continue;
            // The winding decides which way a surface faces: (0,0,0), (0,0,1), (1,0,0) gives a
            // normal of (0,1,0) and is a floor, while the same corners in reverse order make an
            // underside.
            var n = Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]);
            float len = n.Length();
            // A triangle with no area has no direction, and dividing by its length below would
            // give NaN or infinity.
            if (len < 1e-12f)
                continue;
            bool walkable = n.Y / len >= minNormalY;
            // The small margin below zero keeps vertical walls, whose normal may round to slightly
            // negative, from being taken for the underside of a solid.
            bool facesDown = n.Y / len < -0.01f;
            float tminX = MathF.Min(tri[0].X, MathF.Min(tri[1].X, tri[2].X));
            float tmaxX = MathF.Max(tri[0].X, MathF.Max(tri[1].X, tri[2].X));
            float tminZ = MathF.Min(tri[0].Z, MathF.Min(tri[1].Z, tri[2].Z));
            float tmaxZ = MathF.Max(tri[0].Z, MathF.Max(tri[1].Z, tri[2].Z));
            // Clamping keeps a coordinate that rounds past the border inside the grid, so the
            // column index below stays valid.
            int x0 = Math.Clamp((int)MathF.Floor((tminX - origin.X) / cs), 0, width - 1);
            int x1 = Math.Clamp((int)MathF.Floor((tmaxX - origin.X) / cs), 0, width - 1);
            int z0 = Math.Clamp((int)MathF.Floor((tminZ - origin.Z) / cs), 0, depth - 1);
            int z1 = Math.Clamp((int)MathF.Floor((tmaxZ - origin.Z) / cs), 0, depth - 1);
            for (int z = z0; z <= z1; z++)
            {
                float zLo = origin.Z + z * cs, zHi = zLo + cs;
                // The triangle is cut to the Z row once, and that strip is then cut for each
                // column of the row. After the second cut the strip lives in row, which frees tmp
                // for use in the inner loop.
                int n1 = Clip(tri, 3, tmp, 2, zLo, 1f);
                int nRow = Clip(tmp, n1, row, 2, zHi, -1f);
                if (nRow == 0)
                    continue;
                for (int x = x0; x <= x1; x++)
                {
                    float xLo = origin.X + x * cs, xHi = xLo + cs;
                    int n2 = Clip(row, nRow, tmp, 0, xLo, 1f);
                    int nCell = Clip(tmp, n2, cellPoly, 0, xHi, -1f);
                    if (nCell == 0)
                        continue;
                    // The lowest and highest corners bound the whole piece, because a flat polygon
                    // has its extreme heights at its corners. A level floor gives a span with lo
                    // equal to hi.
                    float lo = cellPoly[0].Y, hi = lo;
                    for (int i = 1; i < nCell; i++)
                    {
                        lo = MathF.Min(lo, cellPoly[i].Y);
                        hi = MathF.Max(hi, cellPoly[i].Y);
                    }
                    field.Add(z * width + x, lo, hi, walkable);
                    // The underside is only noted here. Where its solid ends depends on surfaces
                    // that later triangles may still add, so the filling waits for FillSolids.
                    if (facesDown)
                        field.AddUnderside(z * width + x, lo);
                }
            }
        }

        field.FillSolids();
        cancel.ThrowIfCancellationRequested();
        return Finish(field, origin, cs, s, cancel);
    }

    /// <summary>
    /// Makes two rounds of cells. The first holds every floor with headroom and serves to measure
    /// the distance to the nearest edge; the second holds only the cells far enough from an edge,
    /// renumbered, and goes into the mesh.
    /// </summary>
    private static NavMesh Finish(Heightfield field, Vector3 origin, float cs, NavMeshSettings s, CancellationToken cancel)
    {
        int width = field.Width, depth = field.Depth, columns = width * depth;

        // Open cells: walkable tops with room for the agent above.
        var columnStart = new int[columns + 1];
        var ys = new List<float>(columns);
        var ceilings = new List<float>(columns);
        for (int col = 0; col < columns; col++)
        {
            // Cells are numbered column by column and, as the spans are sorted, from low to high
            // within a column. A column without floors gets the same start as the next one, which
            // makes its range empty.
            columnStart[col] = ys.Count;
            for (int sp = field.Head[col]; sp != -1; sp = field.Next[sp])
            {
                if (!field.Walkable[sp])
                    continue;
                // The next span limits the headroom whether or not it is walkable itself. With an
                // AgentHeight of 1.8, a floor at 0 below a span starting at 1.5 is dropped; with
                // nothing above, the ceiling is infinite.
                int above = field.Next[sp];
                float floor = field.Max[sp];
                float ceiling = above == -1 ? float.PositiveInfinity : field.Min[above];
                if (ceiling - floor < s.AgentHeight)
                    continue;
                ys.Add(floor);
                ceilings.Add(ceiling);
            }
        }
        columnStart[columns] = ys.Count;
        int cellCount = ys.Count;
        var cellY = ys.ToArray();
        var cellCeiling = ceilings.ToArray();

        cancel.ThrowIfCancellationRequested();
        var links = BuildLinks(width, depth, columnStart, cellY, cellCeiling, s);

        // Shrink by the agent radius: distance (in cells) to the nearest cell with an open side. Diagonals count
        // as one step, so walls keep square corners and a path turns a wall's end in two corners, not a fan.
        var dist = new float[cellCount];
        for (int i = 0; i < cellCount; i++)
        {
            // A border cell misses a side or a diagonal neighbour.
            bool border = false;
            for (int d = 0; d < 4 && !border; d++)
            {
                int n = links[i * 4 + d];
                // Stepping to side d and then to side (d + 1) & 3 reaches a diagonal cell, so the
                // four values of d test all four sides and all four diagonals.
                border = n < 0 || links[n * 4 + ((d + 1) & 3)] < 0;
            }
            // Border cells are the zero points of the distance; the others start at a huge value
            // which the two passes below bring down.
            dist[i] = border ? 0f : float.MaxValue;
        }
        const float diag = 1f;
        // First of two sweeps that replace a search from every border cell. In rising column
        // order, the −X and −Z neighbours and the two −Z diagonals already hold their values for
        // this sweep, so one visit per cell carries distances from those directions.
        for (int col = 0; col < columns; col++)
        {
            for (int i = columnStart[col]; i < columnStart[col + 1]; i++)
            {
                int w = links[i * 4], sth = links[i * 4 + 3];
                if (w >= 0)
                {
                    dist[i] = MathF.Min(dist[i], dist[w] + 1f);
                    int ws = links[w * 4 + 3];
                    if (ws >= 0) dist[i] = MathF.Min(dist[i], dist[ws] + diag);
                }
                if (sth >= 0)
                {
                    dist[i] = MathF.Min(dist[i], dist[sth] + 1f);
                    int se = links[sth * 4 + 2];
                    if (se >= 0) dist[i] = MathF.Min(dist[i], dist[se] + diag);
                }
            }
        }
        // Second sweep, in reverse order, for the +X and +Z neighbours and the two +Z diagonals.
        // It must follow the first, as it lowers the values left there; only after both does dist
        // cover every direction.
        for (int col = columns - 1; col >= 0; col--)
        {
            for (int i = columnStart[col + 1] - 1; i >= columnStart[col]; i--)
            {
                int e = links[i * 4 + 2], nth = links[i * 4 + 1];
                if (e >= 0)
                {
                    dist[i] = MathF.Min(dist[i], dist[e] + 1f);
                    int en = links[e * 4 + 1];
                    if (en >= 0) dist[i] = MathF.Min(dist[i], dist[en] + diag);
                }
                if (nth >= 0)
                {
                    dist[i] = MathF.Min(dist[i], dist[nth] + 1f);
                    int nw = links[nth * 4];
                    if (nw >= 0) dist[i] = MathF.Min(dist[i], dist[nw] + diag);
                }
            }
        }
        // With a radius of 0.4 and cells of 0.2 this is 1.999, so distances 0 and 1 are removed
        // and 2 is kept, taking off two cells or 0.4. A radius between whole cells rounds up. The
        // small subtraction keeps a quotient that rounds to just over 2 from costing a third cell.
        float keepFrom = s.AgentRadius / cs - 1e-3f;

        // Compact the kept cells.
        var keptStart = new int[columns + 1];
        var keptY = new List<float>(cellCount);
        // The ceilings move along with the floors, since linking the kept cells needs their
        // headroom again.
        var keptCeiling = new List<float>(cellCount);
        for (int col = 0; col < columns; col++)
        {
            keptStart[col] = keptY.Count;
            for (int i = columnStart[col]; i < columnStart[col + 1]; i++)
            {
                if (dist[i] < keepFrom)
                    continue;
                keptY.Add(cellY[i]);
                keptCeiling.Add(cellCeiling[i]);
            }
        }
        keptStart[columns] = keptY.Count;
        // If no cell survives, the steps below still run and leave a mesh with zero regions and
        // portals.
        var mesh = new NavMesh
        {
            Origin = origin,
            CellSize = cs,
            Width = width,
            Depth = depth,
            StepHeight = s.StepHeight,
            ColumnStart = keptStart,
            CellY = keptY.ToArray(),
        };
        // The first links cannot be reused: they hold the old cell numbers and lead to cells that
        // have now been removed.
        var kept = BuildLinks(width, depth, keptStart, mesh.CellY, keptCeiling.ToArray(), s);
        mesh.Links = kept;
        cancel.ThrowIfCancellationRequested();
        // The order matters: portals look up CellRegion, which is set here, and landmarks walk
        // over the portals.
        BuildRegions(mesh, kept, s.MaxRegionCells);
        cancel.ThrowIfCancellationRequested();
        BuildPortals(mesh, kept);
        cancel.ThrowIfCancellationRequested();
        BuildLandmarks(mesh, LandmarkCount, cancel);
        return mesh;
    }

    /// <summary>For each cell and side (−X, +Z, +X, −Z) the neighbour cell an agent can step to, or −1.</summary>
    private static int[] BuildLinks(int width, int depth, int[] columnStart, float[] y, float[] ceiling, NavMeshSettings s)
    {
        // Compares each floor with every floor in the four adjacent columns and takes the one
        // nearest in height that can be stepped to and has room to pass. When two are equally
        // near, the lower one wins, as it comes first in the column.
        int count = y.Length;
        var links = new int[count * 4];
        for (int cz = 0; cz < depth; cz++)
        {
            for (int cx = 0; cx < width; cx++)
            {
                int col = cz * width + cx;
                for (int i = columnStart[col]; i < columnStart[col + 1]; i++)
                {
                    for (int d = 0; d < 4; d++)
                    {
                        int nx = cx + NavMesh.DirX[d], nz = cz + NavMesh.DirZ[d];
                        int best = -1;
                        if ((uint)nx < (uint)width && (uint)nz < (uint)depth)
                        {
                            int ncol = nz * width + nx;
                            float bestDy = float.MaxValue;
                            for (int j = columnStart[ncol]; j < columnStart[ncol + 1]; j++)
                            {
                                float dy = MathF.Abs(y[j] - y[i]);
                                if (dy > s.StepHeight || dy >= bestDy)
                                    continue;
                                // The opening between two cells runs from the higher floor to the
                                // lower ceiling. Floors at 0 and 0.3 with ceilings at 2.0 and 1.9
                                // leave 1.6, too low for an agent of 1.8 although each cell might
                                // be high enough by itself.
                                float gap = MathF.Min(ceiling[i], ceiling[j]) - MathF.Max(y[i], y[j]);
                                if (gap < s.AgentHeight)
                                    continue;
                                best = j;
                                bestDy = dy;
                            }
                        }
                        links[i * 4 + d] = best;
                    }
                }
            }
        }
        return links;
    }

    /// <summary>
    /// Scans the grid in order and grows a rectangle from each cell not yet taken: first along +X
    /// as far as it goes, then row by row along +Z. Every cell ends up in exactly one region, if
    /// need be one of a single cell. The limit applies to each side and not to the area, so 16
    /// allows up to 256 cells; it must be at least 1.
    /// </summary>
    private static void BuildRegions(NavMesh mesh, int[] links, int maxSide)
    {
        int count = mesh.CellCount;
        var region = new int[count];
        Array.Fill(region, -1);
        var x0s = new List<int>(); var z0s = new List<int>(); var x1s = new List<int>(); var z1s = new List<int>();
        var starts = new List<int>();
        var cells = new List<int>(count);
        var rowCells = new int[maxSide];
        var nextRow = new int[maxSide];
        int width = mesh.Width;
        for (int cz = 0; cz < mesh.Depth; cz++)
        {
            for (int cx = 0; cx < width; cx++)
            {
                int col = cz * width + cx;
                for (int first = mesh.ColumnStart[col]; first < mesh.ColumnStart[col + 1]; first++)
                {
                    if (region[first] >= 0)
                        continue;
                    int id = x0s.Count;
                    int w = 1;
                    rowCells[0] = first;
                    while (w < maxSide)
                    {
                        int n = links[rowCells[w - 1] * 4 + 2];
                        // The row stops at a missing link or at a cell that an earlier region
                        // owns.
                        if (n < 0 || region[n] >= 0)
                            break;
                        rowCells[w++] = n;
                    }
                    starts.Add(cells.Count);
                    for (int i = 0; i < w; i++)
                    {
                        region[rowCells[i]] = id;
                        cells.Add(rowCells[i]);
                    }
                    int h = 1;
                    while (h < maxSide)
                    {
                        bool ok = true;
                        for (int i = 0; i < w && ok; i++)
                        {
                            int n = links[rowCells[i] * 4 + 1];
                            // A new row must be free and reachable from the row before at its full
                            // width, and its cells must also be linked to each other along +X.
                            // Without that last test the row could jump between floors or cross a
                            // thin wall, and a region would no longer be open ground throughout.
                            if (n < 0 || region[n] >= 0 || (i > 0 && links[nextRow[i - 1] * 4 + 2] != n))
                                ok = false;
                            else
                                nextRow[i] = n;
                        }
                        if (!ok)
                            break;
                        for (int i = 0; i < w; i++)
                        {
                            // The new row becomes the one to grow from. Cells are appended row by
                            // row along +X, the order that NavMesh.RegionCell assumes when it
                            // computes an index.
                            rowCells[i] = nextRow[i];
                            region[nextRow[i]] = id;
                            cells.Add(nextRow[i]);
                        }
                        h++;
                    }
                    x0s.Add(cx); z0s.Add(cz); x1s.Add(cx + w - 1); z1s.Add(cz + h - 1);
                }
            }
        }
        mesh.RegionCount = x0s.Count;
        mesh.CellRegion = region;
        mesh.RegionX0 = x0s.ToArray();
        mesh.RegionZ0 = z0s.ToArray();
        mesh.RegionX1 = x1s.ToArray();
        mesh.RegionZ1 = z1s.ToArray();
        // The extra last entry lets the cells of region r be read as the range from start r to
        // start r + 1, also for the last region.
        starts.Add(cells.Count);
        mesh.RegionCellStart = starts.ToArray();
        mesh.RegionCells = cells.ToArray();
    }

    /// <summary>
    /// Walks along the four sides of each region and turns each unbroken run of cells that border
    /// the same neighbour into one portal. Neighbours 3, 3, none, 7, 7 along cells 10 to 14 give a
    /// portal to region 3 from 10 to 12 and one to region 7 from 13 to 15, in cell units. A region
    /// lists only the portals on its own sides, so the neighbour adds its own entry for the way
    /// back.
    /// </summary>
    private static void BuildPortals(NavMesh mesh, int[] links)
    {
        var to = new List<int>();
        var a = new List<Vector3>();
        var b = new List<Vector3>();
        var dirs = new List<byte>();
        var portalStart = new int[mesh.RegionCount + 1];
        float cs = mesh.CellSize;
        var o = mesh.Origin;
        for (int r = 0; r < mesh.RegionCount; r++)
        {
            portalStart[r] = to.Count;
            int x0 = mesh.RegionX0[r], z0 = mesh.RegionZ0[r], x1 = mesh.RegionX1[r], z1 = mesh.RegionZ1[r];
            for (int d = 0; d < 4; d++)
            {
                bool alongZ = d == 0 || d == 2; // sides facing ±X run along Z
                int fixedCoord = d == 0 ? x0 : d == 2 ? x1 : d == 1 ? z1 : z0;
                int from = alongZ ? z0 : x0, until = alongZ ? z1 : x1;
                int runTo = -1, runStart = 0, runFirstCell = -1, runFirstNeighbour = -1;
                int prevCell = -1, prevNeighbour = -1;
                // One step past the end, so that a run reaching the corner of the region is closed
                // by the same code as any other.
                for (int k = from; k <= until + 1; k++)
                {
                    int cell = -1, neighbourRegion = -1, neighbour = -1;
                    if (k <= until)
                    {
                        cell = alongZ ? mesh.RegionCell(r, fixedCoord, k) : mesh.RegionCell(r, k, fixedCoord);
                        neighbour = links[cell * 4 + d];
                        neighbourRegion = neighbour >= 0 ? mesh.CellRegion[neighbour] : -1;
                    }
                    if (neighbourRegion != runTo || k > until)
                    {
                        if (runTo >= 0)
                        {
                            // Close the run [runStart, k - 1].
                            float edge = alongZ
                                ? o.X + (d == 0 ? fixedCoord : fixedCoord + 1) * cs
                                : o.Z + (d == 3 ? fixedCoord : fixedCoord + 1) * cs;
                            // The run ends before cell k, so k times the cell size is the far edge
                            // of its last cell. The end points therefore always go from the lower
                            // to the higher coordinate.
                            float lo = (alongZ ? o.Z : o.X) + runStart * cs;
                            float hi = (alongZ ? o.Z : o.X) + k * cs;
                            // The height at each end is halfway between the two linked cells
                            // there, as the floors on both sides of the border may differ by up to
                            // a step.
                            float yLo = 0.5f * (mesh.CellY[runFirstCell] + mesh.CellY[runFirstNeighbour]);
                            float yHi = 0.5f * (mesh.CellY[prevCell] + mesh.CellY[prevNeighbour]);
                            to.Add(runTo);
                            a.Add(alongZ ? new Vector3(edge, yLo, lo) : new Vector3(lo, yLo, edge));
                            b.Add(alongZ ? new Vector3(edge, yHi, hi) : new Vector3(hi, yHi, edge));
                            dirs.Add((byte)d);
                        }
                        runTo = neighbourRegion;
                        runStart = k;
                        runFirstCell = cell;
                        runFirstNeighbour = neighbour;
                    }
                    // When the next pass closes a run, these still hold its last cell and
                    // neighbour, which give the height at the far end.
                    prevCell = cell;
                    prevNeighbour = neighbour;
                }
            }
        }
        portalStart[mesh.RegionCount] = to.Count;
        mesh.RegionPortalStart = portalStart;
        mesh.PortalTo = to.ToArray();
        mesh.PortalA = a.ToArray();
        mesh.PortalB = b.ToArray();
        mesh.PortalDir = dirs.ToArray();
    }

    /// <summary>Walking distances from a few far-apart regions to every region, for the search's lower bound.</summary>
    /// <remarks>
    /// By the triangle inequality |d(L, goal) − d(L, n)| never exceeds d(n, goal); the bound sees walls
    /// a straight-line estimate cannot, so a search across a level with long walls expands far fewer regions.
    /// Landmarks are picked farthest-first over the largest connected part of the mesh.
    /// </remarks>
    private static void BuildLandmarks(NavMesh mesh, int count, CancellationToken cancel)
    {
        int n = mesh.RegionCount;
        // A mesh this small gets no table: LandmarkCount stays 0 and LandmarkDistance empty, which
        // readers must expect.
        if (n < 16)
            return;
        var centres = new Vector3[n];
        for (int r = 0; r < n; r++)
        {
            // The bounds are inclusive, hence the + 1: cells 2 to 4 cover 2 to 5, with the middle
            // at 3.5. ClampToRegion ignores the height passed in and supplies the floor height.
            float cx = mesh.Origin.X + (mesh.RegionX0[r] + mesh.RegionX1[r] + 1) * 0.5f * mesh.CellSize;
            float cz = mesh.Origin.Z + (mesh.RegionZ0[r] + mesh.RegionZ1[r] + 1) * 0.5f * mesh.CellSize;
            centres[r] = mesh.ClampToRegion(r, new Vector3(cx, 0f, cz));
        }
        // Start from the largest part: flood from region 0 and others until one covers most of the mesh.
        var scratch = new float[n];
        int seed = 0, bestReach = 0;
        for (int tries = 0, r = 0; tries < 4 && r < n; tries++)
        {
            int reach = Dijkstra(mesh, centres, r, scratch);
            if (reach > bestReach)
            {
                bestReach = reach;
                seed = r;
            }
            // Once a flood reaches at least half of the regions, no other separate part can be
            // larger.
            if (reach * 2 >= n)
                break;
            // Next try: a region the last flood did not reach.
            while (r < n && !float.IsPositiveInfinity(scratch[r])) r++;
        }
        // The scratch array holds the last flood tried, which need not be the best one, so the
        // distances from the chosen seed are computed afresh.
        Dijkstra(mesh, centres, seed, scratch);
        var table = new float[n * count];
        var nearest = new float[n];
        Array.Fill(nearest, float.MaxValue);
        // The region farthest from the seed lies at an outer end of the part, which makes a better
        // first landmark than the arbitrary seed.
        int landmark = Farthest(scratch);
        for (int k = 0; k < count && landmark >= 0; k++)
        {
            cancel.ThrowIfCancellationRequested();
            Dijkstra(mesh, centres, landmark, scratch);
            for (int r = 0; r < n; r++)
            {
                table[r * count + k] = scratch[r];
                // An infinite distance never passes this test, so regions outside the part keep
                // float.MaxValue and Farthest passes over them.
                if (scratch[r] < nearest[r])
                    nearest[r] = scratch[r];
            }
            // Picks the region whose closest landmark is farthest away. If the part has fewer
            // regions than there are landmarks, all values reach 0 and the lowest-numbered region
            // is picked again, so the remaining columns repeat valid distances.
            landmark = Farthest(nearest);
        }
        mesh.LandmarkCount = count;
        mesh.LandmarkDistance = table;
    }

    /// <summary>
    /// Skips both marks for an unreached region, infinity from Dijkstra and float.MaxValue from the
    /// nearest table. Ties go to the lowest index, and −1 means that no region was reached.
    /// </summary>
    private static int Farthest(float[] distances)
    {
        int best = -1;
        float bestD = -1f;
        for (int i = 0; i < distances.Length; i++)
        {
            float d = distances[i];
            if (d < float.MaxValue && !float.IsPositiveInfinity(d) && d > bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Walking distances (centre to portal midpoint to centre) from one region; returns how many were reached.</summary>
    private static int Dijkstra(NavMesh mesh, Vector3[] centres, int source, float[] dist)
    {
        Array.Fill(dist, float.PositiveInfinity);
        var queue = new PriorityQueue<int, float>();
        dist[source] = 0f;
        queue.Enqueue(source, 0f);
        int reached = 0;
        while (queue.TryDequeue(out int r, out float d))
        {
            // The queue cannot lower an entry's priority, so a region is queued again whenever a
            // shorter way is found. Older entries are recognised here by their longer distance and
            // dropped, which also makes each region count only once in reached.
            if (d > dist[r])
                continue;
            reached++;
            for (int p = mesh.RegionPortalStart[r]; p < mesh.RegionPortalStart[r + 1]; p++)
            {
                int next = mesh.PortalTo[p];
                var mid = (mesh.PortalA[p] + mesh.PortalB[p]) * 0.5f;
                float nd = d + Vector3.Distance(centres[r], mid) + Vector3.Distance(mid, centres[next]);
                if (nd < dist[next])
                {
                    dist[next] = nd;
                    queue.Enqueue(next, nd);
                }
            }
        }
        return reached;
    }

    /// <summary>Keeps the part of a convex polygon where sign × (v[axis] − value) ≥ 0.</summary>
    private static int Clip(ReadOnlySpan<Vector3> input, int n, Span<Vector3> output, int axis, float value, float sign)
    {
        // Walks the edges and writes each kept corner, plus the crossing point wherever an edge
        // changes sides. With signed distances of 1 and −3 the crossing lies at 1 / (1 + 3), a
        // quarter of the way. A corner exactly on the plane is kept, so the result may be a single
        // point or a line; an empty input gives 0. Output must be a different buffer from input.
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % n];
            float da = sign * (Axis(a, axis) - value);
            float db = sign * (Axis(b, axis) - value);
            if (da >= 0f)
            {
                output[m++] = a;
                if (db < 0f)
                    output[m++] = Vector3.Lerp(a, b, da / (da - db));
            }
            else if (db >= 0f)
            {
                output[m++] = Vector3.Lerp(a, b, da / (da - db));
            }
        }
        return m;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// The rounded-up count plus one extra cell on each side: an extent of 10 with cells of 0.5
    /// gives 22.
    /// </summary>
    private static double Cells(float extent, float cellSize) => Math.Ceiling(extent / cellSize) + 2;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static string Append(string? a, string b) => a == null ? b : a + " " + b;

    /// <summary>Solid height spans per column, kept sorted and merged where they overlap.</summary>
    private sealed class Heightfield
    {
        public readonly int Width, Depth;
        /// <summary>
        /// Each column is a linked list of spans: Head holds its lowest span or −1, and Next leads
        /// upwards. A span is an index into the parallel arrays below. Those are replaced when they
        /// grow, so do not hold on to one across a call to Add.
        /// </summary>
        public readonly int[] Head;
        public float[] Min;
        public float[] Max;
        public bool[] Walkable;
        public int[] Next;
        private readonly float _step;
        /// <summary>
        /// Number of slots ever handed out; released slots are chained from _free through Next
        /// instead of lowering it.
        /// </summary>
        private int _count;
        private int _free = -1;

        // Undersides of solids (down-facing surfaces), per column: where the inside of a closed shape begins.
        // Kept as linked lists in flat arrays: a ground box puts one in every column.
        private int[]? _underHead;
        private float[] _underY = new float[256];
        private int[] _underNext = new int[256];
        private int _underCount;

        public Heightfield(int width, int depth, float step)
        {
            Width = width;
            Depth = depth;
            _step = step;
            Head = new int[width * depth];
            Array.Fill(Head, -1);
            // Most levels have a ground under every column: start with room for one span each.
            int capacity = Math.Max(1024, width * depth + width * depth / 4);
            Min = new float[capacity];
            Max = new float[capacity];
            Walkable = new bool[capacity];
            Next = new int[capacity];
        }

        /// <summary>
        /// Inserts a span and absorbs every span it touches, keeping the column sorted and its
        /// spans apart. Adding 0.5 to 2.5 to a column with 0 to 1 and 2 to 3 leaves one span from 0
        /// to 3. The range grows while merging, so later spans are compared with the enlarged one.
        /// </summary>
        public void Add(int col, float lo, float hi, bool walkable)
        {
            int prev = -1, cur = Head[col];
            while (cur != -1)
            {
                if (Min[cur] > hi + MergeTolerance)
                    break;
                if (Max[cur] < lo - MergeTolerance)
                {
                    prev = cur;
                    cur = Next[cur];
                    continue;
                }
                // Overlap: the merged span's top keeps the flag of whichever top is higher (both, when level).
                if (MathF.Abs(Max[cur] - hi) <= _step)
                    walkable |= Walkable[cur];
                else if (Max[cur] > hi)
                    walkable = Walkable[cur];
                lo = MathF.Min(lo, Min[cur]);
                hi = MathF.Max(hi, Max[cur]);
                // Read before Release, which reuses Next for the free list.
                int next = Next[cur];
                Release(cur);
                if (prev == -1) Head[col] = next; else Next[prev] = next;
                cur = next;
            }
            int node = Allocate();
            Min[node] = lo;
            Max[node] = hi;
            Walkable[node] = walkable;
            Next[node] = cur;
            if (prev == -1) Head[col] = node; else Next[prev] = node;
        }

        /// <summary>
        /// Pushes the height onto the front of the column's list, so the heights are unsorted until
        /// FillSolids sorts them. The head array is created on first use; while it is null, there
        /// are no undersides at all.
        /// </summary>
        public void AddUnderside(int col, float y)
        {
            if (_underHead == null)
            {
                _underHead = new int[Width * Depth];
                Array.Fill(_underHead, -1);
            }
            if (_underCount == _underY.Length)
            {
                Array.Resize(ref _underY, _underCount * 2);
                Array.Resize(ref _underNext, _underCount * 2);
            }
            _underY[_underCount] = y;
            _underNext[_underCount] = _underHead[col];
            _underHead[col] = _underCount++;
        }

        /// <summary>Fills each closed shape from its underside to its top, so the hollow inside of a box is not a floor.</summary>
        /// <remarks>
        /// Triangles only give a shape's surface. Going up a column, a down-facing surface enters a solid; it is
        /// left at the highest surface before the next underside above. Open ground (no underside) is untouched.
        /// </remarks>
        public void FillSolids()
        {
            if (_underHead == null)
                return;
            var sorted = new List<float>(8);
            for (int col = 0; col < _underHead.Length; col++)
            {
                if (_underHead[col] < 0)
                    continue;
                sorted.Clear();
                for (int u = _underHead[col]; u >= 0; u = _underNext[u])
                    sorted.Add(_underY[u]);
                sorted.Sort();
                for (int i = 0; i < sorted.Count; i++)
                {
                    float bottom = sorted[i];
                    // The topmost solid has no underside above it, so infinity lets it take in
                    // every remaining surface of the column.
                    float nextBottom = i + 1 < sorted.Count ? sorted[i + 1] : float.PositiveInfinity;
                    // Of several undersides at nearly the same height only the last is used; the
                    // earlier ones would have no range of their own.
                    if (nextBottom - bottom <= MergeTolerance)
                        continue;
                    float top = float.NegativeInfinity;
                    for (int sp = Head[col]; sp != -1; sp = Next[sp])
                    {
                        if (Min[sp] >= bottom - MergeTolerance && Min[sp] < nextBottom - MergeTolerance)
                            top = MathF.Max(top, Max[sp]);
                    }
                    // Added as not walkable, yet the top of a box stays a floor: for a box from 0
                    // to 2, Add meets the walkable span at 2, finds the tops level and keeps its
                    // flag. The list is changed only after the scan above has finished.
                    if (top > bottom)
                        Add(col, bottom, top, false);
                }
            }
        }

        /// <summary>
        /// Takes a released slot first and otherwise the next unused one, doubling all four arrays
        /// together when they are full. The slot still holds old values, so the caller must set
        /// every field.
        /// </summary>
        private int Allocate()
        {
            if (_free != -1)
            {
                int f = _free;
                _free = Next[f];
                return f;
            }
            if (_count == Min.Length)
            {
                int size = Min.Length * 2;
                Array.Resize(ref Min, size);
                Array.Resize(ref Max, size);
                Array.Resize(ref Walkable, size);
                Array.Resize(ref Next, size);
            }
            return _count++;
        }

        private void Release(int node)
        {
            Next[node] = _free;
            _free = node;
        }
    }
}
