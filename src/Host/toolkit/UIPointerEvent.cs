using VireoEngine.UI;

namespace VireoEngine.Events;

/// <summary>An event carrying the UI's pointer data to its listeners.</summary>
public class UIPointerEvent : UIEvent<PointerEventData>
{
}
