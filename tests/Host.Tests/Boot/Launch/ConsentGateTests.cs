/*
 * Checks the two consent gates of the launch scene, along with the name and identity-number rules
 * behind the first. Tests that need a gate build the scene through the shared fixture, step frames
 * until the opening has played, then call the button handlers directly. Outcomes are read back
 * from the save files, the world's quit flag, the log and the gate objects. A saved consent
 * decides whether the gates appear, so it has to be written before the scene starts.
 */
using System.Numerics;
using VireoEngine;
using VireoEngine.UI;

namespace Host.Tests.Boot.Launch;

/// <summary>The identity and privacy-policy gates of the launch scene.</summary>
public sealed class ConsentGateTests : IDisposable
{
    private readonly LaunchFixture _f = new(RuntimePlatform.Editor);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A lone 张 is too short, while 张a has the length but fails on its second character.
    /// </summary>
    [Theory]
    [InlineData("张", false)]
    [InlineData("张三", true)]
    [InlineData("一二三四", true)]
    [InlineData("张a", false)]
    [InlineData("Li Lei", false)]
    [InlineData("", false)]
    public void A_name_is_two_or_more_characters_of_the_CJK_range_and_nothing_else(string name, bool valid) =>
        Assert.Equal(valid, Identification.IsChinese(name));

    /// <summary>
    /// 110105194912310021 splits into region 110105, year 1949, month 12, day 31, sequence 002 and
    /// check character 1. Dropping the century 19 leaves sixteen characters and still passes. Month
    /// 13, day 32, a region starting with 0 and a missing last character are refused.
    /// </summary>
    [Theory]
    [InlineData("110105194912310021", true)]
    [InlineData("11010519491231002x", true)]
    [InlineData("11010519491231002X", true)]
    [InlineData("1101054912310021", true)]
    [InlineData("110105194913310021", false)]
    [InlineData("110105194912320021", false)]
    [InlineData("010105194912310021", false)]
    [InlineData("11010519491231002", false)]
    [InlineData("", false)]
    public void An_identity_number_has_its_region_optional_century_date_sequence_and_check_character(string id, bool valid) =>
        Assert.Equal(valid, Identification.IsValidChineseId(id));

    [Theory]
    [InlineData(RuntimePlatform.Editor, false, true)]
    [InlineData(RuntimePlatform.Editor, true, false)]
    [InlineData(RuntimePlatform.Android, false, false)]
    [InlineData(RuntimePlatform.Desktop, false, false)]
    public void The_launch_shows_both_gates_only_where_a_consent_is_still_due(RuntimePlatform platform, bool agreed, bool shown)
    {
        // Replaces the fixture's editor platform before the scene is built. On Android and Desktop
        // neither gate opens, even with nothing saved.
        _f.World.App.Platform = platform;
        if (agreed)
            SaveFiles.Save("NoAdultAgreed", true);
        _f.Start(0);
        // The condition is never true, so this steps exactly two frames.
        _f.RunUntil(() => false, 2);
        Assert.Equal(shown, Gate("IdentifyGate").activeSelf);
        Assert.Equal(shown, Gate("PolicyGate").activeSelf);
    }

    [Theory]
    [InlineData("张三", "110105194912310021", true)]
    [InlineData("张", "110105194912310021", false)]
    [InlineData("张三", "110105194913310021", false)]
    [InlineData("", "", false)]
    public void Passing_the_identity_gate_saves_the_consent_and_closes_it_without_the_policy_gate_outside_a_China_build(string name, string id, bool passes)
    {
        Identification gate = OpenIdentityGate();
        gate.in1!.text = name;
        gate.in2!.text = id;
        gate.ClickedYesBtn();
        _f.RunUntil(() => false, 2);

        Assert.Equal(passes, SaveFiles.LoadBool("NoAdultAgreed", false));
        // A plain lookup, because Gate would throw if the closed gate were gone from the world.
        Assert.Equal(passes, GameObject.Find("IdentifyGate") == null);
        // OpenIdentityGate has cleared the log, so a match can only come from after the opening.
        Assert.Equal(!passes, _f.Log.Texts.Any(t => t.EndsWith("请输入正确格式的姓名和身份证号！", StringComparison.Ordinal)));
        // The policy gate was activated by the launch but never shown: it stays scaled to nothing and transparent.
        PolicyGate policy = Gate("PolicyGate").GetComponent<PolicyGate>()!;
        Assert.Equal(Vector3.Zero, policy.container!.localScale);
        Assert.Equal(0f, policy.GetComponent<CanvasGroup>()!.alpha);
        Assert.False(_f.World.QuitRequested);
    }

    [Fact]
    public void Refusing_the_identity_gate_quits()
    {
        OpenIdentityGate().ClickedNoBtn();
        Assert.True(_f.World.QuitRequested);
        Assert.False(SaveFiles.LoadBool("NoAdultAgreed", false));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_policy_gate_records_acceptance_and_closes_or_quits_without_saving(bool accept)
    {
        OpenIdentityGate();
        PolicyGate policy = Gate("PolicyGate").GetComponent<PolicyGate>()!;
        // Shown by hand, since opening the identity gate leaves this one unshown. The forty frames
        // after it, about 0.67 seconds, let it reach full scale.
        policy.Show();
        _f.RunUntil(() => false, 40);
        Assert.Equal(Vector3.One, policy.container!.localScale);
        Assert.False(policy.block!.activeSelf);

        if (accept)
            policy.ClickedYesBtn();
        else
            policy.ClickedNoBtn();
        _f.RunUntil(() => false, 40);

        Assert.Equal(accept, SaveFiles.LoadBool("Agreed", false));
        Assert.Equal(!accept, _f.World.QuitRequested);
        Assert.Equal(!accept, policy.gameObject.activeSelf);
    }

    [Fact]
    public void The_policy_address_carries_its_page_and_token()
    {
        OpenIdentityGate();
        PolicyGate policy = Gate("PolicyGate").GetComponent<PolicyGate>()!;
        // Only the scheme and the ending are pinned, so a change of host passes.
        Assert.StartsWith("https://", policy.url, StringComparison.Ordinal);
        Assert.EndsWith("/live.php?token=Qw7ZpLm3Rt9XvB2nKd8FsJ4hYc6GaE1u", policy.url, StringComparison.Ordinal);
    }

    /// <summary>The launch scene in the editor with no consent saved: both gates open, the identity gate scaled in.</summary>
    private Identification OpenIdentityGate()
    {
        _f.Start(0);
        _f.RunUntil(() => false, 40);
        Identification gate = Gate("IdentifyGate").GetComponent<Identification>()!;
        // A gate that has not finished opening fails here, before a caller clicks on it.
        Assert.Equal(Vector3.One, gate.container!.localScale);
        _f.Log.Clear();
        return gate;
    }

    /// <summary>
    /// Searches the world's whole object list, which also yields gates that are inactive. Single
    /// throws when no root object, or more than one, has the name.
    /// </summary>
    private static GameObject Gate(string name) =>
        World.Current.AllObjects.Single(o => o.name == name && o.transform.parent == null);
}
