using System.Numerics;

namespace VireoEngine;

/// <summary>
/// A bounding-volume tree over axis-aligned boxes, built at once from a list: the broad phase of
/// the queries. Items are the indices of the boxes it was built from.
/// </summary>
internal sealed class BoundsTree
{
    private const int LeafSize = 4;

    private Node[] _nodes = new Node[16];
    private int[] _items = [];
    private Vector3[] _centers = [];
    private Vector3[] _lo = [];
    private Vector3[] _hi = [];
    private int _nodeCount;
    private readonly Stack<int> _stack = new();

    private struct Node
    {
        public Vector3 Min, Max;
        // A leaf holds items [Start, Start + Count); an inner node has Count 0, its left child next to it and its right child at Right.
        public int Start, Count, Right;
    }

    public void Build(IReadOnlyList<(Vector3 Min, Vector3 Max)> boxes)
    {
        int n = boxes.Count;
        if (_items.Length < n)
        {
            _items = new int[n];
            _centers = new Vector3[n];
            _lo = new Vector3[n];
            _hi = new Vector3[n];
        }
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            (Vector3 min, Vector3 max) = boxes[i];
            // A shape of settings that are not numbers is never hit; its box would hide every box it is grouped with.
            if (HasNaN(min) || HasNaN(max))
                continue;
            _items[count++] = i;
            // A little slack keeps rounding in the box test from dropping a shape the exact test would hit.
            Vector3 pad = new Vector3(1e-4f) * (1f + MathF.Max(Vector3.Abs(min).Max(), Vector3.Abs(max).Max()));
            _lo[i] = min - pad;
            _hi[i] = max + pad;
            _centers[i] = (min + max) * 0.5f;
        }
        _nodeCount = 0;
        if (count > 0)
            BuildNode(0, count);
    }

    private static bool HasNaN(Vector3 v) => float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z);

    /// <summary>
    /// Visits the items whose boxes the ray (unit or zero direction) meets within the visitor's current
    /// limit, nearer boxes first; the visitor may shorten the limit as it goes.
    /// </summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 dir, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        if (_nodeCount == 0)
            return;
        var inv = new Vector3(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));
        Span<int> stack = stackalloc int[64];
        int top = 0;
        if (!Enter(_nodes[0].Min, _nodes[0].Max, origin, dir, inv, visitor.Limit, out _))
            return;
        stack[top++] = 0;
        while (top > 0)
        {
            int i = stack[--top];
            ref Node node = ref _nodes[i];
            if (node.Count > 0)
            {
                for (int k = node.Start; k < node.Start + node.Count; k++)
                {
                    if (Enter(_lo[_items[k]], _hi[_items[k]], origin, dir, inv, visitor.Limit, out _))
                        visitor.Visit(_items[k]);
                }
                continue;
            }
            int l = i + 1, r = node.Right;
            bool hl = Enter(_nodes[l].Min, _nodes[l].Max, origin, dir, inv, visitor.Limit, out float tl);
            bool hr = Enter(_nodes[r].Min, _nodes[r].Max, origin, dir, inv, visitor.Limit, out float tr);
            // Push the farther child first so that the nearer one is visited first.
            if (hl && hr)
            {
                if (tl <= tr)
                {
                    stack[top++] = r;
                    stack[top++] = l;
                }
                else
                {
                    stack[top++] = l;
                    stack[top++] = r;
                }
            }
            else if (hl)
                stack[top++] = l;
            else if (hr)
                stack[top++] = r;
        }
    }

    /// <summary>Adds to <paramref name="found"/> the items whose boxes touch the given box.</summary>
    public void Overlap(Vector3 min, Vector3 max, List<int> found)
    {
        if (_nodeCount == 0)
            return;
        _stack.Clear();
        _stack.Push(0);
        while (_stack.Count > 0)
        {
            int i = _stack.Pop();
            ref Node node = ref _nodes[i];
            if (!Touch(node.Min, node.Max, min, max))
                continue;
            if (node.Count > 0)
            {
                for (int k = node.Start; k < node.Start + node.Count; k++)
                {
                    if (Touch(_lo[_items[k]], _hi[_items[k]], min, max))
                        found.Add(_items[k]);
                }
                continue;
            }
            _stack.Push(node.Right);
            _stack.Push(i + 1);
        }
    }

    private int BuildNode(int start, int count)
    {
        int index = _nodeCount++;
        if (_nodes.Length < _nodeCount)
            Array.Resize(ref _nodes, _nodes.Length * 2);
        Vector3 lo = _lo[_items[start]], hi = _hi[_items[start]];
        Vector3 clo = _centers[_items[start]], chi = clo;
        for (int k = start + 1; k < start + count; k++)
        {
            int it = _items[k];
            lo = Vector3.Min(lo, _lo[it]);
            hi = Vector3.Max(hi, _hi[it]);
            clo = Vector3.Min(clo, _centers[it]);
            chi = Vector3.Max(chi, _centers[it]);
        }
        _nodes[index].Min = lo;
        _nodes[index].Max = hi;
        Vector3 spread = chi - clo;
        if (count <= LeafSize || spread.Max() <= 0f)
        {
            _nodes[index].Start = start;
            _nodes[index].Count = count;
            return index;
        }
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        Vector3[] centers = _centers;
        // Split at the median along the widest spread of centres; the tree stays balanced (depth about log2 n).
        Array.Sort(_items, start, count, Comparer<int>.Create((a, b) => Axis(centers[a], axis).CompareTo(Axis(centers[b], axis))));
        int half = count / 2;
        _nodes[index].Count = 0;
        BuildNode(start, half);
        int right = BuildNode(start + half, count - half);
        _nodes[index].Right = right;
        return index;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static float Inverse(float d) => d == 0f ? 0f : 1f / d;

    private static bool Touch(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    private static bool Enter(Vector3 min, Vector3 max, Vector3 o, Vector3 d, Vector3 inv, float limit, out float tEnter)
    {
        float t0 = 0f, t1 = limit;
        tEnter = 0f;
        if (!Slab(min.X, max.X, o.X, d.X, inv.X, ref t0, ref t1) || !Slab(min.Y, max.Y, o.Y, d.Y, inv.Y, ref t0, ref t1) || !Slab(min.Z, max.Z, o.Z, d.Z, inv.Z, ref t0, ref t1))
            return false;
        tEnter = t0;
        return true;
    }

    private static bool Slab(float min, float max, float o, float d, float inv, ref float t0, ref float t1)
    {
        if (d == 0f)
            return o >= min && o <= max;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b)
            (a, b) = (b, a);
        if (a > t0)
            t0 = a;
        if (b < t1)
            t1 = b;
        return t0 <= t1;
    }
}

/// <summary>Receives the candidates of a ray walk through a <see cref="BoundsTree"/>.</summary>
internal interface IRayVisitor
{
    /// <summary>How far along the ray candidates still matter.</summary>
    float Limit { get; }

    void Visit(int item);
}

internal static class VectorExtensions
{
    public static float Max(this Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}
