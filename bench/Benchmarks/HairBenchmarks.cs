using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using VireoEngine;
using VonkHair;

namespace Benchmarks;

/// <summary>
/// One frame of the dryer on 200 hair strands of 12 bones (three solver passes over the whole chain each)
/// against the 14,400 bare <see cref="MathF.Atan2"/> calls of the same size of work: six per bone.
/// </summary>
[MemoryDiagnoser]
public class HairBenchmarks
{
    private const int StrandCount = 200;
    private const int BoneCount = 12;

    private World _world = null!;
    private readonly List<CCDIK> _strands = new();
    private float[] _ys = [];
    private float[] _xs = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var json = new StringBuilder("{ \"bones\": [ { \"name\": \"b0\", \"rotation\": -90 }");
        for (int i = 1; i < BoneCount; i++)
            json.Append(CultureInfo.InvariantCulture, $", {{ \"name\": \"b{i}\", \"parent\": \"b{i - 1}\", \"x\": 1 }}");
        byte[] bytes = Encoding.UTF8.GetBytes(json.Append(" ] }").ToString());
        for (int s = 0; s < StrandCount; s++)
        {
            var go = new GameObject("Strand" + s);
            go.transform.position = new Vector3(s * 0.1f, 0f, 0f);
            go.AddComponent<SkeletonAnimation>().skeletonData = SkeletonJson.Read("strand", bytes);
            GameObject root = go.AddComponent<SkeletonUtility>().SpawnHierarchy(BoneObjectMode.Override)!;
            CCDIK strand = go.AddComponent<CCDIK>();
            strand.firstBone = root.transform;
            strand.InitiateSolver();
            _strands.Add(strand);
        }
        var random = new Random(3);
        _xs = new float[StrandCount * BoneCount * 6];
        _ys = new float[_xs.Length];
        for (int i = 0; i < _xs.Length; i++)
        {
            _xs[i] = random.NextSingle() * 20f - 10f;
            _ys[i] = random.NextSingle() * 20f - 10f;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public float Atan2Calls()
    {
        float sum = 0f;
        float[] xs = _xs, ys = _ys;
        for (int i = 0; i < xs.Length; i++)
            sum += MathF.Atan2(ys[i], xs[i]);
        return sum;
    }

    [Benchmark]
    public void DryerFrame()
    {
        // The nozzle sweeps left and right of the strands, so they keep swinging back and forth.
        float x = (_frame++ & 64) == 0 ? 30f : -20f;
        var nozzle = new Vector3(x, -3f, 0f);
        using (CCDIK.FixedStep(1f / 60f))
        {
            foreach (CCDIK strand in _strands)
                strand.UpdateForwardSolver(nozzle);
        }
    }
}
