namespace VonkHair;

public partial class CCDIK
{
    /// <summary>Marks a strand that left the character's array (replaced, then pooled).</summary>
    internal void ReleaseIndex() => m_Index = -1;
}
