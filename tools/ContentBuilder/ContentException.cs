namespace ContentBuilder;

/// <summary>Bad content: the message names the file it is about.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string message) : base(message) => File = file;

    /// <summary>The content file (or folder) at fault, relative to the content folder.</summary>
    public string File { get; }

    public override string ToString() => File + ": " + Message;
}
