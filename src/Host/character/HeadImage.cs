using System.Collections;
using VireoEngine;

/// <summary>The character's make-up head: a head skeleton whose slots take per-character sprites, repacked into one atlas.</summary>
public class HeadImage : Behaviour
{
    public void EquipMakeup(int characterIndex, Color scalpColor, bool separate) { }

    public IEnumerator EquipMakeupCo(int characterIndex, Color scalpColor, bool separate)
    {
        yield break;
    }
}
