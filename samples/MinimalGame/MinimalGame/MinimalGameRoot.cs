using System.Numerics;
using System.Text;
using Game.Hotfix;
using GameShell.Engine.Logging;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using MinimalGame.Logic;
using TencentMMKV;

namespace MinimalGame;

/// <summary>
/// The start scene's one game component. On its first frame it reads a text from the start-scene bundle, builds
/// a screen on a canvas of its own (a title, the text, a button whose presses the key-value store keeps), takes
/// the shell's loading screen away, and asks the remote settings for a title.
/// </summary>
public sealed class MinimalGameRoot : ObjectComponent
{
    private const string ClicksKey = "minimal_clicks";

    private UIText? _title;

    /// <summary>The text asset of the start-scene bundle shown under the title. Set from the scene file.</summary>
    public string MessageAsset { get; set; } = "message.txt";

    protected override void OnFirstFrame()
    {
        var version = typeof(MinimalGameRoot).Assembly.GetName().Version?.ToString(3);
        var message = SceneHandler.FirstSceneBundle?.GetBytes(MessageAsset) is { } bytes ? Encoding.UTF8.GetString(bytes).Trim() : "(no message)";
        EngineLog.Info($"MinimalGame {version} started: {message}");

        MMKV.Init();
        var counter = new ClickCounter(MMKV.GetInt(ClicksKey));

        var canvas = Owner.World.CreateObject("MinimalCanvas");
        canvas.AddComponent<UICanvas>().WorldCamera = Owner.World.MainCamera;
        canvas.AddComponent<CanvasScaling>();
        canvas.AddComponent<ScreenAdapterCanvas_Hotfix>();
        _title = Text(canvas, "Title", new Vector2(0, 200), 48, "Minimal Game");
        Text(canvas, "Message", new Vector2(0, 100), 28, $"{message} (v{version})");
        var button = Element(canvas, "Button", new Vector2(0, -100), new Vector2(360, 96));
        button.Owner.AddComponent<UIImage>(image => (image.Color, image.CornerRadius, image.ReceivesPointer) = (new ColorRgba(0.2f, 0.5f, 0.9f), 48, true));
        var label = Text(button.Owner, "Label", Vector2.Zero, 32, counter.Label);
        button.Owner.AddComponent<UIButton>().Clicked += () =>
        {
            counter.Click();
            MMKV.SetInt(ClicksKey, counter.Clicks);
            label.Text = counter.Label;
        };

        // The screen is built in this frame and drawn at its end, so the loading screen can go now.
        HotfixStaterUI.inst?.DestroySelf();
        EngineLog.Info("MinimalGame: screen shown, loading screen removed");
        RemoteConfigManager.Instance.Init(ShowRemoteTitle);
    }

    private void ShowRemoteTitle()
    {
        var label = RemoteConfigManager.Instance.PuzzleGameLabel;
        EngineLog.Info($"MinimalGame: remote settings ready, {RemoteConfigParam.PuzzleGameLabel} = \"{label}\"");
        if (_title is not null && label.Length > 0)
            _title.Text = label;
    }

    private static UIRect Element(SceneObject parent, string name, Vector2 position, Vector2 size) =>
        parent.CreateChild(name).AddComponent<UIRect>(rect => (rect.Position, rect.Size) = (position, size));

    private static UIText Text(SceneObject parent, string name, Vector2 position, float fontSize, string text)
    {
        var element = Element(parent, name, position, new Vector2(500, fontSize * 1.5f));
        return element.Owner.AddComponent<UIText>(label => (label.Text, label.FontSize, label.Color, label.ReceivesPointer) = (text, fontSize, ColorRgba.White, false));
    }
}
