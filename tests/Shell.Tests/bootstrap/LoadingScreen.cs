using Game.Hotfix;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using GameShell.Tests.Support;

namespace Shell.Tests.bootstrap;

/// <summary>A shell host with a build configuration of the given channel and the launch scene's loading screen built.</summary>
internal sealed class LoadingScreen : IDisposable
{
    public LoadingScreen(EChannelType channel = EChannelType.AllSDK)
    {
        Host.WriteResource("gameconfig.json", $$"""{"VersionName":"2.3.4","ChannelType":"{{channel}}","AppName":"Puzzle"}""");
        Ui = LoadingScreenLayout.Build(Host.Host.World);
    }

    public ShellTestHost Host { get; } = new();

    public HotfixStaterUI Ui { get; }

    public HeadlessRenderer Window => (HeadlessRenderer)Host.Host.Renderer;

    public UIText VersionText => Ui._versionText!;

    public UISlider Bar => Ui._loadSlider!;

    public static bool IsShown(ObjectComponent element) => element.Owner.GetComponent<UIRect>()!.IsShown;

    public static string TextOf(WordsPonitAnimation words) => words.Owner.GetComponent<UIText>()!.Text;

    /// <summary>Clicks the middle of an element as the user would.</summary>
    public void Click(ObjectComponent element)
    {
        var rect = element.Owner.GetComponent<UIRect>()!;
        var box = rect.Canvas!.ToScreen(rect.CanvasBox);
        Window.Click(new ScreenPoint(box.X + box.Width / 2, box.Y + box.Height / 2));
        Host.Frame();
    }

    public void Dispose() => Host.Dispose();
}
