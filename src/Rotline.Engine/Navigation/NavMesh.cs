using System.Numerics;

namespace Rotline.Engine.Navigation;

/// <summary>A baked walkable surface: grid cells with a floor height, grouped into rectangular regions joined by portals.</summary>
/// <remarks>
/// Each grid column holds zero or more walkable cells (one per floor: a bridge over a road gives two).
/// Cells are already shrunk by the agent radius, so an agent's centre may stand anywhere on them.
/// Regions are full rectangles of cells on one connected floor; a portal is a stretch of a region's side
/// shared with a neighbouring region. Immutable once built.
/// </remarks>
internal sealed class NavMesh
{
    public static readonly NavMesh Empty = new();

    // Grid.
    public Vector3 Origin;
    public float CellSize = 1f;
    public int Width;
    public int Depth;
    public float StepHeight;

    // Cells, grouped by column: column c holds cells ColumnStart[c] .. ColumnStart[c + 1] - 1.
    public int[] ColumnStart = [0];
    public float[] CellY = [];
    public int[] CellRegion = [];

    /// <summary>Per cell and side (−X, +Z, +X, −Z): the neighbour cell an agent can step to, or −1.</summary>
    public int[] Links = [];

    // Regions: inclusive cell bounds, their cells row by row, and their portals.
    public int RegionCount;
    public int[] RegionX0 = [], RegionZ0 = [], RegionX1 = [], RegionZ1 = [];
    public int[] RegionCellStart = [];
    public int[] RegionCells = [];
    public int[] RegionPortalStart = [0];

    // Portals: neighbour region, end points (A before B along the side), outward side of the owning region.
    public int[] PortalTo = [];
    public Vector3[] PortalA = [];
    public Vector3[] PortalB = [];
    public byte[] PortalDir = [];

    // Landmarks: walking distance from landmark k to region r at [r * LandmarkCount + k] (infinite where unreachable).
    public int LandmarkCount;
    public float[] LandmarkDistance = [];

    public int CellCount => CellY.Length;

    public static readonly int[] DirX = [-1, 0, 1, 0];
    public static readonly int[] DirZ = [0, 1, 0, -1];

