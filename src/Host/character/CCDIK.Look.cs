using VireoEngine;

namespace VonkHair;

public partial class CCDIK
{
    public Color HairColor
    {
        get => m_hairColor;
        set => m_hairColor = value;
    }

    public void Initiate(int index) { }

    public void Initiate(CCDIK other) { }

    public void UpdateSpine() { }

    public void UpdateColor() { }

    public void HairDraken(bool draken) { }

    public void ChangeHairCategory(int hairCategory) { }

    public void AddPaintable(Texture? renderTexture) { }

    public void Enable() => visible = true;

    public void Disable() => visible = false;

    public bool IsVisible() => visible;
}
