/*
 * Compares the physics queries with loops that test each collider in turn, over one random scene
 * that Setup builds and all benchmarks share. Each benchmark first calls Move, which shifts the
 * colliders when Moving is set, and then casts its whole list of rays. The brute-force and Raycast
 * rows count rays that hit something, while the RaycastAll rows count single hits, so their totals
 * are not comparable. Returning the count keeps the casts from being optimised away.
 */
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using VireoEngine;

namespace Benchmarks;

/// <summary>
/// One frame of 10,000 ray casts against 1,000 colliders, 3D and 2D, through the queries (with their
/// broad phase) against a brute-force loop that tests every collider with the same exact test.
/// With <see cref="Moving"/>, every collider moves before the frame's casts, so the queries pay for
/// rebuilding their broad phase once in each frame.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PhysicsBenchmarks
{
    private const int ColliderCount = 1_000;
    private const int RayCount = 10_000;
    private const float Length2D = 20f;

    private World _world = null!;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider2D> _colliders2D = new();
    private readonly List<Ray> _rays = new();
    private readonly List<(Vector2 Origin, Vector2 Direction)> _rays2D = new();
    /// <summary>
    /// Move flips the sign before use, so the first shift is -0.01 and the next +0.01. Colliders
    /// swing between two places instead of drifting away over many frames.
    /// </summary>
    private float _shift = 0.01f;

    /// <summary>
    /// A custom delegate is needed because Func cannot express an out parameter. Its signature must
    /// match the engine method, or CreateDelegate throws; if that method is renamed, GetMethod
    /// returns null and this class fails to initialise.
    /// </summary>
    private delegate bool RaycastOne(Collider2D collider, Vector2 origin, Vector2 direction, float distance, out RaycastHit2D hit);

    // The engine's single-collider 2D test is internal: the baseline reaches it by reflection, so both sides run the same exact test.
    private static readonly RaycastOne s_raycastOne = typeof(Physics2D)
        .GetMethod("RaycastOne", BindingFlags.Static | BindingFlags.NonPublic)!.CreateDelegate<RaycastOne>();

    [Params(false, true)]
    public bool Moving { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        // The fixed seed gives each run the same scene. All values come from this one sequence, so
        // adding, removing or reordering a draw changes everything after it.
        var random = new Random(7);
        float Between(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        for (int i = 0; i < ColliderCount; i++)
        {
            var go = new GameObject("c" + i);
            go.transform.position = new Vector3(Between(-50, 50), Between(-50, 50), Between(-50, 50));
            go.transform.eulerAngles = new Vector3(Between(0, 360), Between(0, 360), Between(0, 360));
            // Shapes take turns by index: of 1,000 colliders, 334 are boxes, 333 spheres and 333
            // capsules. Only boxes draw a random size.
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            if (c is BoxCollider b)
                b.size = new Vector3(Between(0.5f, 3), Between(0.5f, 3), Between(0.5f, 3));
            _colliders.Add(c);

            var flat = new GameObject("f" + i);
            flat.transform.position = new Vector3(Between(-50, 50), Between(-50, 50), 0);
            flat.transform.eulerAngles = new Vector3(0, 0, Between(0, 360));
            Collider2D f = (i % 3) switch
            {
                0 => flat.AddComponent<BoxCollider2D>(),
                1 => flat.AddComponent<CircleCollider2D>(),
                _ => flat.AddComponent<CapsuleCollider2D>(),
            };
            if (f is BoxCollider2D fb)
                fb.size = new Vector2(Between(0.5f, 3), Between(0.5f, 3));
            _colliders2D.Add(f);
        }
        // 3D: picks through a camera plane in front of the scene; 2D: short rays in every direction.
        for (int i = 0; i < RayCount; i++)
        {
            // Rays start at z = -60, in front of the colliders' centres at -50 to 50. A slope of
            // up to 0.1 drifts at most 11 units sideways over the 110 units to z = 50, so most of
            // the rays stay within the scene.
            _rays.Add(new Ray(new Vector3(Between(-50, 50), Between(-50, 50), -60), new Vector3(Between(-0.1f, 0.1f), Between(-0.1f, 0.1f), 1)));
            float a = Between(0, MathF.Tau);
            // Cosine and sine of one angle give a direction of length 1.
            _rays2D.Add((new Vector2(Between(-50, 50), Between(-50, 50)), new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        // Counted once before any timing, to show that the rays hit a useful share of the scene; a
        // change that made them all miss would show here.
        int hits3 = _rays.Count(r => VireoEngine.Physics.Raycast(r, 200f));
        int hits2 = _rays2D.Count(r => Physics2D.Raycast(r.Origin, r.Direction, Length2D));
        Console.WriteLine($"// rays that hit: 3D {hits3} of {RayCount}, 2D {hits2} of {RayCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("3D")]
    public int BruteForce3D()
    {
        Move();
        int found = 0;
        foreach (Ray ray in _rays)
        {
            // Every collider is tested even after a hit, because a later one may be nearer. That
            // makes 10,000 × 1,000 = 10 million exact tests per frame.
            Collider? best = null;
            float bestDistance = float.PositiveInfinity;
            // Colliders are listed in creation order, so the first of equal distances stays.
            foreach (Collider c in _colliders)
            {
                if (c.Raycast(ray, out RaycastHit hit, 200f) && hit.distance < bestDistance)
                {
                    best = c;
                    bestDistance = hit.distance;
                }
            }
            found += best is null ? 0 : 1;
        }
        return found;
    }

    [Benchmark, BenchmarkCategory("3D")]
    public int Raycast3D()
    {
        Move();
        int found = 0;
        foreach (Ray ray in _rays)
            found += VireoEngine.Physics.Raycast(ray, out _, 200f) ? 1 : 0;
        return found;
    }

    [Benchmark, BenchmarkCategory("3D")]
    public int RaycastAll3D()
    {
        Move();
        int found = 0;
        foreach (Ray ray in _rays)
            found += VireoEngine.Physics.RaycastAll(ray, 200f).Length;
        return found;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("2D")]
    public int BruteForce2D()
    {
        Move();
        int found = 0;
        foreach ((Vector2 origin, Vector2 dir) in _rays2D)
        {
            // The loop relies on a default hit converting to false: the first real hit is then
            // taken whatever its distance, and later ones only when strictly nearer.
            RaycastHit2D best = default;
            foreach (Collider2D c in _colliders2D)
            {
                if (s_raycastOne(c, origin, dir, Length2D, out RaycastHit2D hit) && (!best || hit.distance < best.distance))
                    best = hit;
            }
            found += best ? 1 : 0;
        }
        return found;
    }

    [Benchmark, BenchmarkCategory("2D")]
    public int Raycast2D()
    {
        Move();
        int found = 0;
        foreach ((Vector2 origin, Vector2 dir) in _rays2D)
            found += Physics2D.Raycast(origin, dir, Length2D) ? 1 : 0;
        return found;
    }

    [Benchmark, BenchmarkCategory("2D")]
    public int RaycastAll2D()
    {
        Move();
        int found = 0;
        foreach ((Vector2 origin, Vector2 dir) in _rays2D)
            found += Physics2D.RaycastAll(origin, dir, Length2D).Length;
        return found;
    }

    /// <summary>
    /// Runs inside the timed method, so each row carries the same cost of moving. Both the 3D and
    /// the 2D colliders move, even though a row casts against only one kind.
    /// </summary>
    private void Move()
    {
        if (!Moving)
            return;
        _shift = -_shift;
        var delta = new Vector3(_shift, _shift, 0);
        foreach (Collider c in _colliders)
            c.transform.position += delta;
        foreach (Collider2D c in _colliders2D)
            c.transform.position += delta;
    }
}
