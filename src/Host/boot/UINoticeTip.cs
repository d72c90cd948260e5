/*
 * Runs a reusable dialog on a view that must be assigned through UIGameObject before anything can
 * be shown. Assigning it looks up the widgets by path and resets them; a Show method then goes
 * through BeginShow, turns on the buttons it needs and binds an index and a callback to each. A
 * press records its index in LastClickIndex, hides the view and runs the callback, while waiting
 * code polls that index through isDone or WaitForResponse. Methods first offer the call to a
 * script hook, and a hook that takes it replaces the rest of the body.
 */
using System.Collections;
using System.Reflection;
using VireoEngine;
using VireoEngine.Lua;
using VireoEngine.UI;

/// <summary>
/// The notice dialog: a title, a text and one to three buttons on a view object that host code or
/// scripts instantiate; it answers with the index of the pressed button.
/// </summary>
[ScriptHooked]
public sealed partial class UINoticeTip : Singleton<UINoticeTip>
{
    public const string TitlePath = "BgRoot/BgParent/WinTitle";
    public const string NoticePath = "ContentRoot/NoticeInfo";
    public const string ButtonOnePath = "ContentRoot/ButtonOne";
    public const string ButtonTwoPath = "ContentRoot/ButtonTwo";
    public const string ButtonThreePath = "ContentRoot/ButtonThree";
    private const string ButtonSuffix = "/Button";
    private const string ButtonTextSuffix = "/Button/text";


    private GameObject? go;
    private Text? titleText;
    private Text? noticeText;
    private Text? buttonOneText;
    private Text? buttonTwoText;
    private Text? buttonThreeText;
    private Button? buttonOne;
    private Button? buttonTwo;
    private Button? buttonThree;
    private GameObject? buttonOneGo;
    private GameObject? buttonTwoGo;
    private GameObject? buttonThreeGo;

    /// <summary>-1 while no button has been pressed since the dialog was last shown, else the pressed button's index.</summary>
    public static int LastClickIndex { get; private set; } = -1;

    public bool IsShowing { get; private set; }

    public GameObject? UIGameObject
    {
        get => go;
        set
        {
            // Engine equality: a destroyed view compares equal to none.
            if (go != value)
            {
                go = value;
                InitGo(value);
            }
        }
    }

    public float progress => 0f;

    /// <summary>
    /// A destroyed view counts as not done even after a press, since engine equality treats it as
    /// null.
    /// </summary>
    public bool isDone => go != null && LastClickIndex != -1;

    /// <summary>
    /// A null view leaves the old widget references in place. Any other view needs all three button
    /// objects with their Button components at these paths: a missing one is stored as null here
    /// and then dereferenced in ResetView.
    /// </summary>
    internal void InitGo(GameObject? view)
    {
        if (s_hook_InitGo.TryRun(this, view)) return;
        if (view == null)
            return;
        titleText = Find<Text>(view, TitlePath);
        noticeText = Find<Text>(view, NoticePath);
        buttonOneText = Find<Text>(view, ButtonOnePath + ButtonTextSuffix);
        buttonTwoText = Find<Text>(view, ButtonTwoPath + ButtonTextSuffix);
        buttonThreeText = Find<Text>(view, ButtonThreePath + ButtonTextSuffix);
        buttonOne = Find<Button>(view, ButtonOnePath + ButtonSuffix);
        buttonTwo = Find<Button>(view, ButtonTwoPath + ButtonSuffix);
        buttonThree = Find<Button>(view, ButtonThreePath + ButtonSuffix);
        buttonOneGo = view.transform.Find(ButtonOnePath)?.gameObject;
        buttonTwoGo = view.transform.Find(ButtonTwoPath)?.gameObject;
        buttonThreeGo = view.transform.Find(ButtonThreePath)?.gameObject;
        // Applies the current state to the new view, so one bound before any dialog was shown
        // starts hidden.
        ResetView(IsShowing);

        static T? Find<T>(GameObject view, string path) where T : class =>
            view.transform.Find(path)?.gameObject.GetComponent<T>();
    }

    internal void ResetView(bool isShow)
    {
        if (s_hook_ResetView.TryRun(this, isShow)) return;
        IsShowing = isShow;
        // Showing clears the previous answer; hiding keeps it, so waiting code can still read
        // which button was pressed.
        if (isShow)
            LastClickIndex = -1;
        if (go == null)
            return;
        go.SetActive(isShow);
        buttonOneGo!.SetActive(false);
        buttonTwoGo!.SetActive(false);
        buttonThreeGo!.SetActive(false);
        // Without this, each reuse of the dialog would add another listener, and one press would
        // also run callbacks of earlier dialogs.
        buttonOne!.onClick.RemoveAllListeners();
        buttonTwo!.onClick.RemoveAllListeners();
        buttonThree!.onClick.RemoveAllListeners();
    }

