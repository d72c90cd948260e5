/*
 * Checks that bones, slots and animations are read from skeleton JSON, that a posed skeleton can
 * return to its set-up pose, and that broken files are refused with a reason. The reader reports a
 * bad file by throwing FormatException, while the SkeletonAnimation component turns the failure
 * into a log line and stays invalid. The component tests advance time through _world.Step; each
 * case has its own World, disposed after it.
 */
using System.Text;

namespace VireoEngine.Tests.Skeleton;

public class SkeletonDataTests : IDisposable
{
    /// <summary>
    /// Only the head sets every bone value and only the face sets a color, so the other entries
    /// show the defaults. One animation name begins with the other, so a lookup by prefix would not
    /// do.
    /// </summary>
    private const string Body = """
        {
          "skeleton": { "name": "body" },
          "bones": [
            { "name": "root" },
            { "name": "hip", "parent": "root", "y": 2 },
            { "name": "head", "parent": "hip", "length": 1.5, "x": 0.25, "y": 3, "rotation": 90, "scaleX": 2, "scaleY": 0.5 }
          ],
          "slots": [
            { "name": "body", "bone": "hip", "attachment": "body" },
            { "name": "face", "bone": "head", "color": "ff800040", "attachment": "face" }
          ],
          "animations": { "animation": { "duration": 2.5 }, "animation1": { "duration": 1 } },
          "skins": { "default": {} }
        }
        """;

    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Bones_slots_and_animations_are_read_with_their_set_up_pose()
    {
        SkeletonData data = SkeletonJson.Read("file", Encoding.UTF8.GetBytes(Body));
        // The name inside the JSON wins over the "file" passed to Read.
        Assert.Equal("body", data.name);
        Assert.Equal(["root", "hip", "head"], data.Bones.Select(b => b.Name));
        BoneData head = data.FindBone("head")!;
        // The index 2 is the bone's place in the file's list.
        Assert.Equal(("hip", 2, 1.5f, 0.25f, 3f, 90f, 2f, 0.5f), (head.Parent!.Name, head.Index, head.Length, head.X, head.Y, head.Rotation, head.ScaleX, head.ScaleY));
        Assert.Null(data.Bones[0].Parent);
        SlotData face = data.FindSlot("face")!;
        // The text holds two hex digits each for red, green, blue and alpha: ff, 80, 00, 40 are
        // 255, 128, 0, 64. Comparing as Color32 avoids differences between fractions.
        Assert.Equal(("head", "face", (Color32)new Color32(255, 128, 0, 64)), (face.BoneData.Name, face.AttachmentName, (Color32)face.Color));
        Assert.Equal(Color.white, data.FindSlot("body")!.Color);
        Assert.Equal(["animation", "animation1"], data.Animations.Select(a => a.Name));
        Assert.Equal(2.5f, data.FindAnimation("animation")!.Duration);
        // Names are matched by case.
        Assert.Null(data.FindAnimation("Animation"));
    }

    [Fact]
    public void A_skeleton_goes_back_to_its_set_up_pose()
    {
        var skeleton = new VireoEngine.Skeleton(SkeletonJson.Read("file", Encoding.UTF8.GetBytes(Body)));
        Bone head = skeleton.FindBone("head")!;
        // The parent must be this skeleton's own live bone, not just a bone of the same name.
        Assert.Same(skeleton.FindBone("hip"), head.Parent);
        head.Rotation = 10f;
        head.X = 7f;
        Slot face = skeleton.FindSlot("face")!;
        face.Color = Color.red;
        face.AttachmentName = null;
        skeleton.SetToSetupPose();
        Assert.Equal((90f, 0.25f, "face"), (head.Rotation, head.X, face.AttachmentName));
        Assert.Equal(skeleton.Data.FindSlot("face")!.Color, face.Color);
    }

