namespace VireoEngine.UI;

/// <summary>Marks a page object of a paged scroll view with its page index.</summary>
public class PageFlag : Behaviour
{
    public int index;
}
