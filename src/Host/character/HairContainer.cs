using VireoEngine;

/// <summary>The strand templates of every length class, their pools, the hair textures and the bone-to-length map.</summary>
public class HairContainer : MonoSingleton<HairContainer>
{
    public GameObject[] differenceLength = [];
    public Texture2D[] hairTextures = [];

    public void Spawn() { }

    public Texture2D? GetHairTexture(int lenCategory, int hairCategory) => null;

    public int HairLengthCategory(int boneIdx) => 0;
}
