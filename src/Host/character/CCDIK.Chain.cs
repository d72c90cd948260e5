using System.Numerics;
using VireoEngine;

namespace VonkHair;

public partial class CCDIK
{
    public void InitiateSolver() { }

    public void InitiateBones() { }

    public void StoreDefaultLocalState() { }

    public void Solve(Vector3 target, int startBone) { }

    public void UpdateSolover(Vector3 position) { }

    public void ResetData() => startBoneIdx = -1;

    public Bone GetBoneData(int index) => bones[index];

    public int TotalBone => bones.Length;

    public Transform? GetRoot() => firstBone;
}
