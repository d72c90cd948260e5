using System.Numerics;
using VireoEngine;

/// <summary>
/// Turns the primary pointer's press and release into press, release and click calls on the sprite touch targets
/// under it, found by a 3D ray from the main camera.
/// </summary>
public sealed class SpriteTouchCollection : Behaviour
{
    private const float RayLength = 20f;

    public int layerMask = 1;
    public bool checkOnUGUI = true;
    /// <summary>Every live target that has been pressed, each once, in order of first press.</summary>
    public List<SpriteTouch> collectCol2d = new();
    public SpriteTouch? currentSelect;
    public bool supportMultiTouch;
    public bool valid;

    protected override void Update()
    {
        if (PrimaryPointer.WentDown)
            CollectSpriteTouch(PrimaryPointer.Position, checkOnUGUI);
        else if (PrimaryPointer.WentUp)
            InvokeMouseUp(PrimaryPointer.Position);
    }

    /// <summary>Presses the target under the point with the highest sorting order; the earlier hit wins a tie.</summary>
    public void CollectSpriteTouch(Vector3 screenPos, bool checkUI)
    {
        valid = true;
        if (checkUI && GameUtility.IsPointerOverGameObject())
            return;
        SpriteTouch? picked = null;
        int best = 0;
        foreach (RaycastHit hit in Cast(screenPos))
        {
            if (hit.collider?.GetComponent<SpriteTouch>() is not { } target || target.SpriteRender is not { } renderer)
                continue;
            if (picked is null || renderer.sortingOrder > best)
            {
                picked = target;
                best = renderer.sortingOrder;
            }
        }
        if (picked is null)
            return;
        picked.OnClickDown();
        ForgetDestroyed();
        if (!collectCol2d.Contains(picked))
            collectCol2d.Add(picked);
    }

    /// <summary>Releases every pressed target with the hits under the point; true when the ray hit anything.</summary>
    public bool InvokeMouseUp(Vector3 screenPos)
    {
        RaycastHit[] hits = Cast(screenPos);
        ForgetDestroyed();
        foreach (SpriteTouch target in collectCol2d.ToArray())
            target.OnClickUp(hits);
        return hits.Length > 0;
    }

    public void InvokeMouseUpWithoutClick(Vector3 screenPos)
    {
        RaycastHit[] hits = Cast(screenPos);
        ForgetDestroyed();
        foreach (SpriteTouch target in collectCol2d.ToArray())
            target.OnClickUpWithoutClick(hits);
    }

    private RaycastHit[] Cast(Vector3 screenPos) =>
        Physics.RaycastAll(Camera.main!.ScreenPointToRay(screenPos), RayLength, layerMask);

    // A destroyed target leaves the list, so no release reaches a dead object.
    private void ForgetDestroyed() => collectCol2d.RemoveAll(static t => t == null);
}
