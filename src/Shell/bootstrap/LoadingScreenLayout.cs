using System.Numerics;
using GameShell.Engine.Objects;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;

namespace Game.Hotfix;

/// <summary>
/// Builds the launch scene's camera and loading screen in code: both looks' backgrounds and loading words, the
/// title, version line, download bar, hint, the place of a sentence for the player and the repair button. Everything
/// hangs on the canvas edges by fractions, so it stays inside portrait, square and very wide windows alike; the
/// canvas adapts to the screen's shape at start. Backgrounds are the textures "ui/loading_bg_china.png" and "ui/loading_bg_global.png" of the built-in
/// resources; a missing one, or one that is no picture, is drawn as a plain colour.
/// </summary>
public static class LoadingScreenLayout
{
    public const string CHINA_BACKGROUND = "ui/loading_bg_china.png";
    public const string GLOBAL_BACKGROUND = "ui/loading_bg_global.png";

    private static readonly ColorRgba Text = ColorRgba.White;
    private static readonly ColorRgba Faint = ColorRgba.White.WithAlpha(0.6f);

    /// <summary>Creates the camera and the loading screen in <paramref name="world"/>; gives the loading screen.</summary>
    public static HotfixStaterUI Build(World world)
    {
        var china = HotfixStaterUI.IsChinaLook(GameConfig.Current?.ChannelType ?? EChannelType.AllSDK);
        var camera = world.CreateObject("Main Camera").AddComponent<SceneCamera>();
        camera.ClearColor = china ? ColorRgba.FromBytes(46, 8, 16) : ColorRgba.FromBytes(9, 14, 30);
        camera.Owner.AddComponent<ScreenAdapterCamera_Hotfix>();

        var root = world.CreateObject("HotfixStaterUI");
        var canvas = root.AddComponent<UICanvas>();
        canvas.WorldCamera = camera;
        root.AddComponent<CanvasScaling>();
        root.AddComponent<ScreenAdapterCanvas_Hotfix>();

        var bgChina = Background(root, "BgChina", CHINA_BACKGROUND, ColorRgba.FromBytes(110, 18, 30));
        var bgGlobal = Background(root, "BgGlobal", GLOBAL_BACKGROUND, ColorRgba.FromBytes(20, 32, 62));

        var title = Label(Element(root, "Title", new(0.08f, 0.6f), new(0.92f, 0.6f), Vector2.Zero, new(0, 170)), 120, Text);
        title.Text = string.IsNullOrEmpty(GameConfig.Current?.AppName) ? "" : GameConfig.Current.AppName;

        var words = new[] { "ProcessInfoChina", "ProcessInfoGlobal" }
            .Select(name =>
            {
                var text = Label(Element(root, name, new(0.1f, 0), new(0.9f, 0), new(0, 300), new(0, 72)), 48, Text);
                text.Alignment = TextAlignment.Left;
                return text.Owner.AddComponent<WordsPonitAnimation>();
            })
            .ToArray();

        var slider = Element(root, "LoadSlider", new(0.1f, 0), new(0.9f, 0), new(0, 258), new(0, 26)).Owner.AddComponent<UISlider>();
        slider.Color = ColorRgba.White.WithAlpha(0.18f);
        slider.FillColor = china ? ColorRgba.FromBytes(245, 193, 90) : ColorRgba.FromBytes(61, 219, 217);
        slider.CornerRadius = 13;

        var loadInfo = Label(Element(root, "LoadInfo", new(0.1f, 0), new(0.9f, 0), new(0, 190), new(0, 48)), 32, Faint);
        loadInfo.Text = china ? "首次启动需要下载游戏内容，请稍候" : "The first start fetches the game's content";

        // A sentence for the player stands where the loading word was and grows upwards over as many lines as it takes.
        var message = Label(Element(root, "Message", new(0.1f, 0), new(0.9f, 0), new(0, 300), new(0, 420)), 48, Text);
        message.Alignment = TextAlignment.BottomLeft;
        message.WordWrap = true;

        var version = Label(Element(root, "Version", new(0, 0), new(1, 0), new(0, 70), new(-80, 44)), 32, Faint);

        var repair = Element(root, "RepairButton", new(1, 1), new(1, 1), new(-48, -48), new(210, 88));
        repair.Pivot = Vector2.One;
        var face = repair.Owner.AddComponent<UIImage>();
        face.Color = ColorRgba.White.WithAlpha(0.16f);
        face.CornerRadius = 44;
        var button = repair.Owner.AddComponent<UIButton>();
        var repairLabel = Label(Element(repair.Owner, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), 40, Text);
        repairLabel.Text = china ? "修复" : "Repair";
        repairLabel.ReceivesPointer = false;

        var screen = root.AddComponent<HotfixStaterUI>(ui =>
        {
            ui._selfCanvas = canvas;
            ui._imgBg_china = bgChina;
            ui._imgBg_gp = bgGlobal;
            ui._processInfo_china = words[0];
            ui._processInfo_gp = words[1];
            ui._loadSlider = slider;
            ui._loadInfo = loadInfo;
            ui._versionText = version;
            ui._repairButton = button;
            ui._messageText = message;
        });
        button.Clicked += screen.OnRepairBtnClick;
        return screen;
    }

    private static UIImage Background(SceneObject root, string name, string texture, ColorRgba plain)
    {
        var image = Element(root, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Owner.AddComponent<UIImage>();
        image.Texture = TextureAsset.From(root.World.Host.Resources.Sources, texture);
        // White leaves the picture untinted; without a texture the image's own colour has to
        // supply the plain background.
        image.Color = image.Texture is null ? plain : ColorRgba.White;
        image.FallbackColor = plain;
        image.Fit = ImageFit.Cover;
        return image;
    }

    private static UIRect Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rect = parent.CreateChild(name).AddComponent<UIRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Position = position;
        rect.Size = size;
        // Only elements anchored to the bottom edge get a bottom pivot, so their height grows
        // upwards from the offset. Full stretches (0 to 1) and the title (0.6) keep the default
        // pivot.
        if (anchorMin.Y == anchorMax.Y && anchorMin.Y == 0)
            rect.Pivot = new Vector2(0.5f, 0);
        return rect;
    }

    private static UIText Label(UIRect rect, float size, ColorRgba color)
    {
        var text = rect.Owner.AddComponent<UIText>();
        text.FontSize = size;
        text.Color = color;
        // Keeps text from taking presses meant for what lies beneath it, such as the repair button
        // under its label.
        text.ReceivesPointer = false;
        return text;
    }
}
