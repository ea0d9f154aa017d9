namespace Chisel.Engine;

/// <summary>
/// The live colliders and a bounding-volume tree over their world boxes. Colliders join and leave
/// in OnEnable and OnDisable. Before each query the world checks, cheaply, whether any transform
/// has changed since the last one (a global stamp); only then does it look at each collider's
/// transform version, refresh the moved ones and refit the tree. Colliders that joined since the
/// last build are tested one by one until there are enough of them to rebuild.
/// </summary>
internal sealed class PhysicsWorld
{
    private const int LeafSize = 4;
    private const int PendingLimit = 16;
    private const int RefitsBeforeRebuild = 120;
    private const int MaxMidpointDepth = 40;
    private const float BoxPad = 1e-4f;

    private struct Node
    {
        public float MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public int First;   // leaf: first item slot; inner: index of the left child (the right one follows)
        public int Count;   // leaf: number of item slots; inner: 0
        public readonly bool Empty => MinX > MaxX;
    }

    private Collider[] _all = new Collider[64];
    private int _count;
    private Collider[] _pendingItems = new Collider[PendingLimit * 2];
    private int _pendingCount;

    private Node[] _nodes = new Node[16];
    private int _nodeCount;
    private Collider?[] _slots = new Collider?[16];
    // The world box of each slot's collider, next to each other, so that a leaf's boxes are tested
    // without touching the colliders; an empty slot has an empty box.
    private Node[] _slotBoxes = new Node[16];
    private int _slotCount;
    private int _removedFromTree;
    private bool _needsRefit;
    private int _refitsSinceBuild;

    private int _seenStamp = int.MinValue;
    private bool _shapesChanged;

    // Query scratch: the traversal stack (deeper than any tree built here: the depth is bounded by the splits).
    private readonly int[] _stack = new int[256];
    private readonly float[] _stackEntry = new float[256];

    // Build scratch.
    private Vector3[] _centroids = new Vector3[16];
    private float[] _keys = Array.Empty<float>();

    public int Count => _count;

    /// <summary>Makes room for <paramref name="more"/> colliders to come.</summary>
    public void Reserve(int more)
    {
        if (_count + more > _all.Length) Array.Resize(ref _all, _count + more);
        if (_pendingCount + more > _pendingItems.Length) Array.Resize(ref _pendingItems, _pendingCount + more);
    }

    public void Register(Collider c)
    {
        if (c.worldIndex >= 0) return;
        c.Refresh();
        if (_count == _all.Length) Array.Resize(ref _all, _all.Length * 2);
        c.worldIndex = _count;
        _all[_count++] = c;
        if (_pendingCount == _pendingItems.Length) Array.Resize(ref _pendingItems, _pendingItems.Length * 2);
        c.treeSlot = -1;
        c.pendingIndex = _pendingCount;
        _pendingItems[_pendingCount++] = c;
    }

    public void Unregister(Collider c)
    {
        int i = c.worldIndex;
        if (i < 0) return;
        var last = _all[--_count];
        _all[i] = last;
        last.worldIndex = i;
        _all[_count] = null!;
        c.worldIndex = -1;
        if (c.treeSlot >= 0)
        {
            _slots[c.treeSlot] = null;
            c.treeSlot = -1;
            _removedFromTree++; // the tree's boxes still hold the rest, so no refit is needed
        }
        int k = c.pendingIndex;
        if (k >= 0)
        {
            var moved = _pendingItems[--_pendingCount];
            _pendingItems[k] = moved;
            moved.pendingIndex = k;
            _pendingItems[_pendingCount] = null!;
            c.pendingIndex = -1;
        }
    }

    public void ShapeChanged() => _shapesChanged = true;

    public void Clear()
    {
        for (int i = 0; i < _count; i++) { _all[i].worldIndex = -1; _all[i].treeSlot = -1; _all[i].pendingIndex = -1; }
        Array.Clear(_all);
        Array.Clear(_pendingItems);
        Array.Clear(_slots);
        _count = _pendingCount = _nodeCount = _slotCount = _removedFromTree = 0;
        _needsRefit = _shapesChanged = false;
        _refitsSinceBuild = 0;
        _seenStamp = int.MinValue;
    }

    // ------------------------------------------------------------------ keeping the tree current

