/*
 * Turns a content folder into bundle files, a manifest, an asset path map and version lists. Pack
 * drives it all: ReadContent yields the sorted assets, GroupIntoBundles links each one to its
 * bundle, FindDependencies needs those links to fill each bundle's dependencies, and
 * CheckForCycles walks the result. These four steps must run in that order, and they finish before
 * the first file is written. Bad content found on the way ends the run with a ContentException
 * that names the file. Repeatable output rests on ordinal sorting of files, assets, bundles and
 * dependencies, so a new collection that reaches the output needs a fixed order too.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using VireoEngine;

namespace ContentBuilder;

/// <summary>
/// Packs a content folder into bundles, the manifest bundle, the asset path map and the version files.
/// The same content and options always give byte-identical files.
/// </summary>
public static class ContentPacker
{
    /// <summary>
    /// Matched with its case, so "a.json.DEPS" is an ordinary text asset and not a dependency list.
    /// </summary>
    public const string DepsSuffix = ".deps";
    public const string MapPackagePath = "AssetsMap.bytes";
    public const string VersionsFile = "versions.bytes";
    public const string AppVersionFile = "app_version.bytes";

    /// <summary>
    /// Strict decoding is off: invalid bytes in a .deps file become replacement characters instead
    /// of an exception.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>Writes everything into <see cref="PackOptions.OutDir"/>; throws <see cref="ContentException"/> on bad content.</summary>
    public static PackResult Pack(PackOptions options, TextWriter progress)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(progress);
        string contentDir = Path.GetFullPath(options.ContentDir);
        if (!Directory.Exists(contentDir))
            throw new ContentException(contentDir, "the content folder does not exist");
        progress.WriteLine("Packing " + contentDir + " into " + Path.GetFullPath(options.OutDir));

        List<Asset> assets = ReadContent(contentDir);
        Dictionary<string, Bundle> bundles = GroupIntoBundles(assets);
        FindDependencies(assets, bundles);
        CheckForCycles(bundles);

        // Nothing has touched the disk up to here, so content refused by the four steps above
        // leaves the output folder as it was.
        Directory.CreateDirectory(options.OutDir);
        var written = new List<(string Name, byte[] Bytes, IReadOnlyList<string> Deps)>();
        int n = 0;
        // Sorted because the dictionary's own order is not something to build repeatable output
        // and progress lines on.
        foreach (Bundle b in bundles.Values.OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            var writer = new BundleWriter(b.Name);
            // The keys come out of a SortedDictionary in ordinal order, so the dependency order
            // inside the bundle is stable too.
            foreach (string d in b.Dependencies.Keys)
                writer.AddDependency(d);
            foreach (Asset a in b.Assets)
                writer.AddAsset(BundleNames.PackageRoot + a.PackagePath, a.Type, a.Bytes, SubAssetsOf(a));
            byte[] bytes = writer.ToBytes();
            written.Add((b.Name, bytes, b.Dependencies.Keys.ToList()));
            // The total has one more for the map bundle: with 3 content bundles the lines run from
            // [1/4] to [3/4], and the map takes [4/4].
            progress.WriteLine($"[{++n}/{bundles.Count + 1}] {b.Name}: {b.Assets.Count} assets, {KiloBytes(bytes.Length)} KB");
        }

        // The map travels as a normal bundle without dependencies. Adding it to the written list
        // gives it a hash, a manifest entry and a line in the version list like the others.
        var map = new BundleWriter(BundleNames.FromPackagePath(MapPackagePath));
        map.AddAsset(BundleNames.PackageRoot + MapPackagePath, BundleAssetTypes.Text, s_utf8.GetBytes(MapText(assets, bundles)));
        byte[] mapBytes = map.ToBytes();
        written.Add((map.Index.Name, mapBytes, []));
        progress.WriteLine($"[{++n}/{bundles.Count + 1}] {map.Index.Name}: {assets.Count} asset paths");
        // The map was appended last, so the list is sorted again; the manifest, the version lists
        // and the result all take their order from it.
        written.Sort((a, b) => StringComparer.Ordinal.Compare(a.Name, b.Name));

        // Hash and size are taken from the very bytes written, which lets a reader of the lists
        // check a file against them.
        var hashes = new Dictionary<string, (Hash128 Hash, long Size)>(StringComparer.Ordinal);
        foreach ((string name, byte[] bytes, _) in written)
        {
            WriteFile(options.OutDir, name, bytes);
            hashes[name] = (Hash128.Md5Of(bytes), bytes.LongLength);
        }

        // Built last because it holds the hashes of the other bundles. It is not added to the
        // written list, so neither the version lists nor the result mention it.
        var manifest = new AssetBundleManifest(written.Select(w => (w.Name, hashes[w.Name].Hash, w.Deps)));
        var manifestWriter = new BundleWriter(BundleNames.ManifestBundle);
        manifestWriter.AddAsset(BundleNames.ManifestAsset, BundleAssetTypes.Manifest, manifest.ToJson());
        WriteFile(options.OutDir, BundleNames.ManifestBundle, manifestWriter.ToBytes());
        progress.WriteLine($"{BundleNames.ManifestBundle}: manifest of {written.Count} bundles");

        // Maps each sub-app to the bundle name its top folder would get, so "level_1" pairs with a
        // folder "Level_1". A sub-app listed twice makes ToDictionary throw.
        var subAppBundles = options.SubApps.ToDictionary(s => s, s => BundleNames.FromPackagePath(s), StringComparer.Ordinal);
        // A sub-app's bundle goes into its own list below and is left out here, so no bundle is
        // listed in both.
        var mainList = written.Select(w => w.Name).Where(name => !subAppBundles.ContainsValue(name)).ToList();
        WriteFile(options.OutDir, VersionsFile, s_utf8.GetBytes(VersionList(mainList, hashes)));
        progress.WriteLine($"{VersionsFile}: {mainList.Count} bundles");
        foreach ((string subApp, string bundleName) in subAppBundles)
        {
            // Holds one name at most. Without a matching top folder in the content it is empty,
            // and the list file is still written, with no lines.
            var list = written.Select(w => w.Name).Where(name => name == bundleName).ToList();
            // For "level_1" the two files are "level_1.bytes" and "level_1res.bytes".
            string listName = subApp.ToLowerInvariant() + ".bytes";
            string resName = subApp.ToLowerInvariant() + "res.bytes";
            WriteFile(options.OutDir, listName, s_utf8.GetBytes(VersionList(list, hashes)));
            WriteFile(options.OutDir, resName, s_utf8.GetBytes(options.ResVersion));
            progress.WriteLine($"{listName}, {resName}: {list.Count} bundles");
        }
        // With the default options this gives "1|1.0.0|Test", without a line end.
        string appVersion = options.AppVersion.ToString(CultureInfo.InvariantCulture) + "|" + options.ResVersion + "|" + options.Channel;
        WriteFile(options.OutDir, AppVersionFile, s_utf8.GetBytes(appVersion));
        progress.WriteLine($"{AppVersionFile}: {appVersion}");
        return new PackResult(written.Select(w => w.Name).ToList(), hashes.ToDictionary(h => h.Key, h => h.Value.Hash, StringComparer.Ordinal));
    }

    /// <summary>Every picture also serves as one sprite of its own name: the whole picture, pivot in the middle.</summary>
    private static BundleSubAssets? SubAssetsOf(Asset a) => a.Type == BundleAssetTypes.Texture
        ? new BundleSubAssets([new BundleSubAsset(Path.GetFileNameWithoutExtension(a.PackagePath), BundleAssetTypes.Sprite)])
        : null;

    /// <summary>The type string of a content file, from its name.</summary>
    public static string TypeOf(string packagePath)
    {
        // The template test has to come before the switch: GetExtension sees only ".json" in
        // "x.template.json" and would make it a text asset.
        string lower = packagePath.ToLowerInvariant();
        if (lower.EndsWith(".template.json", StringComparison.Ordinal) || lower.EndsWith(".prefab", StringComparison.Ordinal))
            return BundleAssetTypes.Template;
        return Path.GetExtension(lower) switch
        {
            ".png" or ".jpg" or ".jpeg" => BundleAssetTypes.Texture,
            ".wav" or ".ogg" or ".mp3" => BundleAssetTypes.Audio,
            _ => BundleAssetTypes.Text,
        };
    }

    /// <summary>
    /// Collects the content files and the generated ones into one list sorted by path. Every path
    /// in it is unique even when letter case is ignored, which FindDependencies relies on for its
    /// lookup.
    /// </summary>
    private static List<Asset> ReadContent(string contentDir)
    {
        var files = new List<string>();
        // By default the enumeration skips files with hidden or system attributes. Skipping none
        // leaves the choice to the name rules below, which work the same on every platform.
        foreach (string full in Directory.EnumerateFiles(contentDir, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            // Package paths use "/" everywhere, so a tree packed on Windows gets the same paths as
            // elsewhere.
            string rel = Path.GetRelativePath(contentDir, full).Replace('\\', '/');
            // Hidden files and folders (".git", ".DS_Store") are not content.
            if (rel.Split('/').Any(s => s.StartsWith('.')))
                continue;
            // Notes for the people who edit the content ("README.md") are not content either.
            if (IsDocumentation(rel))
                continue;
            files.Add(rel);
        }
        // The file system returns files in no promised order; sorting also fixes which of several
        // errors is reported first.
        files.Sort(StringComparer.Ordinal);

        // The marker file switches the generated assets on. It stays in the file list, so it is
        // packed as an asset as well.
        SortedDictionary<string, byte[]> generated = files.Contains(Art.GeneratedContent.MarkerPath) ? Art.GeneratedContent.Make() : new(StringComparer.Ordinal);
        foreach (string rel in files)
        {
            if (generated.ContainsKey(rel))
                throw new ContentException(rel, "the content builder makes this file; remove it from the content");
        }

        // Dependency lists are set apart first, so the loop below can find the list of an asset
        // whichever of the two it meets first.
        var depsFiles = files.Where(f => f.EndsWith(DepsSuffix, StringComparison.Ordinal)).ToHashSet(StringComparer.Ordinal);
        var assets = new List<Asset>();
        // Keys ignore case, so "UI/a.png" and "ui/A.png" clash. The map's path is entered up
        // front, which keeps content from taking it.
        var byFolded = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            [MapPackagePath] = "(the asset path map written by this tool)",
        };
        foreach (string rel in files)
        {
            if (depsFiles.Contains(rel))
            {
                // "UI/frame.json.deps" belongs to "UI/frame.json". The owner must match in case
                // and be a file of the content folder, so a list for a generated asset or a
                // skipped .md file is refused.
                string owner = rel[..^DepsSuffix.Length];
                if (!files.Contains(owner))
                    throw new ContentException(rel, "lists dependencies of " + owner + ", which is not in the content");
                continue;
            }
            if (byFolded.TryGetValue(rel, out string? other))
                throw new ContentException(rel, "two assets with one path: " + rel + " and " + other);
            byFolded.Add(rel, rel);
            if (!SafePath.IsAcceptableName(rel))
                throw new ContentException(rel, "the path cannot be a package path");
            byte[] bytes = ReadBytes(contentDir, rel);
            string? depsText = depsFiles.Contains(rel + DepsSuffix) ? s_utf8.GetString(ReadBytes(contentDir, rel + DepsSuffix)) : null;
            assets.Add(new Asset(rel, TypeOf(rel), bytes, depsText));
        }
        foreach ((string rel, byte[] bytes) in generated)
        {
            // Exact matches with content files were refused above; this also catches a path that
            // differs only in letter case, or that equals the map's.
            if (!byFolded.TryAdd(rel, rel))
                throw new ContentException(rel, "two assets with one path: " + rel + " (made by the content builder) and " + byFolded[rel]);
            assets.Add(new Asset(rel, TypeOf(rel), bytes, null));
        }
        // Mixes the generated assets in among the others. This order decides the order of assets
        // within a bundle and of lines in the map.
        assets.Sort((a, b) => StringComparer.Ordinal.Compare(a.PackagePath, b.PackagePath));
        return assets;
    }

    /// <summary>Documentation files (*.md, any case), which are never packed.</summary>
    public static bool IsDocumentation(string packagePath) => packagePath.EndsWith(".md", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Turns read failures and missing access rights into a ContentException, so the user sees
    /// which file is concerned. Other exceptions pass through.
    /// </summary>
    private static byte[] ReadBytes(string contentDir, string rel)
    {
        try
        {
            return File.ReadAllBytes(Path.Combine(contentDir, rel));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(rel, "cannot read the file: " + ex.Message);
        }
    }

    /// <summary>
    /// Creates the bundles and sets Asset.Bundle on every asset, which FindDependencies and MapText
    /// then use without a null check.
    /// </summary>
    private static Dictionary<string, Bundle> GroupIntoBundles(List<Asset> assets)
    {
        var bundles = new Dictionary<string, Bundle>(StringComparer.Ordinal);
        string mapBundle = BundleNames.FromPackagePath(MapPackagePath);
        foreach (Asset a in assets)
        {
            // One bundle per top folder; a file at the top is a bundle of its own.
            int slash = a.PackagePath.IndexOf('/');
            // "UI/icons/a.png" has the source "UI", while "config.json" at the top is its own
            // source.
            string source = slash < 0 ? a.PackagePath : a.PackagePath[..slash];
            string name = BundleNames.FromPackagePath(source);
            // A different source can still fold to the map's bundle name: a folder
            // "assetsmap_bytes" gives the same name as "AssetsMap.bytes".
            if (name == mapBundle)
                throw new ContentException(source, "its bundle name " + name + " is the asset path map's");
            // The name rule is lossy: folders "My UI" and "MyUI" both give "myui.assetbundle".
            // Comparing the sources tells a second asset of one folder from such a clash.
            if (!bundles.TryGetValue(name, out Bundle? b))
                bundles.Add(name, b = new Bundle(name, source));
            else if (b.Source != source)
                throw new ContentException(source, "two bundles with one name " + name + ": " + b.Source + " and " + source);
            b.Assets.Add(a);
            a.Bundle = b;
        }
        return bundles;
    }

    /// <summary>
    /// Gathers the references of each asset from its .deps text and its JSON, checks that every
    /// target exists, and records those that lead to another bundle.
    /// </summary>
    private static void FindDependencies(List<Asset> assets, Dictionary<string, Bundle> bundles)
    {
        // References may differ from the real path in letter case. ToDictionary would throw on
        // duplicates, but ReadContent has already refused them.
        var byPath = assets.ToDictionary(a => a.PackagePath, StringComparer.OrdinalIgnoreCase);
        foreach (Asset a in assets)
        {
            var refs = new List<(string Path, string File)>();
            if (a.DepsText is not null)
            {
                foreach (string raw in a.DepsText.Split('\n'))
                {
                    // Trimming also removes the "\r" that a file with Windows line ends leaves
                    // after the split.
                    string line = raw.Trim();
                    if (line.Length > 0 && !line.StartsWith('#'))
                        refs.Add((line, a.PackagePath + DepsSuffix));
                }
            }
            // Templates include .prefab files, so these must hold valid JSON as well.
            if (a.PackagePath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || a.Type == BundleAssetTypes.Template)
            {
                foreach ((string r, bool fullPath) in JsonReferences(a))
                {
                    // A bare name under "asset" may be a built-in resource, so only content paths count.
                    if (fullPath || byPath.ContainsKey(r))
                        refs.Add((r, a.PackagePath));
                }
            }
            foreach ((string path, string file) in refs)
            {
                // Both spellings are accepted: "Assets/AssetsPackage/UI/frame.png" is cut to
                // "UI/frame.png", and the short form is taken as it is.
                string packagePath = path.StartsWith(BundleNames.PackageRoot, StringComparison.Ordinal) ? path[BundleNames.PackageRoot.Length..] : path;
                if (!byPath.TryGetValue(packagePath, out Asset? target))
                    throw new ContentException(file, "references " + path + ", which is not in the content");
                // References within one bundle are checked but not recorded, so no bundle depends
                // on itself and CheckForCycles never meets such a loop. TryAdd keeps the first
                // file for the error message.
                if (target.Bundle != a.Bundle)
                    a.Bundle!.Dependencies.TryAdd(target.Bundle!.Name, file);
            }
        }
    }

    /// <summary>Strings that start with the package root, and the values of "asset" fields (template asset references).</summary>
    private static IEnumerable<(string Value, bool FullPath)> JsonReferences(Asset a)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are tolerated in the content's JSON.
            doc = JsonDocument.Parse(a.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new ContentException(a.PackagePath, "is not valid JSON: " + ex.Message);
        }
        using (doc)
        {
            // The list is filled completely before the document is disposed; yielding the values
            // lazily would need the document to stay open.
            var found = new List<(string, bool)>();
            Walk(doc.RootElement, null, found);
            return found;
        }

        // Carries the name of the nearest property down the tree. Arrays pass it on, so both
        // strings in "asset": ["a.png", "b.png"] count, while an object replaces it with the names
        // of its own properties.
        static void Walk(JsonElement e, string? property, List<(string, bool)> found)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (JsonProperty p in e.EnumerateObject())
                        Walk(p.Value, p.Name, found);
                    break;
                case JsonValueKind.Array:
                    foreach (JsonElement x in e.EnumerateArray())
                        Walk(x, property, found);
                    break;
                case JsonValueKind.String:
                    string s = e.GetString()!;
                    if (s.StartsWith(BundleNames.PackageRoot, StringComparison.Ordinal))
                        found.Add((s, true));
                    else if (property == "asset")
                        found.Add((s, false));
                    break;
            }
        }
    }

    /// <summary>
    /// Depth-first walk over the bundles. A missing state or 0 means not visited, 1 means on the
    /// current path, 2 means finished with all its dependencies.
    /// </summary>
    private static void CheckForCycles(Dictionary<string, Bundle> bundles)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();
        // A finished bundle is visited again here, which does no harm: its dependencies are
        // finished too, so the visit ends at once. The sorted order makes the reported cycle
        // repeatable.
        foreach (string name in bundles.Keys.Order(StringComparer.Ordinal))
            Visit(name);

        void Visit(string name)
        {
            state[name] = 1;
            path.Add(name);
            Bundle b = bundles[name];
            foreach ((string dep, string file) in b.Dependencies)
            {
                // Only a dependency on the current path closes a cycle. Two bundles that share a
                // third find it in state 2, which is allowed.
                int s = state.GetValueOrDefault(dep);
                if (s == 1)
                {
                    // With the path a, b, c and c needing b, the message reads "b -> c -> b"; a is
                    // left out because it only leads to the cycle.
                    string cycle = string.Join(" -> ", path.Skip(path.IndexOf(dep)).Append(dep));
                    throw new ContentException(file, "dependency cycle: " + cycle);
                }
                if (s == 0)
                    Visit(dep);
            }
            path.RemoveAt(path.Count - 1);
            state[name] = 2;
        }
    }

    /// <summary>
    /// One line per asset, such as "ui.assetbundle,UI/frame.png". The map does not list itself.
    /// </summary>
    private static string MapText(List<Asset> assets, Dictionary<string, Bundle> bundles)
    {
        var sb = new StringBuilder();
        foreach (Asset a in assets)
            sb.Append(a.Bundle!.Name).Append(',').Append(a.PackagePath).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Lines have the form name|md5|KB, where 1500 bytes count as 2 KB. Each name must have an
    /// entry in hashes, or the lookup throws.
    /// </summary>
    private static string VersionList(IEnumerable<string> names, Dictionary<string, (Hash128 Hash, long Size)> hashes)
    {
        var sb = new StringBuilder();
        foreach (string name in names)
        {
            (Hash128 hash, long size) = hashes[name];
            sb.Append(name).Append('|').Append(hash.ToString()).Append('|').Append(KiloBytes(size).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Size in whole KB, rounded up, so a non-empty file never counts 0.</summary>
    public static long KiloBytes(long bytes) => (bytes + 1023) / 1024;

    private static void WriteFile(string outDir, string name, byte[] bytes)
    {
        // Join gives null for a name it does not accept below the output folder. The error then
        // carries a full path, because it concerns the output and not a content file.
        string? path = SafePath.Join(outDir, name);
        if (path is null)
            throw new ContentException(Path.Combine(Path.GetFullPath(outDir), name), "the name cannot be a file below the output folder");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "cannot write the file: " + ex.Message);
        }
    }

    private sealed class Asset(string packagePath, string type, byte[] bytes, string? depsText)
    {
        public string PackagePath { get; } = packagePath;
        public string Type { get; } = type;
        public byte[] Bytes { get; } = bytes;
        /// <summary>
        /// Null when the asset has no .deps file.
        /// </summary>
        public string? DepsText { get; } = depsText;
        /// <summary>
        /// Null until GroupIntoBundles has run.
        /// </summary>
        public Bundle? Bundle { get; set; }
    }

    private sealed class Bundle(string name, string source)
    {
        public string Name { get; } = name;
        /// <summary>
        /// The top folder or top file in its own spelling, kept to detect two sources that fold to
        /// one bundle name.
        /// </summary>
        public string Source { get; } = source;
        public List<Asset> Assets { get; } = new();

        /// <summary>Bundle name to the first file that made this bundle need it.</summary>
        public SortedDictionary<string, string> Dependencies { get; } = new(StringComparer.Ordinal);
    }
}

/// <summary>The bundles written (manifest excepted) and the MD5 of each file.</summary>
public sealed record PackResult(IReadOnlyList<string> Bundles, IReadOnlyDictionary<string, Hash128> Hashes);
