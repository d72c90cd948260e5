using VireoEngine.UI;

/// <summary>An event whose listeners receive one whole number.</summary>
[Serializable]
public class VireoEventWithInt : UIEvent<int>
{
}
