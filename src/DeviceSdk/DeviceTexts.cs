/*
 * Holds one set of on-screen wording per language as an immutable record. The property
 * initializers form the English set, and the Chinese set is the same record with each text
 * replaced. Current asks the engine for the system language on each read, and For maps it to one
 * of the two shared instances, so a caller that keeps the result does not follow a later language
 * change. Texts with a {0} are templates that go through Fill before they are shown.
 */
using VireoEngine;

namespace DeviceSdk;

/// <summary>
/// The texts the stand-in's own screens show, in the device's language: Chinese when the system language is a
/// Chinese one, English otherwise. Texts the host passes (alert messages, toasts) are shown as they come.
/// </summary>
public sealed record DeviceTexts
{
    /// <summary>
    /// Sets nothing itself and so takes the defaults below; editing a default edits the English
    /// text.
    /// </summary>
    public static readonly DeviceTexts English = new();

    /// <summary>
    /// A text left out here still compiles and shows in English, so a new property needs its line
    /// here too. Keep the {0} of a template in its translation, or Fill drops the value without an
    /// error. ShareTargets must keep the order of the English list, because position, not wording,
    /// ties a target to its answer.
    /// </summary>
    public static readonly DeviceTexts Chinese = new()
    {
        Ok = "好",
        Cancel = "取消",
        Close = "关闭",
        AlertTitle = "提示",
        NoNetwork = "没有网络连接，请检查网络设置。",
        InterstitialTitle = "插屏广告",
        InterstitialDetail = "模拟广告（类型 {0}）",
        CrossPromotionTitle = "更多游戏",
        CrossPromotionDetail = "模拟交叉推广",
        RewardedTitle = "激励视频",
        RewardedHint = "看完视频即可获得奖励",
        RewardIn = "{0} 秒后可领取奖励",
        RewardReady = "奖励已可领取",
        Skip = "跳过",
        Claim = "领取奖励",
        Banner = "横幅广告",
        RatingTitle = "给我们评分",
        RatingMessage = "喜欢这个游戏吗？\n给我们评个分吧。",
        Later = "以后再说",
        Rate = "去评分",
        NewsTitle = "新闻",
        NewsMessage = "最新消息：模拟新闻弹窗。",
        PermissionTitle = "权限",
        PermissionAsk = "允许应用使用：\n{0}",
        Deny = "拒绝",
        Allow = "允许",
        ShareTitle = "分享",
        ShareTargets = ["邮件", "Facebook", "Twitter"],
        SharePicture = "图片：{0}",
        Loading = "加载中",
        PageOf = "（{0} 页面）",
        ChoosePicture = "选择图片",
        NoPictures = "{0} 中没有图片\n可将图片文件拖到窗口上",
        TheAlbumFolder = "相册文件夹",
        OrDrop = "也可将图片文件拖到窗口上",
        MicrophoneHint = "麦克风：按住 {0} 吹气",
    };

    public string Ok { get; init; } = "OK";
    public string Cancel { get; init; } = "Cancel";
    public string Close { get; init; } = "Close";
    public string AlertTitle { get; init; } = "Alert";
    public string NoNetwork { get; init; } = "No network connection. Please check your network settings.";
    public string InterstitialTitle { get; init; } = "Interstitial ad";
    public string InterstitialDetail { get; init; } = "Stand-in ad of type {0}";
    public string CrossPromotionTitle { get; init; } = "More games";
    public string CrossPromotionDetail { get; init; } = "Stand-in cross-promotion";
    public string RewardedTitle { get; init; } = "Rewarded video";
    public string RewardedHint { get; init; } = "Watch to the end for your reward";
    /// <summary>
    /// The unit is part of the text, so the value is the bare number: Fill(RewardIn, 3) gives
    /// "Reward in 3 s".
    /// </summary>
    public string RewardIn { get; init; } = "Reward in {0} s";
    public string RewardReady { get; init; } = "Reward ready";
    public string Skip { get; init; } = "Skip";
    public string Claim { get; init; } = "Claim reward";
    public string Banner { get; init; } = "Banner ad";
    public string RatingTitle { get; init; } = "Rate us";
    public string RatingMessage { get; init; } = "Enjoying the game?\nTell us with a rating.";
    public string Later { get; init; } = "Later";
    public string Rate { get; init; } = "Rate";
    public string NewsTitle { get; init; } = "News";
    public string NewsMessage { get; init; } = "What's new: the stand-in's news pop-up.";
    public string PermissionTitle { get; init; } = "Permission";
    public string PermissionAsk { get; init; } = "Allow the app to use:\n{0}";
    public string Deny { get; init; } = "Deny";
    public string Allow { get; init; } = "Allow";
    public string ShareTitle { get; init; } = "Share";

    /// <summary>The share targets as shown, in the order of the answers "Email", "Facebook", "Twitter".</summary>
    public IReadOnlyList<string> ShareTargets { get; init; } = ["Email", "Facebook", "Twitter"];

    public string SharePicture { get; init; } = "Picture: {0}";
    public string Loading { get; init; } = "Loading";
    public string PageOf { get; init; } = "({0} page)";
    public string ChoosePicture { get; init; } = "Choose a picture";
    public string NoPictures { get; init; } = "No pictures in {0}\nDrop a picture file on the window";
    /// <summary>
    /// Worded to stand inside a sentence: put into NoPictures it reads "No pictures in the album
    /// folder".
    /// </summary>
    public string TheAlbumFolder { get; init; } = "the album folder";
    public string OrDrop { get; init; } = "Or drop a picture file on the window";
    public string MicrophoneHint { get; init; } = "Microphone: hold {0} to blow";

    /// <summary>The texts for a system language.</summary>
    public static DeviceTexts For(SystemLanguage language) =>
        language is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional ? Chinese : English;

    /// <summary>The texts for the running device's system language.</summary>
    public static DeviceTexts Current => For(Application.systemLanguage);

    /// <summary>
    /// The invariant culture keeps numbers alike on every system: 1.5 comes out as "1.5" even where
    /// the decimal sign is a comma. A null value leaves an empty gap. A text may use only {0}; a
    /// {1} or a lone brace throws FormatException.
    /// </summary>
    internal static string Fill(string format, object? value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value);
}
