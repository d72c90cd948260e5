/*
 * Checks the static GameUtility helpers for colours, time, paths, child search, platform and
 * screen state, debug lines, memory and UI hits. Many cases set a value on the engine side first,
 * such as the world's clock, data path or platform, and the helper's result must follow it. The
 * helpers take no world argument, so _world has to exist before they are called, and Dispose
 * removes it after each case. The pointer test adds FixedCaster, which reports hits chosen by the
 * test.
 */
using System.Numerics;
using VireoEngine;
using VireoEngine.UI;

namespace Host.Tests.Core;

public class GameUtilityTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose()
    {
        // The override is static, not part of this instance, so a value left in place could reach
        // later cases.
        Screen.OrientationOverride = null;
        _world.Dispose();
    }

    /// <summary>
    /// Three digits are doubled, so #ABC reads as AA BB CC. Four and eight digits carry an alpha
    /// that is dropped, and with seven digits the last is ignored, so #1234567 reads as 12 34 56.
    /// One leading # is optional, and a trailing newline is accepted after it. Text that fits no
    /// form, such as five digits or a doubled #, gives white.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0)]
    [InlineData("FF8000", 255, 128, 0)]
    [InlineData("#FF800080", 255, 128, 0)]
    [InlineData("#ff8000", 255, 128, 0)]
    [InlineData("#1234567", 0x12, 0x34, 0x56)]
    [InlineData("#ABC", 0xAA, 0xBB, 0xCC)]
    [InlineData("abc", 0xAA, 0xBB, 0xCC)]
    [InlineData("#ABCD", 0xAA, 0xBB, 0xCC)]
    [InlineData("#ABC\n", 0xAA, 0xBB, 0xCC)]
    [InlineData("orange", 255, 255, 255)]
    [InlineData("", 255, 255, 255)]
    [InlineData("#12345", 255, 255, 255)]
    [InlineData("#GGG", 255, 255, 255)]
    [InlineData("##ABC", 255, 255, 255)]
    public void HexToColor_reads_rgb_and_expands_short_forms_with_opaque_alpha(string hex, int r, int g, int b)
    {
        Color c = GameUtility.HexToColor(hex);
        Assert.Equal(r / 255f, c.r, 5);
        Assert.Equal(g / 255f, c.g, 5);
        Assert.Equal(b / 255f, c.b, 5);
        // Alpha stays 1 even for #FF800080, whose last two digits ask for less.
        Assert.Equal(1f, c.a);
    }

    /// <summary>
    /// In the last row 08:00 at offset +08:00 is midnight UTC, so the stamp equals the second row's
    /// plus 123 milliseconds.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:00.000Z", "0")]
    [InlineData("2021-01-01T00:00:00.000Z", "1609459200000")]
    [InlineData("2021-01-01T08:00:00.123+08:00", "1609459200123")]
    public void GetTimeStamp_is_utc_milliseconds_of_the_engine_wall_clock(string instant, string expected)
    {
        DateTimeOffset at = DateTimeOffset.Parse(instant, System.Globalization.CultureInfo.InvariantCulture);
        // The clock returns one fixed instant, which lets the stamp be compared exactly.
        _world.WallClock = () => at;
        Assert.Equal(expected, GameUtility.GetTimeStamp());
    }

    /// <summary>
    /// The data folder's path is replaced by Assets, and backslashes in either path count as
    /// forward slashes. The whole folder path must match: /other/Data/a.png gives null although it
    /// also contains Data, and so does a relative path.
    /// </summary>
    [Theory]
    [InlineData("/game/Data", "/game/Data/Textures/a.png", "Assets/Textures/a.png")]
    [InlineData("/game/Data", "\\game\\Data\\Textures\\a.png", "Assets/Textures/a.png")]
    [InlineData("C:\\Game\\Data", "C:\\Game\\Data\\x.prefab", "Assets/x.prefab")]
    [InlineData("/game/Data", "/other/Data/a.png", null)]
    [InlineData("/game/Data", "Textures/a.png", null)]
    public void FullPathToAssetPath_maps_paths_inside_the_data_folder(string dataPath, string full, string? expected)
    {
        _world.App.DataPath = dataPath;
        Assert.Equal(expected, GameUtility.FullPathToAssetPath(full));
    }

    [Fact]
    public void FindChildRecursion_goes_depth_first_and_never_matches_the_parent()
    {
        var parent = new GameObject("X").transform;
        var first = new GameObject("first").transform;
        first.SetParent(parent);
        var grandchild = new GameObject("X").transform;
        grandchild.SetParent(first);
        // This direct child is nearer to the parent but comes after first, so a depth-first search
        // reaches the grandchild inside first before it. A breadth-first search would return this
        // one.
        new GameObject("X").transform.SetParent(parent);

        Assert.Same(grandchild, GameUtility.FindChildRecursion(parent, "X"));
        // Names are compared with case, so x does not find X.
        Assert.Null(GameUtility.FindChildRecursion(parent, "x"));
        // The grandchild is itself named X but has no children, so the start of the search does
        // not count as a match.
        Assert.Null(GameUtility.FindChildRecursion(grandchild, "X"));
    }

    /// <summary>
    /// Desktop and Editor share the name Windows, so the name alone cannot tell them apart.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "Android", true)]
    [InlineData(RuntimePlatform.IPhonePlayer, "IOS", true)]
    [InlineData(RuntimePlatform.Desktop, "Windows", false)]
    [InlineData(RuntimePlatform.Editor, "Windows", false)]
    public void Platform_names(RuntimePlatform platform, string name, bool mobile)
    {
        _world.App.Platform = platform;
        Assert.Equal(name, GameUtility.GetPlatform());
        Assert.Equal(mobile, GameUtility.IsMobile());
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait, true)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, false)]
    [InlineData(ScreenOrientation.LandscapeLeft, false)]
    public void Only_upright_portrait_is_portrait(ScreenOrientation orientation, bool portrait)
    {
        Screen.orientation = orientation;
        Assert.Equal(portrait, GameUtility.IsPortrait());
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, 0)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 1)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 2)]
    public void GetInternet_gives_the_reachability_as_a_number(NetworkReachability reachability, int expected)
    {
        _world.App.ReachabilityOverride = reachability;
        Assert.Equal(expected, GameUtility.GetInternet());
    }

    [Fact]
    public void Screen_and_random_helpers()
    {
        // The timeout is static and outlives this test, so it is saved here and put back below.
        int before = Screen.sleepTimeout;
        GameUtility.NeverSleep();
        Assert.Equal(-1, Screen.sleepTimeout);
        Screen.sleepTimeout = before;
        Assert.Equal(Screen.safeArea, GameUtility.SafeArea());
        // A fixed seed makes the 200 draws the same on each run.
        EngineRandom.InitState(7);
        for (int i = 0; i < 200; i++)
        {
            // The integer upper bound is exclusive: RandomInt(2, 5) may give 2, 3 or 4. The float
            // check accepts both ends.
            Assert.InRange(GameUtility.RandomInt(2, 5), 2, 4);
            Assert.InRange(GameUtility.Random(-1f, 1f), -1f, 1f);
        }
        Assert.Equal("a/b/c", GameUtility.FormatToVireoPath("a\\b/c"));
        Assert.Equal("a\\b\\c", GameUtility.FormatToSysFilePath("a\\b/c"));
    }

    [Fact]
    public void DrawLine_keeps_the_line_for_its_time_on_the_engine_clock()
    {
        GameUtility.DrawLine(Vector3.Zero, Vector3.One, Color.red, 0.5f);
        Assert.Equal(Color.red, Assert.Single(DebugDraw.ActiveLines(_world)).Color);
        // The line lasts 0.5 seconds. It is still there at 0.25 and gone after the next step
        // brings the clock to 0.75.
        _world.Step(0.25f);
        Assert.Single(DebugDraw.ActiveLines(_world));
        _world.Step(0.5f);
        Assert.Empty(DebugDraw.ActiveLines(_world));
    }

    [Fact]
    public void However_without_the_crash_reporter_logs_its_error_and_returns()
    {
        using var log = new LogCapture();
        GameUtility.However(false);
        string line = Assert.Single(log.Errors);
        // Only the prefix is fixed; the next check just requires some error text after it.
        Assert.StartsWith("ReportStateError ", line);
        Assert.True(line.Length > "ReportStateError ".Length);
    }

    [Fact]
    public void ClearMemory_forgets_the_loaded_resources()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.Combine("note.txt"), "hi");
        Resources.Root = dir.Path;
        TextAsset? first = Resources.Load<TextAsset>("note");
        Assert.NotNull(first);
        // The same object twice shows that loads are cached; without this, the NotSame check at
        // the end would prove nothing about ClearMemory.
        Assert.Same(first, Resources.Load<TextAsset>("note"));

        GameUtility.ClearMemory();
        // Nothing is asserted about this call: it only has to return without throwing for an
        // object that has no such event.
        GameUtility.ClearEvent(new object(), "any");

        Assert.NotSame(first, Resources.Load<TextAsset>("note"));
    }

    /// <summary>
    /// Reports the preset Hits whatever the position, and records the position so the test can see
    /// which point was asked about. Results are appended, because the list belongs to the caller.
    /// </summary>
    private sealed class FixedCaster : IUIRaycaster
    {
        public readonly List<RaycastResult> Hits = new();

        public Vector2 LastPosition;

        public void Raycast(PointerEventData eventData, List<RaycastResult> results)
        {
            LastPosition = eventData.position;
            results.AddRange(Hits);
        }
    }

    [Fact]
    public void Pointer_over_UI_needs_an_event_system_a_touch_down_and_a_hit()
    {
        var caster = new FixedCaster();
        // Registration is static, so the finally block removes the caster even when an assertion
        // fails.
        EventSystem.RegisterRaycaster(caster);
        try
        {
            Assert.False(GameUtility.IsPointerOverGameObject());

            var system = new GameObject("EventSystem").AddComponent<EventSystem>();
            Assert.Same(system, EventSystem.current);
            var back = new GameObject("back");
            var front = new GameObject("front");
            // The higher sortingOrder is added second, so getting front back shows that the
            // topmost hit is chosen, not the first in the list.
            caster.Hits.Add(new RaycastResult(back, caster, sortingOrder: 0));
            caster.Hits.Add(new RaycastResult(front, caster, sortingOrder: 5));
            // Hits are available now, but no pointer is down, so the answer is still false and the
            // out value null.
            Assert.False(GameUtility.IsPointerOverGameObject());
            Assert.False(GameUtility.GetPointerOverGameObject(out GameObject? none));
            Assert.Null(none);

            system.SetPointer(0, new Vector2(10, 20));
            Assert.True(GameUtility.IsPointerOverGameObject());
            Assert.True(GameUtility.GetPointerOverGameObject(out GameObject? pressed));
            Assert.Same(front, pressed);
            Assert.Equal(new Vector2(10, 20), caster.LastPosition);

            caster.Hits.Clear();
            // The pointer is still down here; only the hit is missing.
            Assert.False(GameUtility.GetPointerOverGameObject(out pressed));
            system.ReleasePointer(0);
            // The reverse case: a hit is available again, but the pointer has been released.
            caster.Hits.Add(new RaycastResult(back, caster));
            Assert.False(GameUtility.IsPointerOverGameObject());
        }
        finally
        {
            EventSystem.UnregisterRaycaster(caster);
        }
    }
}