    private void Sync()
    {
        if (Transform.AnyChangeStamp != _seenStamp || _shapesChanged)
        {
            _seenStamp = Transform.AnyChangeStamp;
            _shapesChanged = false;
            for (int i = 0; i < _count; i++)
            {
                var c = _all[i];
                if (!c.IsStale) continue;
                c.Refresh();
                if (c.treeSlot >= 0) _needsRefit = true;
            }
        }
        if (_pendingCount > PendingLimit || _removedFromTree > Math.Max(32, _slotCount / 4)) Rebuild();
        else if (_needsRefit)
        {
            if (++_refitsSinceBuild > RefitsBeforeRebuild) Rebuild();
            else Refit();
        }
    }

    private void Rebuild()
    {
        for (int i = 0; i < _pendingCount; i++) { _pendingItems[i].pendingIndex = -1; _pendingItems[i] = null!; }
        _pendingCount = 0;
        _removedFromTree = 0;
        _needsRefit = false;
        _refitsSinceBuild = 0;

        int n = _count;
        if (_slots.Length < n)
        {
            _slots = new Collider?[Math.Max(n, _slots.Length * 2)];
            _slotBoxes = new Node[_slots.Length];
        }
        else Array.Clear(_slots, 0, _slotCount);
        if (_centroids.Length < n) _centroids = new Vector3[_slots.Length];
        for (int i = 0; i < n; i++)
        {
            var c = _all[i];
            _slots[i] = c;
            _centroids[i] = (c.aabbMin + c.aabbMax) * 0.5f;
        }
        _slotCount = n;
        int maxNodes = Math.Max(1, 2 * n);
        if (_nodes.Length < maxNodes) _nodes = new Node[maxNodes];
        _nodeCount = 1;
        if (n == 0) { _nodes[0] = new Node { MinX = 1, MaxX = 0, First = 0, Count = 0 }; _nodeCount = 1; return; }
        Build(0, 0, n, 0);
        for (int i = 0; i < n; i++) _slots[i]!.treeSlot = i;
    }

    private void Build(int nodeIndex, int start, int count, int depth)
    {
        ref var node = ref _nodes[nodeIndex];
        SetBounds(ref node, start, count);
        if (count <= LeafSize) { node.First = start; node.Count = count; return; }

        // Split at the middle of the centroids' extent on its longest axis; if that leaves a side
        // empty, or the tree grows deep, split at the median instead.
        var cmin = _centroids[start]; var cmax = cmin;
        for (int i = start + 1; i < start + count; i++) { cmin = Vector3.Min(cmin, _centroids[i]); cmax = Vector3.Max(cmax, _centroids[i]); }
        var ext = cmax - cmin;
        int axis = ext.x >= ext.y && ext.x >= ext.z ? 0 : ext.y >= ext.z ? 1 : 2;
        int mid = -1;
        if (depth < MaxMidpointDepth && ext[axis] > 1e-6f)
        {
            float split = (cmin[axis] + cmax[axis]) * 0.5f;
            int lo = start, hi = start + count - 1;
            while (lo <= hi)
            {
                if (_centroids[lo][axis] < split) lo++;
                else { Swap(lo, hi); hi--; }
            }
            if (lo > start && lo < start + count) mid = lo;
        }
        if (mid < 0)
        {
            SortByAxis(start, count, axis);
            mid = start + count / 2;
        }

        int left = _nodeCount;
        _nodeCount += 2;
        node.First = left;
        node.Count = 0;
        Build(left, start, mid - start, depth + 1);
        Build(left + 1, mid, start + count - mid, depth + 1);
    }

    private void Swap(int a, int b)
    {
        (_slots[a], _slots[b]) = (_slots[b], _slots[a]);
        (_centroids[a], _centroids[b]) = (_centroids[b], _centroids[a]);
    }

    private void SortByAxis(int start, int count, int axis)
    {
        if (_keys.Length < _centroids.Length) _keys = new float[_centroids.Length];
        for (int i = start; i < start + count; i++) _keys[i] = _centroids[i][axis];
        Array.Sort(_keys, _slots, start, count);
        for (int i = start; i < start + count; i++) { var c = _slots[i]!; _centroids[i] = (c.aabbMin + c.aabbMax) * 0.5f; }
    }

