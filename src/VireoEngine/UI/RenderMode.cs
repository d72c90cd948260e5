namespace VireoEngine;

public enum RenderMode
{
    ScreenSpaceOverlay = 0,
}
