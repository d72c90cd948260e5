namespace ContentBuilder.Art;

/// <summary>
/// The content made from code when a content folder asks for it with the file <see cref="MarkerPath"/>: the
/// character, its head sprites and its hair. The same builder always makes the same bytes.
/// </summary>
public static class GeneratedContent
{
    /// <summary>The content file that asks for the generated content.</summary>
    public const string MarkerPath = "Game/generated.txt";

    /// <summary>Package path to bytes, in ordinal order of the paths.</summary>
    public static SortedDictionary<string, byte[]> Make()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        CharacterArt.AddTo(files);
        HairArt.AddTo(files);
        return files;
    }
}
