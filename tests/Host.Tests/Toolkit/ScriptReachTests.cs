/*
 * Drives UI components from Lua in one test: a script sets a threshold, adds listeners, clears a
 * handler and calls a method, then simulated pointer frames make the listeners fill the Lua table
 * Seen, which C# reads back as one string.
 */
using VireoEngine;
using VireoEngine.Lua;
using VireoEngine.Tests.UI;
using VireoEngine.UI;

namespace Host.Tests.Toolkit;

public sealed class ScriptReachTests : UIFixture
{
    [Fact]
    public void Scripts_set_the_long_press_threshold_bind_its_events_and_silence_a_drag_event()
    {
        HostScriptBindings.EnsureRegistered();
        using var env = new LuaEnv();
        GameObject go = ImageBox("A", Canvas.transform, 0f, 0f, 100f, 100f).gameObject;
        env.Global.Set("press", go.AddComponent<UIPointerLongPress>());
        env.Global.Set("drag", go.AddComponent<UIPointerDrag>());
        env.Global.Set("grow", Box("T", Canvas.transform, 0f, 0f, 100f, 100f).AddComponent<TextAutoScroll>());
        env.DoString("""
            Seen = {}
            press.durationThreshold = 0.2
            press.onLongPress:AddListener(function() Seen[#Seen + 1] = 'long' end)
            drag.onDrag:AddListener(function(e) Seen[#Seen + 1] = string.format('drag%d', e.delta.X) end)
            drag.onBeginDrag = nil
            grow:AddStepLength()
            """);
        // The press is 0.125 s old on the second frame and 0.25 s on the third, past the 0.2
        // threshold; the move from 10 to 30 then gives the drag its 20.
        Frame(10f, 50f, true, 0.125f);
        Frame(10f, 50f, true, 0.125f);
        Frame(10f, 50f, true, 0.125f);
        Frame(30f, 50f, true, 0.125f);
        Frame(30f, 50f, false, 0.125f);
        Assert.Equal("long,drag20", (string)env.DoString("return table.concat(Seen, ',')")[0]!);
        Assert.Equal(15f, ((RectTransform)GameObject.Find("T")!.transform).offsetMax.Y);
    }
}