    public void ShowOneButtonTip(string title, string content, string btnText, Action? callback)
    {
        if (s_hook_ShowOneButtonTip.TryRun(this, title, content, btnText, callback)) return;
        if (!BeginShow(title, content))
            return;
        // The single button is the second slot, yet it answers with index 0: indexes follow the
        // order of the callbacks, not the slots.
        buttonTwoGo!.SetActive(true);
        buttonTwoText!.text = btnText;
        BindCallback(0, buttonTwo!, callback);
    }

    public void ShowTwoButtonTip(string title, string content, string btnText1, string btnText2, Action? callback1, Action? callback2)
    {
        if (s_hook_ShowTwoButtonTip.TryRun(this, title, content, btnText1, btnText2, callback1, callback2)) return;
        if (!BeginShow(title, content))
            return;
        // Uses the first and third slots, so a press on buttonThree runs callback2 and sets
        // LastClickIndex to 1.
        buttonOneGo!.SetActive(true);
        buttonThreeGo!.SetActive(true);
        buttonOneText!.text = btnText1;
        buttonThreeText!.text = btnText2;
        BindCallback(0, buttonOne!, callback1);
        BindCallback(1, buttonThree!, callback2);
    }

    public void ShowThreeButtonTip(string title, string content, string btnText1, string btnText2, string btnText3,
        Action? callback1, Action? callback2, Action? callback3)
    {
        // IsSet is tested first so that the argument array and the reflection lookup are skipped
        // when no hook is installed.
        if (s_hook_ShowThreeButtonTip.IsSet &&
            s_hook_ShowThreeButtonTip.TryInvoke((MethodBase)MethodBase.GetCurrentMethod()!, this,
                [title, content, btnText1, btnText2, btnText3, callback1, callback2, callback3], out _))
            return;
        if (!BeginShow(title, content))
            return;
        buttonOneGo!.SetActive(true);
        buttonTwoGo!.SetActive(true);
        buttonThreeGo!.SetActive(true);
        buttonOneText!.text = btnText1;
        buttonTwoText!.text = btnText2;
        buttonThreeText!.text = btnText3;
        BindCallback(0, buttonOne!, callback1);
        BindCallback(1, buttonTwo!, callback2);
        BindCallback(2, buttonThree!, callback3);
    }

    internal void BindCallback(int index, Button button, Action? callback)
    {
        if (s_hook_BindCallback.TryRun(this, index, button, callback)) return;
        button.onClick.AddListener(() =>
        {
            // Answer and hide first, so the callback may show the next dialog.
            LastClickIndex = index;
            // This also removes the listeners; run after the callback, it would hide and unbind a
            // dialog the callback had just opened.
            ResetView(false);
            callback?.Invoke();
        });
    }

    public void HideTip()
    {
        if (s_hook_HideTip.TryRun(this)) return;
        if (go != null)
            go.SetActive(false);
    }

    /// <summary>
    /// Checks the index again each frame. When a callback opens another dialog at once, the index
    /// is back at -1 before the next check, so the wait goes on until that dialog is answered.
    /// </summary>
    internal IEnumerator WaitForResponse()
    {
        if (s_hook_WaitForResponse.TryRun(this, out IEnumerator e)) { yield return e; yield break; }
        while (LastClickIndex == -1)
            yield return null;
    }

    public override void Dispose()
    {
        if (s_hook_Dispose.TryRun(this)) return;
        if (go != null)
            EngineObject.Destroy(go);
        // The destroyed view is forgotten, so a later view can be bound.
        go = null;
    }

    /// <summary>
    /// Must run before the buttons are set up, since ResetView turns them off and clears their
    /// listeners. On false the caller has to stop, because the widget fields may be unbound.
    /// </summary>
    private bool BeginShow(string title, string content)
    {
        if (s_hook_BeginShow.TryRun(this, title, content, out bool r)) return r;
        if (go == null)
        {
            Logger.LogError("You should set UIGameObject first!");
            return false;
        }
        ResetView(true);
        titleText!.text = title;
        noticeText!.text = content;
        return true;
    }
}
