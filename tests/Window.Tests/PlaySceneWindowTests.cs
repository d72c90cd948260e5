/*
 * Walks the game by mouse from the launch scene to the play scene, then uses its screenshot and
 * model buttons, and checks sample pixels of two rendered screens. The walk happens in one Invoke,
 * where each click waits for the state it depends on: the button's picture, the scene's bottle,
 * the screenshot on show, the saved model file. LaunchRun supplies the bundles and a persistent
 * folder, and its Dispose clears both the run and the folder.
 */
using System.Numerics;
using VireoEngine;
using VireoEngine.Raylib;

namespace Window.Tests;

/// <summary>The player's launch run to the first screen, then a mouse click on its play button: the play scene as a person sees it.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlaySceneWindowTests : IDisposable
{
    private readonly WindowFixture _fx;
    private readonly LaunchRun _run;

    public PlaySceneWindowTests(WindowFixture fixture)
    {
        _fx = fixture;
        // LaunchRun refreshes the fixture in its constructor, so it is not refreshed here as well.
        _run = new LaunchRun(fixture, "playshot");
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The press and the release each get a frame of their own at the same point, since a click
    /// needs the button seen down and then up. The override is dropped afterwards.
    /// </summary>
    private void Click(Vector2 at)
    {
        _fx.Window.PointerOverride = (at, true);
        _fx.Window.RunFrame(1f / 60f);
        _fx.Window.PointerOverride = (at, false);
        _fx.Window.RunFrame(1f / 60f);
        _fx.Window.PointerOverride = null;
    }

    private static void Near(Color32 expected, Color32 actual, string where, int tolerance = 6)
    {
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    [WindowFact]
    public void A_click_on_the_play_button_opens_the_play_scene_with_its_page_art_tray_and_tools()
    {
        (Texture2D shot, Texture2D captures) = _fx.Invoke(() =>
        {
            _run.Prepare();
            Assert.True(Player.LaunchScene.Load());
            Assert.True(_fx.RunUntil(() => GameObject.Find("GameCanvas/GameHome/Buttons/PlayButton") is { } b
                && b.GetComponent<Image>()!.sprite is not null), "the first screen never finished");

            // The rectangle is looked up at the moment of the click, after the wait above has made
            // sure that the button exists and has its picture.
            Click(WindowSizeTests.ScreenRectOf("GameCanvas/GameHome/Buttons/PlayButton").center);
            Assert.True(_fx.RunUntil(() => GameObject.Find("PlayScene/Ground/Bottle")?.GetComponent<DragAndDrop>() is not null, 240),
                "the play scene never opened");
            _fx.Window.RunFrame(1f / 60f);
            Texture2D opened = _fx.RenderScreen();

            Click(WindowSizeTests.ScreenRectOf("PlayScene/PlayCanvas/ShotButton").center);
            Assert.True(_fx.RunUntil(() => GameObject.Find("PlayScene/PlayCanvas/ShotPicture") is { activeSelf: true }, 240), "the screenshot never showed");
            Click(WindowSizeTests.ScreenRectOf("PlayScene/PlayCanvas/ModelButton").center);
            // The file under this run's folder shows that the model picture is finished; the
            // second screen is rendered after it, so that it can hold both captures.
            Assert.True(_fx.RunUntil(() => File.Exists(Path.Combine(_run.Persistent, "Play", "model.png")), 60), "the model picture was never saved");
            return (opened, _fx.RenderScreen());
        });
        WindowFixture.SaveScreenshot(shot, "play-scene.png");
        WindowFixture.SaveScreenshot(captures, "play-scene-captures.png");

        // Beside the character, who stands in the middle of the first page.
        Near(new Color32(252, 217, 224, 255), shot.GetPixel32(330, 620), "first page");
        Near(new Color32(237, 168, 189, 255), shot.GetPixel32(800, 360), "first page's band");
        Near(new Color32(107, 61, 92, 255), shot.GetPixel32(1000, 20), "tool tray");
        Near(new Color32(242, 140, 51, 255), shot.GetPixel32(208, 72), "comb on the tray");
        Near(new Color32(255, 217, 51, 255), shot.GetPixel32(244, 490), "star");
        // The wider tolerance here takes the place of the usual 6.
        Near(new Color32(140, 51, 115, 255), shot.GetPixel32(100, 670), "back button", 20);
        // The model's picture (its orange square on white) and the screenshot's (the page, its tray at the bottom) at the left.
        Near(new Color32(242, 140, 51, 255), captures.GetPixel32(90, 480), "model picture");
        Near(new Color32(252, 217, 224, 255), captures.GetPixel32(120, 390), "screenshot's page");
        Near(new Color32(107, 61, 92, 255), captures.GetPixel32(150, 312), "screenshot's tray");
    }
}
