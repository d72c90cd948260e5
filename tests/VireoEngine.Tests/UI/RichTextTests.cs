/*
 * Checks rich text in two stages: RichText.Parse splits a string into styled runs, and a Text
 * component places and colours those runs as drawn lines. The parsing test compares runs in the
 * short notation of Describe. The others draw through Label, which sets up a backend and a label
 * and steps one frame, and most compare the lines as Placed writes them.
 */
using System.Numerics;
using VireoEngine.Tests.Rendering;

namespace VireoEngine.Tests.UI;

public sealed class RichTextTests : UIFixture
{
    private static string Describe(TextRun r)
    {
        // The brackets make spaces and line breaks at a run's edges visible. Style marks follow in
        // a fixed order, whatever the nesting of the tags; a run without its own colour or size
        // gets no mark for it.
        string s = "[" + r.Text + "]";
        if (r.Bold)
            s += "b";
        if (r.Italic)
            s += "i";
        if (r.Color is { } c)
        {
            Color32 c32 = c;
            s += $"#{c32.r:x2}{c32.g:x2}{c32.b:x2}{c32.a:x2}";
        }
        if (r.Size is { } n)
            s += "s" + n;
        return s;
    }

    [Theory]
    [InlineData("plain", "[plain]")]
    [InlineData("a <b>bold</b> word", "[a ] [bold]b [ word]")]
    [InlineData("<b><i>both</i> bold</b>", "[both]bi [ bold]b")]
    [InlineData("<color=#ff8000>orange</color>", "[orange]#ff8000ff")]
    [InlineData("<color=#11223344>see-through</color>", "[see-through]#11223344")]
    [InlineData("<color=red>named</color>", "[named]#ff0000ff")]
    [InlineData("<color=#ff0000>a<color=#0000ff>b</color>c</color>", "[a]#ff0000ff [b]#0000ffff [c]#ff0000ff")]
    [InlineData("<size=30>big</size> small", "[big]s30 [ small]")]
    [InlineData("line one\n<b>line\ntwo</b>", "[line one\n] [line\ntwo]b")]
    // Malformed, unknown or unpaired tags are text as written.
    [InlineData("<b>never closed", "[<b>never closed]")]
    [InlineData("closed </b> alone", "[closed </b> alone]")]
    [InlineData("<b><i>crossed</b></i>", "[<b>] [crossed</b>]i")]
    [InlineData("<u>unknown</u>", "[<u>unknown</u>]")]
    [InlineData("<B>case</B>", "[<B>case</B>]")]
    [InlineData("<color=#ff00>short</color>", "[<color=#ff00>short</color>]")]
    [InlineData("<color=#gg0000>hex</color>", "[<color=#gg0000>hex</color>]")]
    [InlineData("<color=>empty</color>", "[<color=>empty</color>]")]
    [InlineData("<color=nocolour>name</color>", "[<color=nocolour>name</color>]")]
    [InlineData("<size=0>zero</size>", "[<size=0>zero</size>]")]
    [InlineData("<size=-4>negative</size>", "[<size=-4>negative</size>]")]
    [InlineData("<size=99999999999>huge</size>", "[<size=99999999999>huge</size>]")]
    [InlineData("<size=1.5>half</size>", "[<size=1.5>half</size>]")]
    [InlineData("<b=1>value</b>", "[<b=1>value</b>]")]
    [InlineData("a < b > c <> <<b>>x</b>>", "[a < b > c <> <] [>x]b [>]")]
    [InlineData("<", "[<]")]
    [InlineData("<b></b>", "")]
    [InlineData("</color=#ff0000>", "[</color=#ff0000>]")]
    public void Tags_become_styled_runs_and_anything_else_stays_as_written(string text, string expected)
    {
        // A closing tag pairs only with the innermost open one. In the crossed row </b> meets an
        // open <i> and stays as text, </i> then closes the italics, and <b> is left unpaired and
        // is text too. An empty pair gives no run.
        Assert.Equal(expected, string.Join(" ", RichText.Parse(text).Select(Describe)));
    }

    private (RecordingBackend Backend, Text Text) Label(string content, bool rich = true)
    {
        var backend = new RecordingBackend();
        RenderPipeline.Install(World, backend);
        // The box spans y from 100 to 300, so the first line's top is at 300.
        Text text = Box("Label", Canvas.transform, 100f, 100f, 600f, 200f).AddComponent<Text>();
        text.fontSize = 20;
        text.text = content;
        text.supportRichText = rich;
        text.color = Color.white;
        World.Step(1f / 60f);
        return (backend, text);
    }

    private static string Placed(TextLine l) => $"{l.Text}@{l.TopLeft.X},{l.TopLeft.Y}:{l.Size}";

    [Fact]
    public void Runs_follow_one_another_on_a_line_that_is_as_tall_as_its_largest_run_and_share_its_bottom()
    {
        // The headless font measures a Latin letter half its size wide.
        (RecordingBackend backend, _) = Label("ab<size=40>CD</size>e\nnext");
        // At size 20 a letter is 10 wide, so CD starts at 120; at size 40 it is 20 wide, so e
        // starts at 160. The line is 40 tall, from 300 down to 260, and the smaller runs start at
        // 280 to end at the same bottom.
        Assert.Equal(["ab@100,280:20", "CD@120,300:40", "e@160,280:20", "next@100,260:20"], backend.Lines.Select(Placed));
    }

    [Fact]
    public void Bold_draws_its_run_twice_side_by_side_and_a_colour_tag_replaces_the_text_colour()
    {
        (RecordingBackend backend, _) = Label("<b>bo</b><color=#00ff00>go</color>");
        // The second copy is one unit to the right but does not widen the run: go starts at 120,
        // just after two letters of 10.
        Assert.Equal(["bo@100,300:20", "bo@101,300:20", "go@120,300:20"], backend.Lines.Select(Placed));
        Assert.Equal(Color.white, backend.Lines[0].Color);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), backend.Lines[2].Color);
    }

    [Fact]
    public void Without_rich_text_the_tags_are_drawn_as_written()
    {
        (RecordingBackend backend, _) = Label("<b>bo</b>", rich: false);
        Assert.Equal(["<b>bo</b>@100,300:20"], backend.Lines.Select(Placed));
    }

    [Fact]
    public void A_tag_colour_still_takes_the_state_tint_and_the_group_alpha()
    {
        (RecordingBackend backend, Text text) = Label("<color=#ff0000>x</color>");
        text.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        text.tintColor = new Color(0.5f, 1f, 1f, 1f);
        // Label has already drawn a frame without the tint and group, so its line is dropped
        // before the next step.
        backend.Lines.Clear();
        World.Step(1f / 60f);
        // Red times the tint's 0.5 gives 0.5, green and blue stay 0, and the group halves the
        // alpha of 1.
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), backend.Lines.Single().Color);
    }
}
