/*
 * Animates a caption by rewriting the child Text from a looping tween sequence. Start finds the
 * Text and either plays at once or, in editor mode, first waits for the bundle manager and tries
 * to load another font. The sequence's callbacks share one string builder, and OnDestroy kills the
 * sequence so they stop with the component.
 */
using System.Collections;
using System.Text;
using AssetBundles;
using VireoEngine;

/// <summary>The launch screen's caption: "Loading" followed by one to three dots, looping.</summary>
public sealed class LoadingAni : Behaviour
{
    public const string ChineseFontPath = "Font/chineseFont.ttf";

    private Text? m_text;
    public string prefixStr = "Loading";
    private Sequence? m_sequence;
    private readonly StringBuilder m_builder = new(15);

    protected override void Start()
    {
        m_text = GetComponentInChildren<Text>();
        if (AssetBundleUtility.IsEditorMode())
        {
            prefixStr = "加载中";
            StartRoutine(LoadFont());
        }
        else
        {
            PlayAni();
        }
    }

    /// <summary>Replaces the caption's text.</summary>
    public void ShowText(string content)
    {
        // While the sequence runs, a text set from outside lasts only until its next callback, at
        // most 0.8 seconds later.
        if (m_text != null)
            m_text.text = content;
    }

    private IEnumerator LoadFont()
    {
        while (!AssetBundleManager.initialized)
            yield return new WaitSeconds(0.1f);
        BaseAssetAsyncLoader? loader = AssetBundleManager.Instance.LoadAssetAsync(ChineseFontPath, typeof(Font));
        if (loader is not null)
        {
            yield return loader;
            // A missing font leaves the caption with the one it has.
            if (loader.asset is Font font && m_text != null)
                m_text.font = font;
            loader.Dispose();
        }
        PlayAni();
    }

    private void PlayAni()
    {
        // Two live sequences would append dots to the same builder, so an earlier one is killed
        // first.
        m_sequence?.Kill();
        Sequence sequence = Tween.Sequence();
        sequence.AppendCallback(() =>
        {
            m_builder.Clear();
            // The prefix is read again on each loop, so a changed prefixStr shows from the next
            // one.
            m_builder.Append(prefixStr);
            ShowText(m_builder.ToString());
        });
        sequence.AppendInterval(0.1f);
        for (int i = 0; i < 3; i++)
        {
            sequence.AppendCallback(() =>
            {
                m_builder.Append('.');
                ShowText(m_builder.ToString());
            });
            // The dots appear at 0.1, 0.9 and 1.7 seconds, and the last interval holds all three
            // until the restart at 2.5.
            sequence.AppendInterval(0.8f);
        }
        sequence.SetLoops(-1, LoopType.Restart);
        m_sequence = sequence;
    }

    protected override void OnDestroy()
    {
        m_sequence?.Kill();
        m_sequence = null;
        m_builder.Clear();
    }
}
