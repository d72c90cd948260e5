using VireoEngine;
using VonkHair;

/// <summary>Puts a paint texture into the material of the strand on the same object.</summary>
public class ShiftsRenderTexture : Behaviour
{
    public PaintableTexture? p3DPaintableTexture;

    public void ChangeSecondTex()
    {
        if (GetComponent<CCDIK>()?.material is { } material && p3DPaintableTexture is { } layer)
            material.SetTexture("_SecondaryTex", layer.current);
    }
}
