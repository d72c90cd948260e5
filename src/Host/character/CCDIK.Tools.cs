using System.Numerics;
using VireoEngine;

namespace VonkHair;

public partial class CCDIK
{
    public void UpdateForwardSolver(Vector3 position) { }

    public void UpdateSolverStraddleExperiment(Vector3 C, Vector3 D) { }

    public void StraightenBone(Vector3 position) { }

    public void SpawnBubble(Vector3 position, GameObject template) { }

    public void BubbleFadeout(int boneIdx) { }

    public void BubbleBlowAway(Vector3 direct) { }

    public void BubbleClean() { }

    /// <summary>One foam bubble on a bone of the strand.</summary>
    public class Bubble
    {
        public Transform? transform;
        public int belongBone = -1;
    }
}
