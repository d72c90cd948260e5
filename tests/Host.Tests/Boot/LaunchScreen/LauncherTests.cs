/*
 * Checks the launch screen's launcher: binding its group and slider, moving the bar, showing a
 * status, fading out and surviving a scene change. LaunchScreen builds the objects by hand inside
 * the World each test creates first. InitGo gives the launcher its group before a test moves the
 * bar or fades it, while the status text is assigned directly.
 */
using VireoEngine;
using VireoEngine.UI;

namespace Host.Tests.Boot.LaunchScreen;

public sealed class LauncherTests
{
    /// <summary>"LoadingCanvasGroup" with its group, a slider one level down, and a status text.</summary>
    private static (GameObject Group, Slider Slider, Text Status) LaunchScreen()
    {
        var group = new GameObject("LoadingCanvasGroup", typeof(RectTransform));
        group.AddComponent<CanvasGroup>();
        // The slider hangs below this object and not directly below the group, so the launcher has
        // to search deeper than the first level.
        var bar = new GameObject("Bar", typeof(RectTransform));
        bar.transform.SetParent(group.transform, false);
        var slider = new GameObject("Slider", typeof(RectTransform)).AddComponent<Slider>();
        slider.transform.SetParent(bar.transform, false);
        Text status = new GameObject("Status", typeof(RectTransform)).AddComponent<Text>();
        return (group, slider, status);
    }

    [Fact]
    public void InitGo_binds_the_group_and_the_first_slider_below_it_and_the_bar_follows_the_value()
    {
        using var world = new World();
        var (group, slider, _) = LaunchScreen();
        UILauncher launcher = UILauncher.Instance;

        launcher.InitGo(group);

        Assert.Same(group.GetComponent<CanvasGroup>(), launcher.sliderGroup);
        Assert.Same(slider, launcher.slider);
        // Covers both ends of the range; the float results are compared to five decimals.
        foreach (float p in new[] { 0f, 0.02f, 0.2f, 1f })
        {
            launcher.SetValue(p);
            Assert.Equal(p, slider.normalizedValue, 5);
            Assert.Equal(p, launcher.progress, 5);
        }
    }

    [Fact]
    public void The_status_text_shows_what_it_is_given()
    {
        using var world = new World();
        var (_, _, status) = LaunchScreen();
        UILauncher launcher = UILauncher.Instance;
        launcher.statusText = status;

        launcher.SetSatus("更新中");

        Assert.Equal("更新中", status.text);
    }

    [Fact]
    public void HideSlider_fades_the_group_out_over_four_tenths_of_a_second()
    {
        using var world = new World();
        var (group, _, _) = LaunchScreen();
        UILauncher launcher = UILauncher.Instance;
        launcher.InitGo(group);
        CanvasGroup canvasGroup = group.GetComponent<CanvasGroup>()!;

        launcher.HideSlider();
        // Two steps make 0.25 s, still inside the 0.4 s fade, so the alpha must lie strictly
        // between 0 and 1.
        world.Step(0.125f);
        world.Step(0.125f);
        Assert.InRange(canvasGroup.alpha, 0.01f, 0.99f);

        // Three more steps bring the total to 0.625 s, past the end of the fade, where the alpha
        // must be exactly 0.
        world.Step(0.125f, 3);
        Assert.Equal(0f, canvasGroup.alpha);
    }

    [Fact]
    public void The_launcher_lives_on_a_persistent_object()
    {
        using var world = new World();
        UILauncher launcher = UILauncher.Instance;

        world.LoadScene("Next", 1, static _ => { });
        // Gives the scene change a frame before the checks. Getting the same launcher back shows
        // that Instance did not build a replacement.
        world.Step(1 / 60f);

        Assert.False(launcher == null);
        Assert.Same(launcher, UILauncher.Instance);
    }
}
