using System.Numerics;
using VireoEngine;
using VireoEngine.Raylib;

namespace Window.Tests;

/// <summary>The play scene's character as a person sees it: body, head with its face, and hair strands in colour.</summary>
[Collection(WindowCollection.Name)]
public sealed class CharacterWindowTests : IDisposable
{
    private readonly WindowFixture _fx;
    private readonly LaunchRun _run;

    public CharacterWindowTests(WindowFixture fixture)
    {
        _fx = fixture;
        _run = new LaunchRun(fixture, "character");
    }

    public void Dispose() => _run.Dispose();

    // Screen pixels (origin bottom-left) of a point of the character's head, whose units put the face's centre at 0, 0.
    private static (int X, int Y) HeadPoint(Texture2D shot, float x, float y)
    {
        // The camera sees 10 units high; the face's centre stands at world (0, 1.7).
        float ppu = shot.height / 10f;
        return ((int)(shot.width / 2f + x * ppu), (int)(shot.height / 2f + (1.7f + y) * ppu));
    }

    private static int Count(Texture2D shot, (int X, int Y) from, (int X, int Y) to, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = Math.Min(from.Y, to.Y); y <= Math.Max(from.Y, to.Y); y++)
            for (int x = Math.Min(from.X, to.X); x <= Math.Max(from.X, to.X); x++)
                if (test(shot.GetPixel32(x, y)))
                    n++;
        return n;
    }

    private static bool Skin(Color32 c) => c.r > 215 && c.g is > 170 and < 230 && c.b is > 140 and < 205 && c.r - c.b > 35;

    // Golden hair: much less blue than green, well lit.
    private static bool Hair(Color32 c) => c.r > 120 && c.g > 90 && c.g - c.b > 45 && c.r >= c.g;

    [WindowFact]
    public void The_play_scene_shows_the_character_with_a_face_eyes_lips_and_coloured_hair()
    {
        Texture2D shot = _fx.Invoke(() =>
        {
            _run.Prepare();
            Assert.True(Player.LaunchScene.Load());
            Assert.True(_fx.RunUntil(() => GameObject.Find("GameCanvas/GameHome/Buttons/PlayButton") is { } b
                && b.GetComponent<Image>()!.sprite is not null), "the first screen never finished");
            _fx.Window.PointerOverride = (WindowSizeTests.ScreenRectOf("GameCanvas/GameHome/Buttons/PlayButton").center, true);
            _fx.Window.RunFrame(1f / 60f);
            _fx.Window.PointerOverride = (WindowSizeTests.ScreenRectOf("GameCanvas/GameHome/Buttons/PlayButton").center, false);
            _fx.Window.RunFrame(1f / 60f);
            _fx.Window.PointerOverride = null;
            Assert.True(_fx.RunUntil(() => GameObject.Find("PlayScene/Ground/Character/SpineBody") is not null, 240), "the character never came");
            for (int i = 0; i < 10; i++)
                _fx.Window.RunFrame(1f / 60f);
            return _fx.RenderScreen();
        });
        WindowFixture.SaveScreenshot(shot, "play-character.png");

        // The face: skin across the cheeks and forehead, between the side locks.
        Assert.True(Count(shot, HeadPoint(shot, -0.7f, -0.6f), HeadPoint(shot, 0.7f, 0.9f), Skin) > 2500, "no face");
        // The eyes: two whites and character 1's brown irises on the eye line.
        var eyes = (HeadPoint(shot, -0.7f, 0.05f), HeadPoint(shot, 0.7f, 0.3f));
        Assert.True(Count(shot, eyes.Item1, eyes.Item2, c => c.r > 235 && c.g > 235 && c.b > 235) > 40, "no eye whites");
        Assert.True(Count(shot, eyes.Item1, eyes.Item2, c => c.r is > 60 and < 160 && c.g < 110 && c.b < 80) > 30, "no irises");
        // The lips in their red below the nose.
        Assert.True(Count(shot, HeadPoint(shot, -0.35f, -0.85f), HeadPoint(shot, 0.35f, -0.6f), c => c.r > 170 && c.g < 120 && c.b < 130) > 60, "no lips");
        // Hair beside the face, down both sides, and across the top of the head.
        Assert.True(Count(shot, HeadPoint(shot, -1.6f, -1f), HeadPoint(shot, -1.1f, 0.5f), Hair) > 800, "no hair on the left");
        Assert.True(Count(shot, HeadPoint(shot, 1.1f, -1f), HeadPoint(shot, 1.6f, 0.5f), Hair) > 800, "no hair on the right");
        Assert.True(Count(shot, HeadPoint(shot, -0.8f, 1.4f), HeadPoint(shot, 0.8f, 1.9f), Hair) > 1200, "no hair on top");
        // The shirt below the neck.
        Assert.True(Count(shot, HeadPoint(shot, -0.8f, -3.8f), HeadPoint(shot, 0.8f, -3f), c => c.b > c.r + 40 && c.g > c.r + 30) > 1500, "no body");
    }
}
