using System.Numerics;

namespace VireoEngine;

/// <summary>How a renderer is seen through the sprite masks.</summary>
public enum SpriteMaskInteraction
{
    /// <summary>Masks do not matter.</summary>
    None,

    /// <summary>Seen only inside the masks its camera sees; with no mask, not at all.</summary>
    VisibleInsideMask,
}

/// <summary>
/// An area inside which renderers that ask for it are seen: the screen box around its sprite's world box
/// (the sprite's pixels do not shape it). It draws nothing itself.
/// </summary>
public sealed class SpriteMask : Behaviour
{
    /// <summary>The sprite whose box is the area.</summary>
    [field: SerializeField]
    public Sprite? sprite { get; set; }

    /// <summary>The sprite's box in world space; none without a sprite.</summary>
    public Bounds bounds => sprite is null ? new Bounds(transform.position, Vector3.Zero) : Renderer.WorldBoundsOf(transform, sprite.bounds);

    /// <inheritdoc/>
    protected internal override void OnEnable() => RenderRegistry.Of(gameObject).Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => RenderRegistry.Of(gameObject).Remove(this);
}