    /// <summary>
    /// Some rows are valid JSON that breaks a rule of the format. A parent must be listed before
    /// its children, which also rules out loops. 1e39 is a proper number but exceeds the largest
    /// float, about 3.4e38. "+fffffff" has the right eight characters, but a sign is no hex digit.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[]", "top level")]
    [InlineData("{}", "no \"bones\"")]
    [InlineData("""{"bones":[]}""", "no \"bones\"")]
    [InlineData("""{"bones":[{"name":"root","parent":"x"}]}""", "is the root")]
    [InlineData("""{"bones":[{"name":"root"},{"name":"b"}]}""", "only the first bone")]
    [InlineData("""{"bones":[{"name":"root"},{"name":"a","parent":"b"},{"name":"b","parent":"root"}]}""", "not listed before")]
    [InlineData("""{"bones":[{"name":"root"},{"name":"root","parent":"root"}]}""", "listed twice")]
    [InlineData("""{"bones":[{"name":""}]}""", "no name")]
    [InlineData("""{"bones":[{"name":7}]}""", "not a text")]
    [InlineData("""{"bones":[7]}""", "not an object")]
    [InlineData("""{"bones":[{"name":"root","x":"1"}]}""", "finite number")]
    [InlineData("""{"bones":[{"name":"root","rotation":1e39}]}""", "finite number")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"arm"}]}""", "unknown bone")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s"}]}""", "names no bone")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root","color":"red"}]}""", "rrggbbaa")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":[{"name":"s","bone":"root","color":"+fffffff"}]}""", "rrggbbaa")]
    [InlineData("""{"bones":[{"name":"root"}],"slots":{}}""", "not a list")]
    [InlineData("""{"bones":[{"name":"root"}],"animations":{"a":{"duration":-1}}}""", "lasts -1")]
    [InlineData("""{"bones":[{"name":"root"}],"animations":{"a":{"duration":1},"a":{"duration":2}}}""", "listed twice")]
    [InlineData("""{"bones":[{"name":"root"}],"animations":{"a":3}}""", "not an object")]
    [InlineData("""{"bones":[{"name":"root"}],"animations":[]}""", "not an object")]
    public void Bad_files_are_refused_with_what_is_wrong(string json, string why)
    {
        FormatException ex = Assert.Throws<FormatException>(() => SkeletonJson.Read("bad", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(why, ex.Message);
    }

    [Fact]
    public void Deep_nesting_is_refused_as_a_bad_file()
    {
        // The brackets balance and sit under a key the other files here do not use, so depth is
        // the only thing wrong. The refusal must still be a FormatException, as for other bad
        // files.
        string json = """{"bones":[{"name":"root","extra":""" + new string('[', 200) + new string(']', 200) + "}]}";
        Assert.Throws<FormatException>(() => SkeletonJson.Read("deep", Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void The_component_plays_on_the_engine_clock()
    {
        var go = new GameObject("page");
        SkeletonAnimation anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonJson = new TextAsset("body", Body);
        // Called by hand so that AnimationState exists before the first step and the handler can
        // be added to it.
        anim.Initialize(false);
        var log = new List<string>();
        anim.AnimationState!.Complete += e => log.Add(e.Animation.Name + " " + e.TrackTime);
        anim.AnimationState.SetAnimation(0, "animation1", true);
        // Eight steps of 0.25 s make 2 s, two loops of animation1. The log shows that TrackTime
        // runs on to 2 instead of starting over, and quarters add up exactly in a float, so the
        // texts match.
        _world.Step(0.25f, 8);
        Assert.Equal(["animation1 1", "animation1 2"], log);
        Assert.Equal(["root", "hip", "head"], anim.skeleton!.Bones.Select(b => b.Data.Name));
    }

    [Fact]
    public void A_component_with_an_unreadable_file_logs_why_and_stays_without_a_skeleton()
    {
        using var capture = new LogCapture();
        var go = new GameObject("page");
        SkeletonAnimation anim = go.AddComponent<SkeletonAnimation>();
        anim.skeletonJson = new TextAsset("broken", "{\"bones\":[]}");
        // Initialize is not called here, so the component reads the file by itself, and the
        // failure must not escape from the step.
        _world.Step(0.1f);
        Assert.False(anim.valid);
        Assert.Null(anim.AnimationState);
        Assert.Contains(capture.Lines, l => l.Contains("Skeleton \"broken\" cannot be read"));
    }
}
