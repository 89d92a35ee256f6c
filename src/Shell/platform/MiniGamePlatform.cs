using GameShell.Engine.Rendering;
using GameShell.Engine.State;

namespace MiniGameSupport;

/// <summary>
/// The game code's door to host-platform services; forwards to one <see cref="WebGamePlatform"/> created on first
/// use and kept until the engine host is disposed. Main thread only.
/// </summary>
public static class MiniGamePlatform
{
    private static readonly ProcessSlot<IMiniGamePlatform?> Implementation = new();

    private static IMiniGamePlatform Impl => Implementation.Value ??= new WebGamePlatform();

    public static IFileSystem FS => Impl.FS;

    public static string MiniGamePersistentPath => Impl.PersistentPath;

    public static bool IsIOS => Impl.Platform == "ios";

    public static bool IsAndroid => Impl.Platform == "android";

    public static void Login(Action<bool, string>? callback) => Impl.Login(callback);

    public static void ShowModal(string title, string content, string confirmText, bool showCancel, string cancelText, Action<bool>? onClick) =>
        Impl.ShowModal(title, content, confirmText, showCancel, cancelText, onClick);

    public static ScreenRect GetSafeAreaRect(bool forceUpdate) => Impl.GetSafeAreaRect(forceUpdate);

    public static void SetPreferredFramesPerSecond(int fps) => Impl.SetPreferredFramesPerSecond(fps);
}
