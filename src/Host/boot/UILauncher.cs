/*
 * Drives the launch screen's progress slider and status text. InitGo must bind a view first: until
 * then progress reads 0 and slider changes are ignored. statusText is assigned separately.
 */
using VireoEngine;
using VireoEngine.UI;

/// <summary>The launch screen's progress bar (a slider in a fading group) and its status text.</summary>
public sealed class UILauncher : MonoSingleton<UILauncher>
{
    public Text? statusText;
    private CanvasGroup? _sliderGroup;
    private Slider? _slider;

    public CanvasGroup? sliderGroup => _sliderGroup;

    public Slider? slider => _slider;

    public float progress => _slider == null ? 0f : _slider.normalizedValue;

    public void InitGo(GameObject go)
    {
        // A view without a group or slider is still accepted: the matching field becomes null and
        // later calls that need it do nothing.
        ArgumentNullException.ThrowIfNull(go);
        _sliderGroup = go.GetComponent<CanvasGroup>();
        _slider = go.GetComponentInChildren<Slider>();
    }

    public void SetValue(float progress)
    {
        if (_slider != null)
            _slider.normalizedValue = progress;
    }

    public void SetSatus(string status)
    {
        if (statusText != null)
            statusText.text = status;
    }

    public void HideSlider()
    {
        if (_sliderGroup != null)
            _sliderGroup.DoFade(0f, 0.4f);
    }

    public override void Dispose()
    {
    }
}
