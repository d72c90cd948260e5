using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Host.Tests.Boot;

/// <summary>The framework types the shipped scripts reach by name, against what the player's native build keeps whole.</summary>
public sealed partial class NativeBuildMetadataTests
{
    [GeneratedRegex(@"CS\.(System(?:\.[A-Za-z_][A-Za-z0-9_]*)+)")]
    private static partial Regex FrameworkName();

    // A native build trims the framework: a type kept without its metadata has no members a script can see.
    [Fact]
    public void Every_framework_type_a_shipped_script_names_keeps_its_members_in_a_native_build()
    {
        string descriptor = Path.Combine(ContentScripts.RepositoryRoot(), "src", "Player", "ScriptCollections.xml");
        HashSet<string> kept = XDocument.Load(descriptor).Descendants("type")
            .Where(t => (string?)t.Attribute("preserve") == "all")
            .Select(t => Regex.Replace((string)t.Attribute("fullname")!, "`[0-9]+$", ""))
            .ToHashSet(StringComparer.Ordinal);
        string[] named = ContentScripts.All()
            .SelectMany(s => FrameworkName().Matches(s.Text).Select(m => TypeNamed(m.Groups[1].Value)))
            .OfType<string>().Distinct().Order().ToArray();

        Assert.NotEmpty(named);
        Assert.All(named, n => Assert.Contains(n, kept));
    }

    // The longest leading part of a dotted name that is a type (generic ones without their arity); null for a namespace.
    private static string? TypeNamed(string dotted)
    {
        for (string n = dotted; n.Contains('.'); n = n[..n.LastIndexOf('.')])
        {
            if (Type.GetType(n) is not null || Enumerable.Range(1, 3).Any(a => Type.GetType($"{n}`{a}") is not null))
                return n;
        }
        return null;
    }
}
