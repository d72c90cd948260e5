using VireoEngine;
using VireoEngine.UI;

/// <summary>The privacy-policy gate of a China build: links to the hosted policy, records acceptance, quits when refused.</summary>
public sealed class PolicyGate : Behaviour
{
    public const string PolicyToken = "Qw7ZpLm3Rt9XvB2nKd8FsJ4hYc6GaE1u";

    /// <summary>The https root that serves the privacy-policy page; the player installs it from its "policyHost" setting (see <see cref="DeploymentSettings"/>).</summary>
    public static string policyHost => DeploymentSettings.PolicyHost;

    public string url = policyHost.TrimEnd('/') + "/live.php?token=" + PolicyToken;
    public AudioClip? click_comm;
    public Image? mask;
    public RectTransform? container;
    public GameObject? block;
    public Action? onClose;

    protected override void Start()
    {
        if (container != null)
            container.localScale = System.Numerics.Vector3.Zero;
    }

    public void Show()
    {
        CanvasGroup? group = GetComponent<CanvasGroup>();
        if (group != null)
            group.alpha = 1f;
        GateAnimation.Show(container, block);
    }

    public void ClickedYesBtn()
    {
        AudioProcessor.Instance.PlaySoundOnce(click_comm, 1, 0);
        SaveFiles.Save("Agreed", true);
        CloseAni();
    }

    public void ClickedNoBtn()
    {
        AudioProcessor.Instance.PlaySoundOnce(click_comm, 1, 0);
        Application.Quit();
    }

    public void OnClickedPrivacy()
    {
        AudioProcessor.Instance.PlaySoundOnce(click_comm, 1, 0);
        VireoSDKUtil.OpenURL(url);
    }

    public void CloseAni() => GateAnimation.Close(this, container, block, onClose);
}
