/*
 * Formats an opening tag, the text and a closing tag of the same name; the text goes in unchanged,
 * so one call's result can be nested in another.
 */
using System.Globalization;

/// <summary>Wraps texts in rich-text tags.</summary>
public static class StringTag
{
    public static string SetOutColor(string text, string colorName) => AddATag(text, "color", colorName);

    public static string AddATag(string text, string tagName, string value1) =>
        string.Format(CultureInfo.InvariantCulture, "<{0}={1}>{2}</{0}>", tagName, value1, text);

    public static string AddTag(string text, string tagName) => string.Format(CultureInfo.InvariantCulture, "<{0}>{1}</{0}>", tagName, text);
}
