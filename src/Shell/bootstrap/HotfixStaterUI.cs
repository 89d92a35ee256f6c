using System.Globalization;
using GameShell.Engine.Objects;
using GameShell.Engine.State;
using GameShell.Engine.UI;

namespace Game.Hotfix;

/// <summary>
/// The loading screen of the start-up: version line, download bar and an animated loading word, in the China look
/// (channels China and WeChatMiniGame) or the global look. It stays alive across scene changes, follows each new
/// main camera by itself, and goes when the game calls <see cref="DestroySelf"/>. Its element references are set
/// before its creation step, as the launch scene gives them.
/// </summary>
public class HotfixStaterUI : ObjectComponent
{
    private static readonly ProcessSlot<HotfixStaterUI?> Live = new();

    /// <summary>The live loading screen; null before one is created and after it is destroyed.</summary>
    public static HotfixStaterUI? inst
    {
        get => Live.Value;
        private set => Live.Value = value;
    }

    internal WordsPonitAnimation? _processInfo_china;
    internal WordsPonitAnimation? _processInfo_gp;
    internal UIText? _loadInfo;
    internal UISlider? _loadSlider;
    internal UIButton? _repairButton;
    internal UIText? _versionText;
    internal UIImage? _imgBg_china;
    internal UIImage? _imgBg_gp;
    internal UICanvas? _selfCanvas;

    // Where a sentence for the player goes (ShowMessage); hidden until there is one.
    internal UIText? _messageText;

    // The bar never shows less once progress has been reported.
    private const float MIN_PROGRESS = 0.05f;

    /// <summary>True for the channels that show the China look.</summary>
    internal static bool IsChinaLook(EChannelType channel) =>
        channel is EChannelType.China or EChannelType.WeChatMiniGame;

    /// <summary>Shows the bar at <paramref name="downSize"/> of <paramref name="totalSize"/> bytes, never under 5 %.</summary>
    public void UpdateProgress(ulong downSize, ulong totalSize) => ShowProgress(totalSize == 0 ? 0f : (float)downSize / totalSize);

    /// <summary>Shows the bar at <paramref name="count"/> of <paramref name="totalCount"/>, never under 5 %.</summary>
    public void UpdateProgress(int count, int totalCount) => ShowProgress(totalCount == 0 ? 0f : (float)count / totalCount);

    /// <summary>Restarts the loading word of the current look; the stage name itself is not shown. A sentence on the screen stays.</summary>
    public void UpdateProcess(string str)
    {
        if (Message is null)
            GetCurrentProcessText()?.SetWords(GetLoadingWords());
    }

    /// <summary>A byte count as text with its unit and no space: "500B", "2KB", "1.21MB", "1.5GB" (ties round to even).</summary>
    public static string GetSizeStr(double size)
    {
        var (divisor, decimals, unit) = size switch
        {
            < 1024 => (1d, 0, "B"),
            < 1048576 => (1024d, 0, "KB"),
            < 1073741824 => (1048576d, 2, "MB"),
            _ => (1073741824d, 2, "GB"),
        };
        var rounded = Math.Round(size / divisor, decimals, MidpointRounding.ToEven);
        return rounded.ToString("0.##", CultureInfo.InvariantCulture) + unit;
    }

    /// <summary>Gives the canvas on this object the current main camera (after a scene load).</summary>
    public void SetCamera()
    {
        LogUtil.Log("SetCamera!");
        if (Owner.GetComponent<UICanvas>() is { } canvas)
            canvas.WorldCamera = Owner.World.MainCamera;
    }

    /// <summary>Destroys the loading screen's object; nothing happens when it is gone already.</summary>
    public void DestroySelf()
    {
        if (!Owner.IsDestroyed)
            Owner.Destroy();
    }

    /// <summary>The sentence the player is shown, or null while the screen shows its loading word.</summary>
    public string? Message { get; private set; }

    /// <summary>
    /// Shows a sentence for the player (why the start cannot go on, what the game needs) in place of the loading word,
    /// whose dots stop, and of the hint line, wrapped over as many lines as it takes. The technical reason belongs in
    /// the log, not here. The bar stays as it is.
    /// </summary>
    public void ShowMessage(string sentence)
    {
        Message = sentence;
        if (_messageText is not null)
            _messageText.Text = sentence;
        SetShown(_messageText, true);
        SetShown(_loadInfo, false);
        foreach (var words in new[] { _processInfo_china, _processInfo_gp })
        {
            words?.Stop();
            SetShown(words, false);
        }
    }

    /// <summary>Takes the sentence away: the hint line and the loading word of the look are back.</summary>
    internal void ClearMessage()
    {
        Message = null;
        SetShown(_messageText, false);
        SetShown(_loadInfo, true);
        SetShown(GetCurrentProcessText(), true);
    }

    /// <summary>The repair button's press handler: logs, then asks the start-up controller to repair the install.</summary>
    public void OnRepairBtnClick()
    {
        LogUtil.Log("OnRepairBtnClick!");
        HotfixStarter.inst?.Repair();
    }

    /// <summary>Says in the hint line that the update failed and the game goes on with what is installed.</summary>
    public void ShowUpdateFailed()
    {
        LogUtil.Log("HotfixStaterUI,ShowUpdateFailed!");
        if (Message is null && _loadInfo is not null)
            _loadInfo.Text = IsChinaLook(GameConfig.Current?.ChannelType ?? EChannelType.AllSDK) ? "更新失败" : "Update failed";
    }

    protected override void OnCreated()
    {
        Owner.KeepAcrossScenes();
        inst = this;
        if (_versionText is not null)
            _versionText.Text = "Version:" + GameConfig.Current?.VersionName;
        if (_loadSlider is not null)
        {
            _loadSlider.Value = 0;
            SetShown(_loadSlider, false);
        }
        var china = IsChinaLook(GameConfig.Current?.ChannelType ?? EChannelType.AllSDK);
        SetShown(_imgBg_china, china);
        SetShown(_processInfo_china, china);
        SetShown(_imgBg_gp, !china);
        SetShown(_processInfo_gp, !china);
        SetShown(_messageText, false);
    }

    protected override void OnFrame()
    {
        if (_selfCanvas is not null && _selfCanvas.WorldCamera is null)
            _selfCanvas.WorldCamera = Owner.World.MainCamera;
        if (_versionText is not null)
            _versionText.Text = "Version:" + GameConfig.Current?.VersionName + " " + ResourceUpdateManager.instance.ResVersion;
    }

    protected override void OnDestroyed()
    {
        if (inst == this)
            inst = null;
    }

    private void ShowProgress(float value)
    {
        if (_loadSlider is null)
            return;
        SetShown(_loadSlider, true);
        _loadSlider.Value = Math.Max(MIN_PROGRESS, value);
    }

    private WordsPonitAnimation? GetCurrentProcessText() =>
        IsChinaLook(GameConfig.Current?.ChannelType ?? EChannelType.AllSDK) ? _processInfo_china : _processInfo_gp;

    private static string GetLoadingWords() =>
        IsChinaLook(GameConfig.Current?.ChannelType ?? EChannelType.AllSDK) ? "加载中" : "Loading";

    private static void SetShown(ObjectComponent? element, bool shown)
    {
        if (element?.Owner.GetComponent<UIRect>() is { } rect)
            rect.Visible = shown;
    }
}
