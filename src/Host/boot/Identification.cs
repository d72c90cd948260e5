/*
 * Checks a typed name and identity number against two patterns and lets the player on or asks
 * again. An accepted pair saves a flag, may open the policy gate and destroys this one; a refusal
 * quits the app and plays the closing animation. GateAnimation holds the opening and closing
 * tweens, working only on the objects passed to it.
 */
using System.Text.RegularExpressions;
using VireoEngine;
using VireoEngine.UI;

/// <summary>
/// The identity gate of a China build: asks for a name in Chinese characters and a resident identity
/// number, records that the player passed, and quits the app when refused.
/// </summary>
public sealed class Identification : Behaviour
{
    public const string InvalidInputText = "请输入正确格式的姓名和身份证号！";

    private static readonly Regex s_chinese = new("^(?:[\u4e00-\u9fa5]{2,})$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Checks the shape only: six digits with no leading zero, an optional century, two year
    /// digits, month 01 to 12, day 01 to 31, three digits, then a digit or X. For example, 123456
    /// 19 90 02 15 000 X matches when written without spaces.
    /// </summary>
    private static readonly Regex s_id = new(@"^[1-9]\d{5}(18|19|20|21|22)?\d{2}(0[1-9]|1[0-2])(0[1-9]|[12]\d|3[01])\d{3}(\d|[Xx])$", RegexOptions.CultureInvariant);

    public GameObject? policy;
    public Image? mask;
    public RectTransform? container;
    public GameObject? block;
    public AudioClip? playVoice;
    public Action? onClose;
    public InputField? in1;
    public InputField? in2;

    protected override void Start()
    {
        KeepAcrossSceneLoads(gameObject);
        GateAnimation.Show(container, block);
    }

    public static bool IsChinese(string input) => input is not null && s_chinese.IsMatch(input);

    public static bool IsValidChineseId(string id) => id is not null && s_id.IsMatch(id);

    public void ClickedYesBtn()
    {
        string name = in1?.text ?? "";
        string id = in2?.text ?? "";
        if (name.Length > 0 && id.Length > 0 && IsChinese(name) && IsValidChineseId(id))
        {
            SaveFiles.Save("NoAdultAgreed", true);
            if (VireoSDKUtil.IsCn() && policy != null)
                policy.GetComponent<PolicyGate>()?.Show();
            // Acceptance skips CloseAni, so neither the closing animation nor onClose runs on this
            // path.
            Destroy(gameObject);
            return;
        }
        Logger.Log(InvalidInputText);
        VireoSDKUtil.ShowAlertPop(InvalidInputText, "", "好的");
    }

    public void ClickedNoBtn()
    {
        Application.Quit();
        CloseAni();
    }

    public void CloseAni() => GateAnimation.Close(this, container, block, onClose);
}

/// <summary>The gates' shared animation: the container scales in, or scales out and the gate closes.</summary>
internal static class GateAnimation
{
    public const float Seconds = 0.5f;

    public static void Show(RectTransform? container, GameObject? block)
    {
        // With no container there is no tween to wait for, so the block is switched off at once.
        if (container == null)
        {
            block?.SetActive(false);
            return;
        }
        container.transform.DoScale(1f, Seconds).OnComplete(() => block?.SetActive(false));
    }

    public static void Close(Behaviour gate, RectTransform? container, GameObject? block, Action? onClose)
    {
        // The block is active for the whole closing tween, and nothing here switches it off again.
        block?.SetActive(true);
        void Closed()
        {
            // The tween may end after the gate is gone; onClose is then skipped as well.
            if (gate == null)
                return;
            gate.gameObject.SetActive(false);
            onClose?.Invoke();
        }
        if (container == null)
            Closed();
        else
            container.transform.DoScale(0f, Seconds).OnComplete(Closed);
    }
}
