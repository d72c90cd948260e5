using System.Numerics;
using VireoEngine;

/// <summary>
/// Base of the play scene's tools: owns the tool's 3D trigger collider, by which the swipe scene finds the tool
/// under the finger, and declares the use operations the swipe scene calls during a pan (screen points in pixels).
/// </summary>
public abstract class VonkToolBase : Behaviour
{
    protected Collider? m_col;

    /// <summary>Stored only; nothing in the host reads it.</summary>
    public bool onlyMoveing = true;

    public Collider? Col => m_col;

    /// <summary>Fetches the tool's collider and makes it a trigger.</summary>
    public virtual void Initialize()
    {
        m_col = GetComponent<Collider>();
        if (m_col is not null)
            m_col.isTrigger = true;
    }

    public virtual void PlayUseAnimation()
    {
    }

    public virtual void StopUseAnimation()
    {
    }

    public virtual void OnBeginUse(Vector3 screenPos)
    {
    }

    public virtual void OnUsing(Vector3 screenPos)
    {
    }

    public virtual void OnEndUse(Vector3 screenPos)
    {
    }

    /// <summary>Switches the collider on or off, so ray casts find the tool or pass through it.</summary>
    public virtual void EnableTool(bool enable)
    {
        if (m_col is not null)
            m_col.enabled = enable;
    }
}

/// <summary>A tool that adds nothing to the base.</summary>
public class VonkAnimatorTool : VonkToolBase
{
}
