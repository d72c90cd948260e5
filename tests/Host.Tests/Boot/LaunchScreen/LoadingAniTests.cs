/*
 * Checks the animated loading caption by stepping the world in short fixed frames and reading the
 * text after them. Caption builds the object tree, and Record turns the frames into a list of text
 * changes with their times, which the timing test compares with a schedule. The editor-mode test
 * uses LuaHostFixture instead of a bare World, because there the caption depends on the resource
 * manager.
 */
using Host.Tests.Core;
using VireoEngine;

namespace Host.Tests.Boot.LaunchScreen;

public sealed class LoadingAniTests
{
    private const float Dt = 0.01f;

    private static (LoadingAni Ani, Text Caption) Caption(GameObject? parent = null)
    {
        var go = new GameObject("LoadingAni", typeof(RectTransform));
        if (parent is not null)
            go.transform.SetParent(parent.transform, false);
        var label = new GameObject("Label", typeof(RectTransform));
        label.transform.SetParent(go.transform, false);
        Text caption = label.AddComponent<Text>();
        // The animation is added last, when the label and its text are already in place below it.
        return (go.AddComponent<LoadingAni>(), caption);
    }

    /// <summary>Each change of the caption with the time it was seen, from the first frame on.</summary>
    private static List<(float Time, string Text)> Record(World world, Text caption, float seconds)
    {
        var seen = new List<(float, string)>();
        string last = caption.text;
        // The extra half frame keeps rounding in i * Dt from dropping the last step: 5.3 s gives
        // 530 frames.
        for (int i = 1; i * Dt <= seconds + Dt / 2; i++)
        {
            world.Step(Dt);
            if (caption.text != last)
            {
                last = caption.text;
                seen.Add((i * Dt, last));
            }
        }
        return seen;
    }

    [Fact]
    public void The_caption_shows_the_prefix_then_one_two_three_dots_and_restarts_every_two_and_a_half_seconds()
    {
        using var world = new World();
        var (_, caption) = Caption();

        List<(float Time, string Text)> seen = Record(world, caption, 5.3f);

        Assert.Equal(["Loading", "Loading.", "Loading..", "Loading...", "Loading", "Loading.", "Loading..", "Loading...", "Loading"],
            seen.Take(9).Select(s => s.Text));
        // Offsets count from the first change, so any delay before the animation begins does not
        // matter.
        float start = seen[0].Time;
        // The first dot comes after 0.1 s and the next two 0.8 s apart (0.9, 1.7); the restart at
        // 2.5 repeats the same offsets plus 2.5. Each may be off by one and a half frames, 0.015
        // s.
        float[] offsets = [0f, 0.1f, 0.9f, 1.7f, 2.5f, 2.6f, 3.4f, 4.2f, 5.0f];
        for (int i = 0; i < offsets.Length; i++)
            Assert.InRange(seen[i].Time - start, offsets[i] - 1.5f * Dt, offsets[i] + 1.5f * Dt);
    }

    [Fact]
    public void Destroying_the_caption_stops_the_animation()
    {
        using var world = new World();
        var (ani, caption) = Caption();
        // 0.2 s gets the animation under way before its object is destroyed.
        world.Step(Dt, 20);
        EngineObject.Destroy(ani.gameObject);
        world.Step(Dt);
        string shown = caption.text;

        // 3 s is longer than a whole 2.5 s cycle, so an animation still alive would have changed
        // the text.
        world.Step(Dt, 300);

        Assert.Equal(shown, caption.text);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void ShowText_replaces_the_caption_until_the_next_step_of_the_animation()
    {
        using var world = new World();
        var (ani, caption) = Caption();
        world.Step(Dt, 5);

        ani.ShowText("Hello");

        // Read without another frame in between, since the animation's next step may overwrite the
        // text.
        Assert.Equal("Hello", caption.text);
    }

    [Fact]
    public void In_editor_mode_the_caption_waits_for_the_resource_manager_and_keeps_its_font_when_the_chinese_font_is_missing()
    {
        using var f = new LuaHostFixture();
        // A fresh manager is not initialised until it is told to be.
        Assert.NotNull(f.Resources.Manager);
        // Installed before the caption exists, so its first look at the mode already gets true.
        f.Env.DoString("CS.VireoEngine.Lua.LuaHooks.Install('AssetBundleUtility.IsEditorMode', function() return true end)");
        var font = new Font("own");
        var (_, caption) = Caption();
        caption.font = font;

        f.Step(30);
        Assert.Equal("", caption.text);

        // Initialises the resource manager, which the caption was waiting for while it stayed
        // empty during the 30 steps above.
        f.Load(loadScripts: false);
        f.Step(20);

        Assert.StartsWith("加载中", caption.text);
        Assert.Same(font, caption.font);
    }
}
