/*
 * Gathers stateless helpers for files, hashes, input, events and colours. The Safe methods check
 * the path, do the work inside a try, and turn an exception into a log line and a false or null
 * result, so that result is the caller's only signal. Writers first pass through PrepareToWrite,
 * which makes the folder and clears the old file's attributes. The folder listings and
 * DeleteDirectory let exceptions through, and SafeClearDir and SafeDeleteDir wrap the latter.
 * ClearAllEvents works through ClearEvents and GetObjectEventList, which find an event's handlers
 * by reflection.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using VireoEngine;
using VireoEngine.UI;

/// <summary>
/// Static utilities shared by the host and the scripts: file operations that log and swallow
/// errors (the Safe family), time stamps, pointer-over-UI tests, hex colours, event clearing.
/// </summary>
public static class GameUtility
{
    public const string AssetsFolderName = "Assets";
    /// <summary>
    /// One or two groups of three or four digits allow 3, 4, 6, 7 or 8 digits in total; five do not
    /// match.
    /// </summary>
    public const string hexRegex = "^#?(?:[0-9a-fA-F]{3,4}){1,2}$";

    // Base64 of the crash reporter's assembly-qualified entry type and of its switch property.
    private const string ReporterTypeName64 = "VmlyZW8uQ3Jhc2hSZXBvcnQuQ3Jhc2hSZXBvcnRlciwgVmlyZW8uQ3Jhc2hSZXBvcnQ=";
    private const string ReporterSwitchName64 = "UmVwb3J0VW5jYXVnaHRFeGNlcHRpb25zQXNGYXRhbA==";

    private static readonly Regex s_hex = new(hexRegex, RegexOptions.CultureInvariant);

    public static int RandomInt(int min, int max) => EngineRandom.Range(min, max);

    public static float Random(float min, float max) => EngineRandom.Range(min, max);

    public static string FormatToVireoPath(string path) => path.Replace('\\', '/');

    public static string FormatToSysFilePath(string path) => path.Replace('/', '\\');

    /// <summary>
    /// Every platform other than the two mobile ones is reported as "Windows".
    /// </summary>
    public static string GetPlatform() => Application.platform switch
    {
        RuntimePlatform.IPhonePlayer => "IOS",
        RuntimePlatform.Android => "Android",
        _ => "Windows",
    };

    public static bool IsPortrait() => Screen.orientation == ScreenOrientation.Portrait;

    public static bool IsMobile() => Application.isMobilePlatform;

    public static int GetInternet() => (int)Application.internetReachability;

    public static void NeverSleep() => Screen.sleepTimeout = -1;

    public static Rect SafeArea() => Screen.safeArea;

    /// <summary>Milliseconds since 1970-01-01 UTC on the engine's wall clock, as decimal text.</summary>
    public static string GetTimeStamp() => Time.UnixMilliseconds.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Asks about pointer 0 only; without a current event system the answer is false.
    /// </summary>
    public static bool IsPointerOverGameObject()
    {
        EventSystem? system = EventSystem.current;
        return system != null && system.IsPointerOverGameObject(0);
    }

    /// <summary>
    /// Runs its own raycast at pointer 0 and gives the first hit in the order RaycastAll leaves
    /// them. When it returns false, pressObject is null.
    /// </summary>
    public static bool GetPointerOverGameObject(out GameObject? pressObject)
    {
        pressObject = null;
        if (!IsPointerOverGameObject())
            return false;
        EventSystem system = EventSystem.current!;
        // A pointer without a known position is tested at (0, 0).
        Vector2 position = system.TryGetPointerPosition(0, out Vector2 p) ? p : Vector2.Zero;
        var eventData = new PointerEventData(system) { pointerId = 0, position = position };
        var hits = new List<RaycastResult>();
        system.RaycastAll(eventData, hits);
        if (hits.Count == 0)
            return false;
        pressObject = hits[0].gameObject;
        return true;
    }

    /// <summary>The first descendant with the name, depth first; the parent itself never matches.</summary>
    public static Transform? FindChildRecursion(Transform parent, string name)
    {
        // A child is tested before its own subtree, and that subtree before the next sibling. With
        // children A and X, where A also holds an X, the one inside A is found first.
        foreach (Transform child in parent.Children)
        {
            if (child.name == name)
                return child;
            Transform? found = FindChildRecursion(child, name);
            if (found is not null)
                return found;
        }
        return null;
    }

    public static string? FullPathToAssetPath(string full_path)
    {
        // Both sides get forward slashes first, since the prefix test compares character by
        // character.
        string path = FormatToVireoPath(full_path);
        string dataPath = FormatToVireoPath(World.Current.App.DataPath);
        if (dataPath.Length == 0 || !path.StartsWith(dataPath, StringComparison.Ordinal))
            return null;
        return AssetsFolderName + path.Replace(dataPath, "", StringComparison.Ordinal);
    }

    /// <summary>
    /// The dot is kept and the letters lowered: "A.PNG" gives ".png", and a name without an
    /// extension gives an empty text.
    /// </summary>
    public static string GetFileExtension(string path) => Path.GetExtension(path).ToLowerInvariant();

    public static bool HaveDirectory(string dir) => Directory.Exists(dir);

    public static bool HaveFile(string path) => File.Exists(path);

    /// <summary>
    /// Lists files at every depth, filtered by extension. The extensions must be lower case with
    /// their dot, as GetFileExtension returns them. A null list means no filter, whatever exclude
    /// says; an empty path gives null, but a missing folder throws.
    /// </summary>
    public static string[]? GetSpecifyFilesInFolder(string path, string[]? extensions, bool exclude)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        string[] files = Directory.GetFiles(path, "*.*", SearchOption.AllDirectories);
        if (extensions is null)
            return files;
        var kept = new List<string>();
        foreach (string file in files)
        {
            bool listed = Array.IndexOf(extensions, GetFileExtension(file)) >= 0;
            // Given only ".txt", exclude = false keeps the .txt files and exclude = true keeps all
            // the others.
            if (listed != exclude)
                kept.Add(file);
        }
        return kept.ToArray();
    }

    public static string[]? GetSpecifyFilesInFolder(string path, string pattern)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        return Directory.GetFiles(path, pattern, SearchOption.AllDirectories);
    }

    public static string[]? GetAllFilesInFolder(string path) => GetSpecifyFilesInFolder(path, null, false);

    public static string[] GetAllDirsInFolder(string path) => Directory.GetDirectories(path, "*", SearchOption.AllDirectories);

    public static void CheckFileAndCreateDirWhenNeeded(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
            return;
        // The full path is taken first, so a bare file name resolves to the current directory
        // instead of an empty folder name.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            Directory.CreateDirectory(dir);
    }

    public static void CheckDirAndCreateWhenNeeded(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
            return;
        if (!Directory.Exists(folderPath))
            Directory.CreateDirectory(folderPath);
    }

    /// <summary>
    /// Replaces the file or creates it along with its folder. An empty path gives false without a
    /// log line; other failures are logged.
    /// </summary>
    public static bool SafeWriteAllBytes(string outFile, byte[] outBytes)
    {
        if (string.IsNullOrEmpty(outFile))
            return false;
        try
        {
            // Inside the try, so a folder that cannot be created also ends as false.
            PrepareToWrite(outFile);
            File.WriteAllBytes(outFile, outBytes);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeWriteAllBytes failed! path = {0} with err = {1}", outFile, ex.Message);
            return false;
        }
    }

    public static bool SafeWriteAllLines(string outFile, string[] outLines)
    {
        if (string.IsNullOrEmpty(outFile))
            return false;
        try
        {
            PrepareToWrite(outFile);
            File.WriteAllLines(outFile, outLines);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeWriteAllLines failed! path = {0} with err = {1}", outFile, ex.Message);
            return false;
        }
    }

    public static bool SafeWriteAllText(string outFile, string text)
    {
        if (string.IsNullOrEmpty(outFile))
            return false;
        try
        {
            // The old content is replaced, not appended to.
            PrepareToWrite(outFile);
            File.WriteAllText(outFile, text);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeWriteAllText failed! path = {0} with err = {1}", outFile, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Null means an empty path, a missing file or a failed read, and only the last is logged. An
    /// empty file gives an empty array, so callers should test for null, not for length.
    /// </summary>
    public static byte[]? SafeReadAllBytes(string inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
            return null;
        try
        {
            // This changes the file on disk: a read-only flag is gone after the read, and a
            // failure to clear attributes makes the read fail too.
            File.SetAttributes(inFile, FileAttributes.Normal);
            return File.ReadAllBytes(inFile);
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, ex.Message);
            return null;
        }
    }

    public static string[]? SafeReadAllLines(string inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
            return null;
        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            return File.ReadAllLines(inFile);
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeReadAllLines failed! path = {0} with err = {1}", inFile, ex.Message);
            return null;
        }
    }

    /// <summary>
    /// An empty file gives an empty text, which differs from the null of a missing or unreadable
    /// one.
    /// </summary>
    public static string? SafeReadAllText(string inFile)
    {
        if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile))
            return null;
        try
        {
            File.SetAttributes(inFile, FileAttributes.Normal);
            return File.ReadAllText(inFile);
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeReadAllText failed! path = {0} with err = {1}", inFile, ex.Message);
            return null;
        }
    }

    /// <summary>Deletes a folder tree, clearing each file's attributes first; errors reach the caller.</summary>
    public static void DeleteDirectory(string dirPath)
    {
        string[] files = Directory.GetFiles(dirPath);
        string[] dirs = Directory.GetDirectories(dirPath);
        foreach (string file in files)
        {
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        // Subfolders must go before the folder itself, because Directory.Delete with false refuses
        // a folder that still has content.
        foreach (string dir in dirs)
            DeleteDirectory(dir);
        Directory.Delete(dirPath, false);
    }

    /// <summary>
    /// For a non-empty path, true means the folder now exists and was emptied, even if it was
    /// missing before. An empty path gives true with nothing done. After a failure part of the
    /// content may already be deleted.
    /// </summary>
    public static bool SafeClearDir(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath))
            return true;
        try
        {
            if (Directory.Exists(folderPath))
                DeleteDirectory(folderPath);
            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeClearDir failed! path = {0} with err = {1}", folderPath, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// True means there is nothing left to delete, so an empty path or a missing folder counts as
    /// success. A failure part way leaves the rest of the tree in place.
    /// </summary>
    public static bool SafeDeleteDir(string folderPath)
    {
        if (string.IsNullOrEmpty(folderPath) || !Directory.Exists(folderPath))
            return true;
        try
        {
            DeleteDirectory(folderPath);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// As with SafeDeleteDir, a file that is not there counts as deleted.
    /// </summary>
    public static bool SafeDeleteFile(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
            return true;
        try
        {
            File.SetAttributes(filePath, FileAttributes.Normal);
            File.Delete(filePath);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeDeleteFile failed! path = {0} with err: {1}", filePath, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// A missing source gives true, so a true result does not prove that the destination exists.
    /// </summary>
    public static bool SafeRenameFile(string sourceFileName, string destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName))
            return false;
        if (!File.Exists(sourceFileName))
            return true;
        try
        {
            // This form of File.Move throws when the destination exists, so it is removed first.
            // If that deletion fails, its result is not looked at, but the move then throws and
            // the method returns false. If the move itself fails, the old destination is already
            // gone.
            SafeDeleteFile(destFileName);
            File.SetAttributes(sourceFileName, FileAttributes.Normal);
            File.Move(sourceFileName, destFileName);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// A missing source gives false here, unlike in SafeRenameFile.
    /// </summary>
    public static bool SafeCopyFile(string fromFile, string toFile)
    {
        if (string.IsNullOrEmpty(fromFile) || !File.Exists(fromFile))
            return false;
        try
        {
            CheckFileAndCreateDirWhenNeeded(toFile);
            // Deleting first also clears a read-only flag, which would make File.Copy fail even
            // with overwriting allowed.
            SafeDeleteFile(toFile);
            File.Copy(fromFile, toFile, true);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Hashes the UTF-8 bytes of the text and gives 32 lower-case hex digits.
    /// </summary>
    public static string md5(string source)
    {
        byte[] digest = MD5.HashData(Encoding.UTF8.GetBytes(source));
        var text = new StringBuilder(32);
        // "x" writes a small byte as one digit, so it is padded: 10 gives "a" and then "0a".
        // Without that, digits would shift and the length would vary.
        foreach (byte b in digest)
            text.Append(b.ToString("x", CultureInfo.InvariantCulture).PadLeft(2, '0'));
        return text.ToString().PadLeft(32, '0');
    }

    public static string md5file(string file)
    {
        using FileStream stream = File.OpenRead(file);
        // The file is opened before this try, so a missing or locked file throws to the caller,
        // while an error during reading gives an empty text.
        try
        {
            byte[] digest = MD5.HashData(stream);
            var text = new StringBuilder(32);
            foreach (byte b in digest)
                text.Append(b.ToString("x2", CultureInfo.InvariantCulture));
            return text.ToString();
        }
        catch (Exception ex)
        {
            EngineLog.Info("md5file() fail, error:" + ex.Message);
            return "";
        }
    }

    public static void ClearMemory()
    {
        GC.Collect();
        Resources.UnloadUnusedAssets();
    }

    public static void ClearEvent(object t, string eventName)
    {
    }

    /// <summary>
    /// GetEvents lists public events only, so non-public ones keep their handlers.
    /// </summary>
    public static void ClearAllEvents(object objectHasEvents)
    {
        foreach (EventInfo ev in objectHasEvents.GetType().GetEvents())
            ClearEvents(objectHasEvents, ev.Name);
    }

    /// <summary>
    /// Takes off each handler through the event's own remove accessor instead of emptying the
    /// field. A null object, an unknown name or an event without handlers leaves nothing to do.
    /// </summary>
    public static void ClearEvents(object? objectHasEvents, string eventName)
    {
        if (objectHasEvents is null)
            return;
        Delegate[]? handlers = GetObjectEventList(objectHasEvents, eventName);
        if (handlers is null)
            return;
        EventInfo? ev = objectHasEvents.GetType().GetEvent(eventName);
        // The handlers are in a separate array, so removing them does not disturb the loop.
        foreach (Delegate handler in handlers)
            ev?.RemoveEventHandler(objectHasEvents, handler);
    }

    /// <summary>
    /// Relies on C# keeping a field-like event in a private field of the same name. An event with
    /// hand-written accessors has no such field and gives null, as does an event without handlers.
    /// Private fields of base classes are not found through the derived type, so an inherited event
    /// also gives null.
    /// </summary>
    public static Delegate[]? GetObjectEventList(object p_Object, string p_EventName)
    {
        FieldInfo? field = p_Object.GetType().GetField(p_EventName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static);
        if (field is null)
            return null;
        if (field.GetValue(field.IsStatic ? null : p_Object) is Delegate d)
        {
            Delegate[] list = d.GetInvocationList();
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "EventName {0}   COunt  {1}", p_EventName, list.Length));
            return list;
        }
        EngineLog.Info("EventName " + p_EventName + "   null");
        return null;
    }

    /// <summary>
    /// The colour written as #RRGGBB (alpha digits after the sixth are not read), or #RGB / #RGBA
    /// with each digit doubled; alpha is always 1. Anything else is opaque white.
    /// </summary>
    public static Color HexToColor(string hex)
    {
        if (!s_hex.IsMatch(hex))
            return Color.white;
        int s = hex.StartsWith('#') ? 1 : 0;
        // "$" also matches before a final line break, which is not a digit.
        string digits = hex[s..].TrimEnd('\n');
        // Only 3 or 4 digits can reach this branch. Each of the first three is doubled and a
        // fourth is dropped: "1af" becomes "11aaff".
        if (digits.Length < 6)
            digits = new string(new[] { digits[0], digits[0], digits[1], digits[1], digits[2], digits[2] });
        // Each pair of digits is scaled from 0-255 to 0-1: "#ff8000" gives red 1, green 128 / 255
        // = 0.502 and blue 0.
        return new Color(HexByte(digits, 0) / 255f, HexByte(digits, 2) / 255f, HexByte(digits, 4) / 255f, 1f);
    }

    /// <summary>
    /// Sets the crash reporter's static switch to status by reflection, so a build without that
    /// assembly gets a logged error here instead of an exception in the caller.
    /// </summary>
    public static void However(bool status)
    {
        try
        {
            string typeName = Encoding.UTF8.GetString(Convert.FromBase64String(ReporterTypeName64));
            string propertyName = Encoding.UTF8.GetString(Convert.FromBase64String(ReporterSwitchName64));
            Type type = Type.GetType(typeName, throwOnError: true)!;
            // A missing property is thrown as an exception so that it ends in the same catch as a
            // missing type.
            PropertyInfo property = type.GetProperty(propertyName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
                ?? throw new MissingMemberException(type.FullName, propertyName);
            property.SetValue(null, status);
            // The value is read back from the property, so the log shows what the reporter holds,
            // not just what was asked for.
            EngineLog.Info("ReportState " + Convert.ToString(property.GetValue(null), CultureInfo.InvariantCulture));
        }
        catch (Exception ex)
        {
            EngineLog.Error("ReportStateError " + ex.Message);
        }
    }

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float time) => DebugDraw.Line(start, end, color, time);

    /// <summary>
    /// Overwriting a read-only file would throw, so its attributes are reset first. Exceptions are
    /// left to the callers, which call this inside their try.
    /// </summary>
    private static void PrepareToWrite(string outFile)
    {
        CheckFileAndCreateDirWhenNeeded(outFile);
        if (File.Exists(outFile))
            File.SetAttributes(outFile, FileAttributes.Normal);
    }

    /// <summary>
    /// Reads the two hex digits starting at the given place; HexToColor has already checked the
    /// digits and made sure there are at least six.
    /// </summary>
    private static int HexByte(string digits, int at) => int.Parse(digits.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