    public bool ColumnOf(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - Origin.X) / CellSize);
        cz = (int)MathF.Floor((z - Origin.Z) / CellSize);
        return (uint)cx < (uint)Width && (uint)cz < (uint)Depth;
    }

    /// <summary>The cell under or near <paramref name="p"/> whose floor is within <paramref name="maxDy"/> of it (nearest in height), or −1.</summary>
    public int CellAt(Vector3 p, float maxDy)
    {
        if (!ColumnOf(p.X, p.Z, out int cx, out int cz))
            return -1;
        return CellInColumn(cx, cz, p.Y, maxDy);
    }

    public int CellInColumn(int cx, int cz, float y, float maxDy)
    {
        int col = cz * Width + cx;
        int best = -1;
        float bestDy = maxDy;
        for (int i = ColumnStart[col]; i < ColumnStart[col + 1]; i++)
        {
            float dy = MathF.Abs(CellY[i] - y);
            if (dy <= bestDy)
            {
                bestDy = dy;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The region's cell at a grid column, clamped into the region's bounds.</summary>
    public int RegionCell(int region, int cx, int cz)
    {
        int x0 = RegionX0[region], z0 = RegionZ0[region];
        int w = RegionX1[region] - x0 + 1;
        cx = Math.Clamp(cx, x0, RegionX1[region]);
        cz = Math.Clamp(cz, z0, RegionZ1[region]);
        return RegionCells[RegionCellStart[region] + (cz - z0) * w + (cx - x0)];
    }

    /// <summary>Nearest point of a region to <paramref name="p"/> across the ground (XZ), with the floor height there.</summary>
    public Vector3 ClampToRegion(int region, Vector3 p)
    {
        float eps = CellSize * 0.001f;
        float minX = Origin.X + RegionX0[region] * CellSize + eps;
        float maxX = Origin.X + (RegionX1[region] + 1) * CellSize - eps;
        float minZ = Origin.Z + RegionZ0[region] * CellSize + eps;
        float maxZ = Origin.Z + (RegionZ1[region] + 1) * CellSize - eps;
        float x = Math.Clamp(p.X, minX, maxX);
        float z = Math.Clamp(p.Z, minZ, maxZ);
        ColumnOf(x, z, out int cx, out int cz);
        return new Vector3(x, CellY[RegionCell(region, cx, cz)], z);
    }

    /// <summary>Nearest walkable point within <paramref name="maxDistance"/> (straight-line, in 3D), searching outwards ring by ring.</summary>
    public bool Nearest(Vector3 p, float maxDistance, out Vector3 point, out int cell)
    {
        point = default;
        cell = -1;
        if (CellCount == 0 || !(maxDistance >= 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            return false;
        float cs = CellSize;
        float fx = (p.X - Origin.X) / cs, fz = (p.Z - Origin.Z) / cs, reach = maxDistance / cs + 2f;
        if (fx < -reach || fz < -reach || fx > Width + reach || fz > Depth + reach)
            return false;
        int pcx = (int)MathF.Floor(fx);
        int pcz = (int)MathF.Floor(fz);
        float best = maxDistance * maxDistance;
        // Columns beyond the grid: start at the first ring that can touch it.
        int firstRing = Math.Max(0, Math.Max(Math.Max(-pcx, pcx - (Width - 1)), Math.Max(-pcz, pcz - (Depth - 1))));
        int maxRing = (int)MathF.Min(MathF.Ceiling(maxDistance / cs) + 1, firstRing + Math.Max(Width, Depth) + 2);
        for (int ring = firstRing; ring <= maxRing; ring++)
        {
            float ringMin = (ring - 1) * cs;
            if (ring > 0 && ringMin > 0f && ringMin * ringMin > best)
                break;
            for (int dz = -ring; dz <= ring; dz++)
            {
                int cz = pcz + dz;
                if ((uint)cz >= (uint)Depth)
                    continue;
                bool edgeRow = dz == -ring || dz == ring;
                int step = edgeRow ? 1 : 2 * ring;
                for (int dx = -ring; dx <= ring; dx += Math.Max(step, 1))
                {
                    int cx = pcx + dx;
                    if ((uint)cx >= (uint)Width)
                        continue;
                    int col = cz * Width + cx;
                    int end = ColumnStart[col + 1];
                    if (ColumnStart[col] == end)
                        continue;
                    float x = Math.Clamp(p.X, Origin.X + cx * cs, Origin.X + (cx + 1) * cs);
                    float z = Math.Clamp(p.Z, Origin.Z + cz * cs, Origin.Z + (cz + 1) * cs);
                    float flat = (x - p.X) * (x - p.X) + (z - p.Z) * (z - p.Z);
                    if (flat > best)
                        continue;
                    for (int i = ColumnStart[col]; i < end; i++)
                    {
                        float dy = CellY[i] - p.Y;
                        float d2 = flat + dy * dy;
                        if (d2 <= best)
                        {
                            best = d2;
                            cell = i;
                            point = new Vector3(x, CellY[i], z);
                        }
                    }
                }
            }
        }
        if (cell < 0)
            return false;
        // Keep the point off the exact cell border so a later lookup lands in this cell.
        float inset = cs * 0.001f;
        int ccol = ColumnOfCell(cell);
        int ccx = ccol % Width, ccz = ccol / Width;
        point.X = Math.Clamp(point.X, Origin.X + ccx * cs + inset, Origin.X + (ccx + 1) * cs - inset);
        point.Z = Math.Clamp(point.Z, Origin.Z + ccz * cs + inset, Origin.Z + (ccz + 1) * cs - inset);
        return true;
    }

    /// <summary>True when the straight walk from <paramref name="a"/> to <paramref name="b"/> stays on linked walkable cells.</summary>
    /// <remarks>Walks the grid cells the segment crosses (a line through a cell corner needs both sides open).</remarks>
    public bool StraightWalk(Vector3 a, Vector3 b)
    {
        int cell = CellAt(a, StepHeight + 0.05f);
        if (cell < 0)
            return false;
        float cs = CellSize;
        float ax = (a.X - Origin.X) / cs, az = (a.Z - Origin.Z) / cs;
        float bx = (b.X - Origin.X) / cs, bz = (b.Z - Origin.Z) / cs;
        int cx = (int)MathF.Floor(ax), cz = (int)MathF.Floor(az);
        int tx = (int)MathF.Floor(bx), tz = (int)MathF.Floor(bz);
        float dx = bx - ax, dz = bz - az;
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        int dirX = dx > 0 ? 2 : 0, dirZ = dz > 0 ? 1 : 3;
        float adx = MathF.Abs(dx), adz = MathF.Abs(dz);
        float tMaxX = adx > 1e-9f ? (dx > 0 ? cx + 1 - ax : ax - cx) / adx : float.PositiveInfinity;
        float tMaxZ = adz > 1e-9f ? (dz > 0 ? cz + 1 - az : az - cz) / adz : float.PositiveInfinity;
        float tDeltaX = adx > 1e-9f ? 1f / adx : float.PositiveInfinity;
        float tDeltaZ = adz > 1e-9f ? 1f / adz : float.PositiveInfinity;
        int steps = Math.Abs(tx - cx) + Math.Abs(tz - cz);
        var links = Links;
        while (steps > 0)
        {
            float diff = tMaxX - tMaxZ;
            if (diff < -1e-6f)
            {
                cell = links[cell * 4 + dirX];
                tMaxX += tDeltaX;
                steps--;
            }
            else if (diff > 1e-6f)
            {
                cell = links[cell * 4 + dirZ];
                tMaxZ += tDeltaZ;
                steps--;
            }
            else
            {
                // Through a cell corner: both ways round must be open and meet.
                int viaX = links[cell * 4 + dirX];
                int viaZ = links[cell * 4 + dirZ];
                if (viaX < 0 || viaZ < 0)
                    return false;
                int c1 = links[viaX * 4 + dirZ];
                if (c1 < 0 || c1 != links[viaZ * 4 + dirX])
                    return false;
                cell = c1;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                steps -= 2;
            }
            if (cell < 0)
                return false;
        }
        return true;
    }

    /// <summary>True when one of the four cells meeting nearest to <paramref name="p"/> is not walkable at its height.</summary>
    public bool AtEdge(Vector3 p)
    {
        float gx = (p.X - Origin.X) / CellSize, gz = (p.Z - Origin.Z) / CellSize;
        int x1 = (int)MathF.Round(gx), z1 = (int)MathF.Round(gz);
        float maxDy = StepHeight + 0.05f;
        for (int dz = -1; dz <= 0; dz++)
        {
            for (int dx = -1; dx <= 0; dx++)
            {
                int cx = x1 + dx, cz = z1 + dz;
                if ((uint)cx >= (uint)Width || (uint)cz >= (uint)Depth || CellInColumn(cx, cz, p.Y, maxDy) < 0)
                    return true;
            }
        }
        return false;
    }

    public int ColumnOfCell(int cell)
    {
        // Binary search over the column starts.
        int lo = 0, hi = Width * Depth - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (ColumnStart[mid] <= cell)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }
}