    private void SetBounds(ref Node node, int start, int count)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        for (int i = start; i < start + count; i++)
        {
            var c = _slots[i];
            ref var box = ref _slotBoxes[i];
            if (c is null) { box.MinX = 1f; box.MaxX = 0f; continue; }
            // A hair larger than the collider's box, so that rounding never drops a grazing hit the exact test would find.
            box.MinX = c.aabbMin.x - BoxPad; box.MinY = c.aabbMin.y - BoxPad; box.MinZ = c.aabbMin.z - BoxPad;
            box.MaxX = c.aabbMax.x + BoxPad; box.MaxY = c.aabbMax.y + BoxPad; box.MaxZ = c.aabbMax.z + BoxPad;
            if (c.aabbMin.x < minX) minX = c.aabbMin.x;
            if (c.aabbMin.y < minY) minY = c.aabbMin.y;
            if (c.aabbMin.z < minZ) minZ = c.aabbMin.z;
            if (c.aabbMax.x > maxX) maxX = c.aabbMax.x;
            if (c.aabbMax.y > maxY) maxY = c.aabbMax.y;
            if (c.aabbMax.z > maxZ) maxZ = c.aabbMax.z;
        }
        node.MinX = minX; node.MinY = minY; node.MinZ = minZ;
        node.MaxX = maxX; node.MaxY = maxY; node.MaxZ = maxZ;
    }

    private void Refit()
    {
        _needsRefit = false;
        if (_slotCount == 0) return;
        // Children always come after their parent, so a backward pass sees children first.
        for (int i = _nodeCount - 1; i >= 0; i--)
        {
            ref var node = ref _nodes[i];
            if (node.Count > 0) { SetBounds(ref node, node.First, node.Count); continue; }
            ref var a = ref _nodes[node.First];
            ref var b = ref _nodes[node.First + 1];
            node.MinX = MathF.Min(a.MinX, b.MinX); node.MinY = MathF.Min(a.MinY, b.MinY); node.MinZ = MathF.Min(a.MinZ, b.MinZ);
            node.MaxX = MathF.Max(a.MaxX, b.MaxX); node.MaxY = MathF.Max(a.MaxY, b.MaxY); node.MaxZ = MathF.Max(a.MaxZ, b.MaxZ);
        }
    }

    // ------------------------------------------------------------------ queries

    private struct RayData
    {
        public float Ox, Oy, Oz, Ix, Iy, Iz;
        public Vector3 Origin, Direction;
        public RayData(Vector3 origin, Vector3 direction)
        {
            Origin = origin; Direction = direction;
            Ox = origin.x; Oy = origin.y; Oz = origin.z;
            // A zero component becomes a tiny one so that the slab test never multiplies 0 by infinity.
            Ix = 1f / (direction.x == 0f ? 1e-30f : direction.x);
            Iy = 1f / (direction.y == 0f ? 1e-30f : direction.y);
            Iz = 1f / (direction.z == 0f ? 1e-30f : direction.z);
        }
    }

    private static bool HitsNode(in Node n, in RayData r, float maxT)
    {
        if (n.Empty) return false;
        float t1 = (n.MinX - r.Ox) * r.Ix, t2 = (n.MaxX - r.Ox) * r.Ix;
        float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
        t1 = (n.MinY - r.Oy) * r.Iy; t2 = (n.MaxY - r.Oy) * r.Iy;
        near = MathF.Max(near, MathF.Min(t1, t2)); far = MathF.Min(far, MathF.Max(t1, t2));
        t1 = (n.MinZ - r.Oz) * r.Iz; t2 = (n.MaxZ - r.Oz) * r.Iz;
        near = MathF.Max(near, MathF.Min(t1, t2)); far = MathF.Min(far, MathF.Max(t1, t2));
        return near <= far && far >= 0f && near <= maxT;
    }

    /// <summary>Whether the ray meets the box within <paramref name="maxT"/>, and where it enters it (0 or less: it starts inside).</summary>
    private static bool Enter(in Node n, in RayData r, float maxT, out float near)
    {
        float t1 = (n.MinX - r.Ox) * r.Ix, t2 = (n.MaxX - r.Ox) * r.Ix;
        near = MathF.Min(t1, t2);
        float far = MathF.Max(t1, t2);
        t1 = (n.MinY - r.Oy) * r.Iy; t2 = (n.MaxY - r.Oy) * r.Iy;
        near = MathF.Max(near, MathF.Min(t1, t2)); far = MathF.Min(far, MathF.Max(t1, t2));
        t1 = (n.MinZ - r.Oz) * r.Iz; t2 = (n.MaxZ - r.Oz) * r.Iz;
        near = MathF.Max(near, MathF.Min(t1, t2)); far = MathF.Min(far, MathF.Max(t1, t2));
        return near <= far && far >= 0f && near <= maxT && !n.Empty;
    }

    private static bool Accepts(Collider c, int layerMask) => (layerMask & (1 << c.cachedObject!.layer)) != 0 && !c.destroyed;

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the layers of the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (_count == 0) return false;
        Sync();
        var r = new RayData(origin, direction);
        Collider? best = null;
        float bestT = maxDistance;
        Vector3 bestN = Vector3.zero;

        if (_slotCount > 0)
        {
            // Nodes waiting, each with the distance at which the ray enters it: a node entered
            // beyond the nearest hit so far is dropped without another test.
            var stack = _stack; var entry = _stackEntry;
            int sp = 0;
            if (Enter(_nodes[0], r, bestT, out float rootNear)) { stack[0] = 0; entry[0] = rootNear; sp = 1; }
            while (sp > 0)
            {
                --sp;
                if (entry[sp] > bestT) continue;
                ref readonly var node = ref _nodes[stack[sp]];
                if (node.Count > 0)
                {
                    for (int i = node.First, end = node.First + node.Count; i < end; i++)
                    {
                        if (!Enter(_slotBoxes[i], r, bestT, out _)) continue;
                        var c = _slots[i];
                        if (c is null || !Accepts(c, layerMask)) continue;
                        if (c.IntersectRay(origin, direction, bestT, out float t, out var n) && (best is null || t < bestT))
                        { best = c; bestT = t; bestN = n; }
                    }
                    continue;
                }
                // Visit the nearer child first: push it last.
                int a = node.First, b = a + 1;
                bool hitA = Enter(_nodes[a], r, bestT, out float nearA), hitB = Enter(_nodes[b], r, bestT, out float nearB);
                if (hitA && hitB)
                {
                    if (nearA <= nearB) { stack[sp] = b; entry[sp++] = nearB; stack[sp] = a; entry[sp++] = nearA; }
                    else { stack[sp] = a; entry[sp++] = nearA; stack[sp] = b; entry[sp++] = nearB; }
                }
                else if (hitA) { stack[sp] = a; entry[sp++] = nearA; }
                else if (hitB) { stack[sp] = b; entry[sp++] = nearB; }
            }
        }
        for (int i = 0; i < _pendingCount; i++)
        {
            var c = _pendingItems[i];
            if (!Accepts(c, layerMask)) continue;
            if (c.IntersectRay(origin, direction, bestT, out float t, out var n) && (best is null || t < bestT))
            { best = c; bestT = t; bestN = n; }
        }
        if (best is null) return false;
        hit = new RaycastHit(best, origin + direction * bestT, bestN, bestT);
        return true;
    }

    /// <summary>Every hit within <paramref name="maxDistance"/>, nearest first.</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> into)
    {
        if (_count == 0) return;
        Sync();
        var r = new RayData(origin, direction);
        if (_slotCount > 0)
        {
            Span<int> stack = stackalloc int[128];
            int sp = 0;
            stack[sp++] = 0;
            while (sp > 0)
            {
                ref readonly var node = ref _nodes[stack[--sp]];
                if (!HitsNode(node, r, maxDistance)) continue;
                if (node.Count > 0)
                {
                    for (int i = node.First, end = node.First + node.Count; i < end; i++)
                        if (HitsNode(_slotBoxes[i], r, maxDistance)) Collect(_slots[i], in r, maxDistance, layerMask, into);
                    continue;
                }
                stack[sp++] = node.First;
                stack[sp++] = node.First + 1;
            }
        }
        for (int i = 0; i < _pendingCount; i++) Collect(_pendingItems[i], in r, maxDistance, layerMask, into);
        into.Sort(static (x, y) => x.distance.CompareTo(y.distance));
    }

    private static void Collect(Collider? c, in RayData r, float maxDistance, int layerMask, List<RaycastHit> into)
    {
        if (c is null || !Accepts(c, layerMask)) return;
        if (c.IntersectRay(r.Origin, r.Direction, maxDistance, out float t, out var n))
            into.Add(new RaycastHit(c, r.Origin + r.Direction * t, n, t));
    }
}
