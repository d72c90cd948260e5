using System.Numerics;
using VireoEngine;

/// <summary>Fits the own orthographic camera to the screen's aspect, against a reference size, when it starts.</summary>
public class CameraResize : Behaviour
{
    public Vector2 referenceSize = new(1080f, 1920f);
    public float normalOrthographicSize;

    /// <summary>The least and the most orthographic size; a bound of 0 is unset.</summary>
    public Vector2 MinMaxOrtho;

    private Camera? camera;

    protected override void Start() => Fit();

    public float GetHeightProportion() => (float)Screen.height / Screen.width;

    public void InspectorTest()
    {
        camera ??= GetComponent<Camera>();
        if (camera is null)
            return;
        camera.orthographicSize = 5f;
        Fit();
    }

    private void Fit()
    {
        camera = GetComponent<Camera>();
        if (camera is null)
            return;
        normalOrthographicSize = camera.orthographicSize;
        float aspect = GetHeightProportion();
        EngineLog.Info("Screen aspect " + aspect + " Screen.width" + Screen.width + " ScreenHeight " + Screen.height);
        float reference = referenceSize.Y / referenceSize.X;
        EngineLog.Info("Reference aspect " + reference);
        float size = aspect * normalOrthographicSize / reference * 0.9f;
        // An unset bound would pin the size at 0.
        if (MinMaxOrtho.Y > 0f)
            size = MathF.Min(size, MinMaxOrtho.Y);
        if (MinMaxOrtho.X > 0f)
            size = MathF.Max(size, MinMaxOrtho.X);
        camera.orthographicSize = size;
    }
}
