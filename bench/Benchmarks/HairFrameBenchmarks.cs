/*
 * Setup builds two worlds that share one material and texture. In the first, a Dryer component
 * drives the solver on each strand whenever the world steps. The second holds a single mesh merged
 * from the strand meshes, so the first world must be filled and stepped before the second can be
 * built. Each benchmark then only steps its own world.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using VireoEngine;
using VonkHair;

namespace Benchmarks;

/// <summary>
/// The whole hair frame of the dryer: 200 strands of 12 bones solved, their meshes rebuilt and drawn through the
/// headless render backend, against one frame that draws a prebuilt mesh of the same vertices.
/// </summary>
[MemoryDiagnoser]
public class HairFrameBenchmarks
{
    private const int StrandCount = 200;
    private const int BoneCount = 12;
    /// <summary>
    /// Both the world step and the solver's fixed step use this value, so they advance by the same
    /// time.
    /// </summary>
    private const float Frame = 1f / 60f;

    private World _hair = null!;
    private World _prebuilt = null!;
    private readonly List<CCDIK> _strands = new();

    [GlobalSetup]
    public void Setup()
    {
        byte[] strand = Encoding.UTF8.GetBytes(StrandJson());
        var page = new Texture2D(64, 256) { name = "hair" };
        page.Fill(Color.white);
        page.Apply();
        byte[] atlasJson = Encoding.UTF8.GetBytes("{ \"pages\": [ { \"texture\": \"hair\", \"regions\": [ { \"name\": \"hair\", \"x\": 0, \"y\": 0, \"width\": 64, \"height\": 256 } ] } ] }");
        // The lookup ignores the requested name and returns the one page made above.
        Atlas atlas = SkeletonJson.ReadAtlas("hair", atlasJson, _ => page);
        var material = new Material(Material.SpriteDefault) { mainTexture = page };

        _hair = new World();
        RenderPipeline.Install(_hair, NullRenderBackend.Instance);
        AddCamera();
        for (int s = 0; s < StrandCount; s++)
        {
            var go = new GameObject("Strand" + s);
            // Strands run from x = -5 to 199 × 0.05 - 5 = 4.95. Each is 12 units long and starts
            // at y = 4, so a straight one reaches y = -8.
            go.transform.position = new Vector3(s * 0.05f - 5f, 4f, 0f);
            SkeletonAnimation skeleton = go.AddComponent<SkeletonAnimation>();
            skeleton.skeletonData = SkeletonJson.Read("strand", strand, atlas);
            skeleton.manualUpdate = true;
            // The order matters: data and material belong to the skeleton before the hierarchy is
            // spawned, and the solver needs that hierarchy's root as its first bone before it is
            // initiated.
            skeleton.Initialize(false);
            skeleton.ReplaceSharedMaterial(material);
            GameObject root = go.AddComponent<SkeletonUtility>().SpawnHierarchy(BoneObjectMode.Override)!;
            CCDIK ik = go.AddComponent<CCDIK>();
            ik.firstBone = root.transform;
            ik.InitiateSolver();
            ik.UpdateSpine();
            _strands.Add(ik);
        }
        // The dryer holds the same list instance, not a copy, so it sees the strands added above.
        new GameObject("Dryer").AddComponent<Dryer>().strands = _strands;
        // Runs one frame before the meshes are read below, which also keeps first-frame work out
        // of the measurement.
        _hair.Step(Frame);

        // The same vertices and triangles, placed where the strands first hang, in one mesh built once.
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (CCDIK ik in _strands)
        {
            Mesh m = ik.GetComponent<MeshFilter>()!.sharedMesh!;
            // Mesh vertices are relative to their strand, while the merged mesh sits on one object
            // that is never moved, so each strand's placement is baked into its vertices.
            Matrix4x4 place = ik.transform.localToWorldMatrix;
            // Taken before this strand's vertices are added, because its triangle indices must
            // shift by the number already merged. With 50 vertices merged, index 3 becomes 53.
            int first = vertices.Count;
            vertices.AddRange(m.vertices.Select(v => Vector3.Transform(v, place)));
            uv.AddRange(m.uv);
            triangles.AddRange(m.triangles.Select(t => first + t));
        }
        _prebuilt = new World();
        RenderPipeline.Install(_prebuilt, NullRenderBackend.Instance);
        // AddCamera names no world, so it is called straight after each world is set up.
        AddCamera();
        var batch = new GameObject("Prebuilt");
        var mesh = new Mesh { vertices = vertices.ToArray(), uv = uv.ToArray(), triangles = triangles.ToArray() };
        mesh.RecalculateBounds();
        batch.AddComponent<MeshFilter>().sharedMesh = mesh;
        batch.AddComponent<MeshRenderer>().sharedMaterial = material;
        _prebuilt.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _prebuilt.Dispose();
        _hair.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PrebuiltMeshFrame() => _prebuilt.Step(Frame);

    [Benchmark]
    public void HairFrame() => _hair.Step(Frame);

    /// <summary>The dryer as the scripts hold it: one step on every strand in each frame's update.</summary>
    public sealed class Dryer : Behaviour
    {
        public List<CCDIK> strands = new();
        /// <summary>
        /// Bit 64 of this counter picks the side: frames 0 to 63 put the nozzle at x = 30, frames
        /// 64 to 127 at -30, and so on.
        /// </summary>
        private int _frame;

        protected override void Update()
        {
            // The nozzle sweeps left and right of the strands, so they keep swinging back and forth.
            var nozzle = new Vector3((_frame++ & 64) == 0 ? 30f : -30f, 0f, 0f);
            // One scope covers all the strands and ends with the loop, so the fixed step does not
            // outlast this update.
            using (CCDIK.FixedStep(Frame))
            {
                foreach (CCDIK strand in strands)
                    strand.UpdateForwardSolver(nozzle);
            }
        }
    }

    private static void AddCamera()
    {
        var go = new GameObject("Main Camera");
        go.transform.position = new Vector3(0f, 0f, -10f);
        Camera camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 8f;
    }

    // One chain of bones 1 unit apart pointing down, with a weighted mesh of two vertices at every joint and half-way.
    private static string StrandJson()
    {
        var json = new StringBuilder("{ \"bones\": [ { \"name\": \"b0\", \"length\": 1, \"rotation\": -90 }");
        for (int i = 1; i < BoneCount; i++)
            json.Append(CultureInfo.InvariantCulture, $", {{ \"name\": \"b{i}\", \"parent\": \"b{i - 1}\", \"length\": 1, \"x\": 1 }}");
        json.Append(" ], \"slots\": [ { \"name\": \"hair\", \"bone\": \"b0\", \"attachment\": \"hair\" } ],");
        var vertices = new List<string>();
        var uvs = new List<string>();
        var triangles = new List<int>();
        // Two rows per bone plus one closing row at the tip: 25 rows, or 50 vertices.
        int rows = 2 * BoneCount + 1;
        for (int r = 0; r < rows; r++)
        {
            // Row 5 gives bone 2 at 0.5 along it. Row 24 would give bone 12, which does not exist,
            // so it is held to bone 11 and lands at 1, that bone's far end.
            int bone = Math.Min(r / 2, BoneCount - 1);
            float along = r * 0.5f - bone;
            foreach (float side in new[] { 0.3f, -0.3f })
            {
                // One influence per vertex: the bone count, the bone index, the offset along and
                // across the bone, and full weight. The invariant culture keeps a decimal comma
                // from splitting a number in the JSON array.
                vertices.Add(string.Create(CultureInfo.InvariantCulture, $"1, {bone}, {along}, {side}, 1"));
                // The texture's v falls from 1 at the root to 0 at the tip; row 6 gives 1 - 6/24 =
                // 0.75.
                uvs.Add(string.Create(CultureInfo.InvariantCulture, $"{(side > 0 ? 0 : 1)}, {1f - r / (float)(rows - 1)}"));
            }
            // Joins each row to the next with two triangles, 0, 1, 3 and 0, 3, 2 for the first.
            // The last row has no successor and adds none.
            if (r + 1 < rows)
                triangles.AddRange([2 * r, 2 * r + 1, 2 * r + 3, 2 * r, 2 * r + 3, 2 * r + 2]);
        }
        json.Append(" \"skins\": { \"default\": { \"hair\": { \"hair\": { \"type\": \"mesh\", \"weights\": true, ");
        json.Append("\"uvs\": [").Append(string.Join(", ", uvs)).Append("], ");
        json.Append("\"triangles\": [").Append(string.Join(", ", triangles)).Append("], ");
        json.Append("\"vertices\": [").Append(string.Join(", ", vertices)).Append("] } } } } }");
        return json.ToString();
    }
}
