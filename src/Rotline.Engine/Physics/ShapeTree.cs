using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rotline.Engine.Physics;

/// <summary>Where a shape sits in the ray-cast index (see <see cref="PhysicsWorld"/> queries).</summary>
internal sealed class QuerySlot
{
    /// <summary>Position in the static or moving shape list, or -1 while outside the index.</summary>
    public int List = -1;

    /// <summary>Position among the items of its tree (static or moving), or -1 when not in it.</summary>
    public int Tree = -1;

    public bool IsStatic;

    /// <summary>Level geometry waiting in the moving list for the next static rebuild.</summary>
    public bool WantsStatic;

    /// <summary>A moving shape added since the moving tree was built: <see cref="Tree"/> is its place in the small tree of newcomers.</summary>
    public bool Fresh;
}

internal struct Aabb
{
    public float MinX, MinY, MinZ, MaxX, MaxY, MaxZ;

    public static Aabb Empty => new() { MinX = float.MaxValue, MinY = float.MaxValue, MinZ = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue, MaxZ = float.MinValue };

    public void Grow(in Aabb b)
    {
        if (b.MinX < MinX) MinX = b.MinX;
        if (b.MinY < MinY) MinY = b.MinY;
        if (b.MinZ < MinZ) MinZ = b.MinZ;
        if (b.MaxX > MaxX) MaxX = b.MaxX;
        if (b.MaxY > MaxY) MaxY = b.MaxY;
        if (b.MaxZ > MaxZ) MaxZ = b.MaxZ;
    }

    public readonly float HalfArea()
    {
        float x = MaxX - MinX, y = MaxY - MinY, z = MaxZ - MinZ;
        return x < 0 || y < 0 || z < 0 ? 0 : x * y + y * z + z * x;
    }

    /// <summary>The box the simulation keeps for the shape, padded: it holds the shape's pose after the last step
    /// or hand move (stretched along the body's velocity), so it bounds the shape at the cost of a copy.</summary>
    public static Aabb Kept(RigidBodyShape shape)
    {
        var box = shape.WorldBoundingBox;
        float pad = 1e-3f + 1e-5f * MathF.Max(MathF.Max(MathF.Max(MathF.Abs(box.Min.X), MathF.Abs(box.Max.X)), MathF.Max(MathF.Abs(box.Min.Y), MathF.Abs(box.Max.Y))),
            MathF.Max(MathF.Abs(box.Min.Z), MathF.Abs(box.Max.Z)));
        return new Aabb
        {
            MinX = box.Min.X - pad, MinY = box.Min.Y - pad, MinZ = box.Min.Z - pad,
            MaxX = box.Max.X + pad, MaxY = box.Max.Y + pad, MaxZ = box.Max.Z + pad,
        };
    }

    /// <summary>The shape's box in its body's current pose, padded so a ray grazing a face is not culled by rounding.</summary>
    public static Aabb Of(RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        var orientation = body.Orientation;
        var position = body.Position;
        shape.CalculateBoundingBox(in orientation, in position, out JBoundingBox box);
        float pad = 1e-3f + 1e-5f * MathF.Max(MathF.Max(MathF.Abs(position.X), MathF.Abs(position.Y)), MathF.Abs(position.Z));
        return new Aabb
        {
            MinX = box.Min.X - pad, MinY = box.Min.Y - pad, MinZ = box.Min.Z - pad,
            MaxX = box.Max.X + pad, MaxY = box.Max.Y + pad, MaxZ = box.Max.Z + pad,
        };
    }
}

/// <summary>
/// A bounding-volume tree over a set of shapes, stored flat: the two children of a node sit side by side,
/// leaves hold up to <see cref="MaxLeaf"/> shapes whose own boxes are kept in leaf order.
/// Built with binned surface-area splits; moving shapes refit it in place. Rays walk a four-wide copy
/// (<see cref="Wide"/>) whose four child boxes are tested at once.
/// </summary>
internal sealed class ShapeTree
{
    public struct Node
    {
        public Aabb Box;
        /// <summary>First item of a leaf, or the left child of an inner node (the right one follows it).</summary>
        public int Start;
        /// <summary>Items of a leaf; 0 for an inner node.</summary>
        public int Count;
        /// <summary>One bit per layer found below, so a ray for other layers skips the node (a crowd between two eyes).</summary>
        public int Layers;
    }

