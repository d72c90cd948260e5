/*
 * Feeds a synthetic camera into the world, shows its picture on a sprite and checks two
 * screenshots taken at different camera frames. The test pattern carries a frame counter and a
 * moving bar, both read back from screen pixels. The counter shows that the picture advanced, and
 * the bar's place must agree with the counter of the same shot. The sprite is drawn at one to one
 * with point filtering, which allows exact colour comparisons.
 */
using System.Numerics;
using DeviceSdk;
using VireoEngine;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WebCamWindowTests
{
    private readonly WindowFixture _fx;

    public WebCamWindowTests(WindowFixture fixture)
    {
        _fx = fixture.Fresh();
    }

    [WindowFact]
    public void A_preview_frame_from_the_synthetic_camera_is_drawn_and_moves_between_frames()
    {
        // On the 1280 x 720 screen the picture's lower left corner falls at (640 - 160, 360 - 120)
        // = (480, 240).
        const int W = 320, H = 240;
        // The sprite is drawn one texture pixel per screen pixel, centred on the screen.
        const int Left = WindowFixture.Width / 2 - W / 2, Bottom = WindowFixture.Height / 2 - H / 2;
        var shots = _fx.Invoke(() =>
        {
            var source = new SyntheticCameraSource();
            // Added before the texture is made, since the texture asks for this camera by name.
            WebCamSystem.Of(_fx.World).Add(source);
            var tex = new WebCamTexture(SyntheticCameraSource.BackName, W, H, 30) { filterMode = FilterMode.Point };
            try
            {
                tex.Play();
                Assert.True(_fx.RunUntil(() => tex.didUpdateThisFrame, 10));
                WindowFixture.PixelCamera(Color.black);
                SpriteRenderer r = new GameObject("Preview").AddComponent<SpriteRenderer>();
                // 100 pixels a unit matches the scale of PixelCamera, which keeps texture and
                // screen pixels equal.
                r.sprite = Sprite.Create(tex, new Rect(0f, 0f, W, H), new Vector2(0.5f, 0.5f), 100f);
                Texture2D first = _fx.RenderScreen();
                Assert.True(_fx.RunUntil(() => tex.didUpdateThisFrame, 10));
                _fx.Window.RunFrame(1f / 60f);
                Texture2D second = _fx.RenderScreen();
                return (first, second);
            }
            finally
            {
                tex.Stop();
                // In the finally block, so a failed assertion above does not leave the camera
                // registered for later tests.
                WebCamSystem.Of(_fx.World).Remove(source);
            }
        });
        WindowFixture.SaveScreenshot(shots.first, "webcam-preview.png");

        Color32 At(Texture2D shot, int x, int y) => shot.GetPixel32(Left + x, Bottom + y);
        long Counter(Texture2D shot) => TestPattern.ReadCounter((x, y) => At(shot, x, y), W, H);
        // Scans from the left, 10 pixels below the top, for the bar's first pixel; it throws when
        // the bar is not there.
        int BarX(Texture2D shot) => Enumerable.Range(0, W).First(x => At(shot, x, H - 10).Equals(TestPattern.MovingBar));

        int barWidth = W / TestPattern.Bars.Length;
        for (int i = 0; i < TestPattern.Bars.Length; i++)
        {
            int x = i * barWidth + barWidth / 2;
            // If the moving bar hides the middle of a colour bar, look a third of a width further
            // on: 1/2 + 1/3 = 5/6 of the width, still inside the same bar.
            Color32 seen = At(shots.first, x, H - 10).Equals(TestPattern.MovingBar) ? At(shots.first, x + barWidth / 3, H - 10) : At(shots.first, x, H - 10);
            Assert.Equal(TestPattern.Bars[i], seen);
        }
        // Five pixels left of the picture, only the camera's background may show.
        Assert.Equal(Color.black, (Color)At(shots.first, -5, H / 2));
        long a = Counter(shots.first), b = Counter(shots.second);
        Assert.True(b > a, $"the frame counter went from {a} to {b}");
        Assert.Equal(TestPattern.MovingBarX(W, b), BarX(shots.second));
        Assert.Equal(TestPattern.MovingBarX(W, a), BarX(shots.first));
    }
}
