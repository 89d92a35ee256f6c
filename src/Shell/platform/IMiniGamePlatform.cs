using GameShell.Engine.Rendering;

namespace MiniGameSupport;

/// <summary>The host-platform services a mini-game build reaches through <see cref="MiniGamePlatform"/>.</summary>
public interface IMiniGamePlatform
{
    /// <summary>The platform's file system.</summary>
    IFileSystem FS { get; }

    /// <summary>The writable persistent folder.</summary>
    string PersistentPath { get; }

    /// <summary>The platform's name in lower case, such as "android".</summary>
    string Platform { get; }

    /// <summary>Logs in; the callback receives success and the login code.</summary>
    void Login(Action<bool, string>? callback);

    /// <summary>The screen's safe area in pixels.</summary>
    ScreenRect GetSafeAreaRect(bool forceUpdate);

    void SetPreferredFramesPerSecond(int fps);

    /// <summary>Shows a modal dialog; <paramref name="onClick"/> receives true for confirm, false for cancel.</summary>
    void ShowModal(string title, string content, string confirmText, bool showCancel, string cancelText, Action<bool>? onClick);
}
