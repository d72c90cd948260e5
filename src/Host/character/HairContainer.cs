using VireoEngine;
using VonkHair;

/// <summary>The strand templates of every length class, their pools, the hair textures and the bone-to-length map.</summary>
public class HairContainer : MonoSingleton<HairContainer>
{
    private const int StylesPerLength = 7;

    public GameObject[] differenceLength = [];
    public Texture2D[] hairTextures = [];

    // Bone position in a chain -> index of the shortest template whose chain has it.
    private readonly Dictionary<int, int> _dicBoneIdx_pair_HairIdx = new();

    /// <summary>Fills the pools of every template and maps each bone position to the shortest template that has it.</summary>
    public void Spawn()
    {
        _dicBoneIdx_pair_HairIdx.Clear();
        int count = 0;
        for (int i = 0; i < differenceLength.Length; i++)
        {
            GameObject template = differenceLength[i];
            // A template reference the scene could not resolve leaves a hole; the other lengths still work.
            if (template == null)
            {
                EngineLog.Error("HairContainer differenceLength " + i + " is empty");
                continue;
            }
            PoolManager.Instance?.Init(template.transform, Application.isEditor ? 1 : 10);
            Transform? bone = template.GetComponent<CCDIK>()?.firstBone;
            if (bone == null)
            {
                EngineLog.Error("CCDIK:" + template.name + "  does't have firstBone");
                continue;
            }
            int position = 0;
            bool endedAtTip = false;
            while (bone != null && bone.GetComponent<SkeletonUtilityBone>() != null)
            {
                if (position >= count)
                    _dicBoneIdx_pair_HairIdx.TryAdd(position, i);
                position++;
                if (bone.childCount == 0)
                {
                    endedAtTip = true;
                    break;
                }
                bone = bone.GetChild(0);
            }
            // A walk cut short by a child without its bone component leaves the next template to map from the old count.
            if (endedAtTip)
                count = position;
        }
    }

    /// <summary>The texture of a length class and style; none for length class 0.</summary>
    public Texture2D? GetHairTexture(int lenCategory, int hairCategory)
    {
        if (lenCategory == 0)
            return null;
        int index = hairCategory + lenCategory * StylesPerLength - StylesPerLength;
        // A style or length from a script beyond the table answers no texture, like an empty element.
        Texture2D? texture = index >= 0 && index < hairTextures.Length ? hairTextures[index] : null;
        if (texture == null)
            EngineLog.Error("HairContainer get Null Texture" + index);
        return texture;
    }

    /// <summary>The template index mapped to a bone position, or 0 when it is not mapped.</summary>
    public int HairLengthCategory(int boneIdx)
    {
        if (_dicBoneIdx_pair_HairIdx.TryGetValue(boneIdx, out int hairIdx))
            return hairIdx;
        EngineLog.Error("_dicBoneIdx_pair_HairIdx  without key :" + boneIdx + " ");
        return 0;
    }
}