    /// <summary>Four child boxes, one per lane, and what each lane holds: a wide node (above 0), a leaf (below 0, see <see cref="Leaf"/>) or nothing (0).</summary>
    public struct WideNode
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public Vector128<int> Child;
        /// <summary>The layer bits of each lane (see <see cref="Node.Layers"/>).</summary>
        public Vector128<int> Layers;
    }

    public WideNode[] Wide = [];
    public int WideCount;
    /// <summary>The binary node behind each lane of each wide node (-1 for an empty lane), so a refit can copy boxes across.</summary>
    private int[] _wideKids = [];

    public static int Leaf(int start, int count) => ~((start << 3) | count);
    public static int LeafStart(int code) => ~code >> 3;
    public static int LeafCount(int code) => ~code & 7;

    private const int MaxLeaf = 4;
    private const int Bins = 16;

    public Node[] Nodes = [];
    public int NodeCount;
    public RigidBodyShape?[] Shapes = [];
    public Collider?[] Colliders = [];
    public Aabb[] Boxes = [];
    public int Count;
    /// <summary>Items removed since the build (left as holes).</summary>
    public int Holes;
    /// <summary>Sum of the inner boxes' areas right after the build, to tell when refits have worn the tree out.</summary>
    public float BuiltArea;

    private int[] _order = [];
    private Aabb[] _scratchBoxes = [];
    private float[] _centroids = [];
    private int[] _stack = [];

    /// <summary>Builds over <paramref name="shapes"/> in their bodies' current poses and writes each shape's item index to its slot.</summary>
    public void Build(List<RigidBodyShape> shapes)
    {
        int n = shapes.Count;
        Array.Clear(Shapes);
        Array.Clear(Colliders);
        Count = n;
        Holes = 0;
        NodeCount = 0;
        WideCount = 0;
        if (n == 0)
            return;
        Grow(ref _order, n);
        Grow(ref _scratchBoxes, n);
        Grow(ref _centroids, n * 3);
        Grow(ref Nodes, 2 * n);
        Grow(ref _stack, 2 * n);
        for (int i = 0; i < n; i++)
        {
            var b = Aabb.Of(shapes[i]);
            _scratchBoxes[i] = b;
            _order[i] = i;
            _centroids[i * 3] = b.MinX + b.MaxX;
            _centroids[i * 3 + 1] = b.MinY + b.MaxY;
            _centroids[i * 3 + 2] = b.MinZ + b.MaxZ;
        }
        NodeCount = 1;
        Nodes[0] = new Node { Box = Bounds(0, n), Start = 0, Count = n };
        int sp = 0;
        _stack[sp++] = 0;
        Span<Aabb> binBoxes = stackalloc Aabb[Bins];
        Span<int> binCounts = stackalloc int[Bins];
        Span<float> rightArea = stackalloc float[Bins];
        Span<int> rightCount = stackalloc int[Bins];
        while (sp > 0)
        {
            int ni = _stack[--sp];
            int start = Nodes[ni].Start, count = Nodes[ni].Count;
            if (count <= 1)
                continue;
            // Split along the widest spread of centres.
            float cMinX = float.MaxValue, cMinY = float.MaxValue, cMinZ = float.MaxValue;
            float cMaxX = float.MinValue, cMaxY = float.MinValue, cMaxZ = float.MinValue;
            for (int k = start; k < start + count; k++)
            {
                int o = _order[k] * 3;
                float x = _centroids[o], y = _centroids[o + 1], z = _centroids[o + 2];
                if (x < cMinX) cMinX = x; if (x > cMaxX) cMaxX = x;
                if (y < cMinY) cMinY = y; if (y > cMaxY) cMaxY = y;
                if (z < cMinZ) cMinZ = z; if (z > cMaxZ) cMaxZ = z;
            }
            float ex = cMaxX - cMinX, ey = cMaxY - cMinY, ez = cMaxZ - cMinZ;
            int axis = ex >= ey && ex >= ez ? 0 : ey >= ez ? 1 : 2;
            float cMin = axis == 0 ? cMinX : axis == 1 ? cMinY : cMinZ;
            float extent = axis == 0 ? ex : axis == 1 ? ey : ez;
            int mid;
            if (extent <= 1e-6f)
            {
                if (count <= MaxLeaf)
                    continue;
                mid = start + count / 2; // all centres together: any halving will do
            }
            else
            {
                // Few bins for small nodes: most nodes are small, and there the bins cost more than the items.
                int bins = count <= 16 ? 4 : count <= 64 ? 8 : Bins;
                float scale = bins / extent;
                binBoxes[..bins].Fill(Aabb.Empty);
                binCounts[..bins].Clear();
                for (int k = start; k < start + count; k++)
                {
                    int item = _order[k];
                    int b = BinOf(_centroids[item * 3 + axis], cMin, scale, bins);
                    binCounts[b]++;
                    binBoxes[b].Grow(in _scratchBoxes[item]);
                }
                var acc = Aabb.Empty;
                int accCount = 0;
                for (int b = bins - 1; b > 0; b--)
                {
                    acc.Grow(in binBoxes[b]);
                    accCount += binCounts[b];
                    rightArea[b] = acc.HalfArea();
                    rightCount[b] = accCount;
                }
                acc = Aabb.Empty;
                accCount = 0;
                float bestCost = float.MaxValue;
                int bestBin = -1;
                for (int b = 1; b < bins; b++)
                {
                    acc.Grow(in binBoxes[b - 1]);
                    accCount += binCounts[b - 1];
                    if (accCount == 0 || rightCount[b] == 0)
                        continue;
                    float cost = acc.HalfArea() * accCount + rightArea[b] * rightCount[b];
                    if (cost < bestCost)
                    {
                        bestCost = cost;
                        bestBin = b;
                    }
                }
                // A shape test costs about two box tests; keep a small leaf when no split pays for itself.
                float parentArea = Nodes[ni].Box.HalfArea();
                float splitCost = 1f + 2f * bestCost / MathF.Max(parentArea, 1e-12f);
                if (count <= MaxLeaf && (bestBin < 0 || splitCost >= 2f * count))
                    continue;
                if (bestBin < 0)
                {
                    mid = start + count / 2;
                }
                else
                {
                    int lo = start, hi = start + count - 1;
                    while (lo <= hi)
                    {
                        if (BinOf(_centroids[_order[lo] * 3 + axis], cMin, scale, bins) < bestBin)
                            lo++;
                        else
                        {
                            (_order[lo], _order[hi]) = (_order[hi], _order[lo]);
                            hi--;
                        }
                    }
                    mid = lo;
                    if (mid == start || mid == start + count)
                        mid = start + count / 2;
                }
            }
            int left = NodeCount;
            NodeCount += 2;
            Nodes[left] = new Node { Box = Bounds(start, mid - start), Start = start, Count = mid - start };
            Nodes[left + 1] = new Node { Box = Bounds(mid, start + count - mid), Start = mid, Count = start + count - mid };
            Nodes[ni].Start = left;
            Nodes[ni].Count = 0;
            _stack[sp++] = left + 1;
            _stack[sp++] = left;
        }
        Grow(ref Shapes, n);
        Grow(ref Colliders, n);
        Grow(ref Boxes, n);
        for (int k = 0; k < n; k++)
        {
            int item = _order[k];
            var shape = shapes[item];
            Shapes[k] = shape;
            Colliders[k] = ((IColliderShape)shape).Collider;
            Boxes[k] = _scratchBoxes[item];
            ((IColliderShape)shape).Slot.Tree = k;
        }
        BuiltArea = InnerArea();
        FoldLayers();
        Widen();
    }

    /// <summary>Copies the binary tree into four-wide nodes: each takes the two children of a node and opens the larger inner ones until it holds four.</summary>
    private void Widen()
    {
        WideCount = 0;
        if (NodeCount == 0)
            return;
        Grow(ref Wide, NodeCount);
        Grow(ref _wideKids, NodeCount * 4);
        if (Nodes[0].Count > 0)
        {
            // A lone leaf: one wide node with one lane.
            WideCount = 1;
            _wideKids[0] = 0;
            _wideKids[1] = _wideKids[2] = _wideKids[3] = -1;
            Wide[0].Child = Vector128.Create(Leaf(Nodes[0].Start, Nodes[0].Count), 0, 0, 0);
            CopyBoxes(0);
            return;
        }
        WidenFrom(0);
    }

    private int WidenFrom(int binary)
    {
        int w = WideCount++;
        Span<int> kids = stackalloc int[4];
        int n = 2;
        kids[0] = Nodes[binary].Start;
        kids[1] = Nodes[binary].Start + 1;
        while (n < 4)
        {
            int open = -1;
            float largest = -1;
            for (int i = 0; i < n; i++)
            {
                ref var k = ref Nodes[kids[i]];
                if (k.Count == 0 && k.Box.HalfArea() > largest)
                {
                    largest = k.Box.HalfArea();
                    open = i;
                }
            }
            if (open < 0)
                break;
            int left = Nodes[kids[open]].Start;
            kids[open] = left;
            kids[n++] = left + 1;
        }
        Span<int> codes = stackalloc int[4];
        codes.Clear();
        for (int i = 0; i < 4; i++)
        {
            if (i >= n)
            {
                _wideKids[w * 4 + i] = -1;
                continue;
            }
            _wideKids[w * 4 + i] = kids[i];
            ref var k = ref Nodes[kids[i]];
            codes[i] = k.Count > 0 ? Leaf(k.Start, k.Count) : WidenFrom(kids[i]);
        }
        Wide[w].Child = Vector128.Create<int>(codes);
        CopyBoxes(w);
        return w;
    }

    /// <summary>Sets every node's layer bits from the layers its items' objects are on now, bottom up.</summary>
    private void FoldLayers()
    {
        // Children always come after their parent.
        for (int i = NodeCount - 1; i >= 0; i--)
        {
            ref var node = ref Nodes[i];
            int layers = 0;
            if (node.Count > 0)
            {
                for (int k = node.Start; k < node.Start + node.Count; k++)
                    if (Colliders[k]?.OwnerRef is { } owner)
                        layers |= 1 << owner.Layer;
            }
            else
            {
                layers = Nodes[node.Start].Layers | Nodes[node.Start + 1].Layers;
            }
            node.Layers = layers;
        }
    }

    /// <summary>Takes the objects' layers again after one changed, keeping the boxes.</summary>
    public void RefreshLayers()
    {
        FoldLayers();
        for (int w = 0; w < WideCount; w++)
            CopyBoxes(w);
    }

    /// <summary>Sets a wide node's lane boxes and layer bits from the binary nodes behind them.</summary>
    private void CopyBoxes(int w)
    {
        // Empty lanes get a point box far away that no ray reaches within any limit; their code 0 is skipped anyway.
        Span<float> f = stackalloc float[24];
        Span<int> layers = stackalloc int[4];
        for (int i = 0; i < 4; i++)
        {
            int kid = _wideKids[w * 4 + i];
            layers[i] = kid >= 0 ? Nodes[kid].Layers : 0;
            var b = kid >= 0 ? Nodes[kid].Box : new Aabb { MinX = 1e30f, MinY = 1e30f, MinZ = 1e30f, MaxX = 1e30f, MaxY = 1e30f, MaxZ = 1e30f };
            f[i] = b.MinX; f[4 + i] = b.MinY; f[8 + i] = b.MinZ;
            f[12 + i] = b.MaxX; f[16 + i] = b.MaxY; f[20 + i] = b.MaxZ;
        }
        ref var node = ref Wide[w];
        node.MinX = Vector128.Create<float>(f[..4]);
        node.MinY = Vector128.Create<float>(f[4..8]);
        node.MinZ = Vector128.Create<float>(f[8..12]);
        node.MaxX = Vector128.Create<float>(f[12..16]);
        node.MaxY = Vector128.Create<float>(f[16..20]);
        node.MaxZ = Vector128.Create<float>(f[20..24]);
        node.Layers = Vector128.Create<int>(layers);
    }

    /// <summary>Takes the boxes of the shapes under nodes holding any of <paramref name="layers"/> from their bodies' current poses and fixes those nodes bottom up.</summary>
    /// <remarks>
    /// Nodes with none of the layers keep their boxes: a ray for those layers skips them anyway, and a node holding
    /// both kinds takes the fresh and the old boxes of its children, which still holds what the ray may hit.
    /// Layer bits are not read here; <see cref="RefreshLayers"/> takes them after an object changes layer.
    /// </remarks>
    public void Refit(int layers = ~0)
    {
        // Children always come after their parent.
        for (int i = NodeCount - 1; i >= 0; i--)
        {
            ref var node = ref Nodes[i];
            if ((node.Layers & layers) == 0)
                continue;
            var box = Aabb.Empty;
            if (node.Count > 0)
            {
                for (int k = node.Start; k < node.Start + node.Count; k++)
                {
                    Boxes[k] = Shapes[k] is { } shape ? Aabb.Kept(shape) : Aabb.Empty; // a hole adds nothing to its leaf
                    box.Grow(in Boxes[k]);
                }
            }
            else
            {
                box = Nodes[node.Start].Box;
                box.Grow(in Nodes[node.Start + 1].Box);
            }
            node.Box = box;
        }
        for (int w = 0; w < WideCount; w++)
        {
            int lanes = 0;
            for (int i = 0; i < 4; i++)
                if (_wideKids[w * 4 + i] is int kid and >= 0)
                    lanes |= Nodes[kid].Layers;
            if ((lanes & layers) != 0)
                CopyBoxes(w);
        }
    }

    /// <summary>The layer bits of everything in the tree.</summary>
    public int AllLayers => NodeCount > 0 ? Nodes[0].Layers : 0;

    public float InnerArea()
    {
        float sum = 0;
        for (int i = 0; i < NodeCount; i++)
            if (Nodes[i].Count == 0)
                sum += Nodes[i].Box.HalfArea();
        return sum;
    }

    public void RemoveAt(int item)
    {
        Shapes[item] = null;
        Colliders[item] = null;
        Holes++;
    }

    private static int BinOf(float c, float min, float scale, int bins)
    {
        int b = (int)((c - min) * scale);
        return b < 0 ? 0 : b >= bins ? bins - 1 : b;
    }

    private Aabb Bounds(int start, int count)
    {
        var box = Aabb.Empty;
        for (int k = start; k < start + count; k++)
            box.Grow(in _scratchBoxes[_order[k]]);
        return box;
    }

    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size)
            array = new T[Math.Max(size, array.Length * 2)];
    }
}
