using Game.Hotfix;
using GameShell.Engine.Rendering;

namespace MiniGameSupport;

/// <summary>
/// The platform of plain web builds and every other target: the ordinary file system, the engine's screen and
/// frame rate, and host services without a counterpart (login, dialogs) answering at once with fixed positive results.
/// </summary>
public class WebGamePlatform : IMiniGamePlatform
{
    private readonly bool isInited = true;
    private IFileSystem? fs;

    /// <summary>The <see cref="WebFileSystem"/>, created on first use and kept.</summary>
    public IFileSystem FS => fs ??= new WebFileSystem();

    /// <summary>The shell's persistent data folder.</summary>
    public string PersistentPath => PathTool.GamePersistentDataPath;

    /// <summary>The engine's platform name in lower case: "android" on Android, "iosplayer" on iOS.</summary>
    public string Platform => ShellContext.Current.Host.Platform.PlatformName.ToLowerInvariant();

    /// <summary>Answers at once, inside the call, with success and "dummy_code".</summary>
    public void Login(Action<bool, string>? loginCallback) => loginCallback?.Invoke(true, "dummy_code");

    /// <summary>The engine's current safe area; <paramref name="forceUpdate"/> is ignored.</summary>
    public ScreenRect GetSafeAreaRect(bool forceUpdate) => ShellContext.Current.Host.Platform.SafeArea;

    /// <summary>Sets the engine's target frame rate.</summary>
    public void SetPreferredFramesPerSecond(int fps) => ShellContext.Current.Host.Clock.TargetFrameRate = fps;

    /// <summary>Shows nothing and answers true at once, as if confirmed.</summary>
    public void ShowModal(string title, string content, string confirmText, bool showCancel, string cancelText, Action<bool>? onClick) =>
        onClick?.Invoke(true);

    /// <summary>Does nothing; <paramref name="onConfirmExit"/> is not called.</summary>
    public void ShowExitGame(Action? onConfirmExit)
    {
    }

    /// <summary>Always true.</summary>
    public bool IsAgreePolicy() => isInited;

    /// <summary>Does nothing.</summary>
    public void SetAgreePolicy(bool isAgree)
    {
    }

    /// <summary>Does nothing.</summary>
    public void ShowLoading(bool isShow)
    {
    }
}
