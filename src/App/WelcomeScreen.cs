using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;

namespace Miravel.App;

/// <summary>
/// What the window shows until the game's own screens open: the game's name on a panel, and a
/// start button that answers a click (the game itself is not reachable from it yet).
/// </summary>
/// <remarks>
/// Laid out for 1280 x 720 and scaled with the window. At that size the panel covers window pixels
/// (320, 180) to (960, 540) from the top-left corner, and the button (540, 440) to (740, 500).
/// </remarks>
internal static class WelcomeScreen
{
    public static readonly Color Background = new(0.08f, 0.09f, 0.12f);
    public static readonly Color Panel = new(0.16f, 0.50f, 0.47f);
    public static readonly Color PanelAfterClick = new(0.85f, 0.45f, 0.20f);
    public static readonly Color ButtonColor = new(0.95f, 0.77f, 0.25f);

    public const string TitleText = "Miravel";
    public const string SubtitleText = "找不同 · Find the differences";
    public const string StartText = "开始 Start";
    public const string ClickedText = "敬请期待 · Coming soon";

    /// <summary>Builds the screen in the active scene.</summary>
    public static void Build()
    {
        var root = new GameObject("WelcomeCanvas");
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var background = Add<Image>(root.Transform, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        background.Color = Background;
        background.RaycastTarget = false;

        var centre = new Vector2(0.5f, 0.5f);
        var panel = Add<Image>(root.Transform, "Panel", centre, centre, Vector2.Zero, new Vector2(640, 360));
        panel.Color = Panel;
        panel.RaycastTarget = false;

        var title = Label(panel.Transform, "Title", TitleText, 72, new Vector2(0, 100), new Vector2(600, 90));
        var subtitle = Label(panel.Transform, "Subtitle", SubtitleText, 28, new Vector2(0, 30), new Vector2(600, 40));
        var status = Label(panel.Transform, "Status", "", 24, new Vector2(0, -30), new Vector2(600, 36));
        title.RaycastTarget = subtitle.RaycastTarget = status.RaycastTarget = false;

        var buttonImage = Add<Image>(panel.Transform, "StartButton", centre, centre, new Vector2(0, -110), new Vector2(200, 60));
        buttonImage.Color = ButtonColor;
        var label = Label(buttonImage.Transform, "Label", StartText, 26, Vector2.Zero, new Vector2(200, 60));
        label.Color = Color.Black;
        label.RaycastTarget = false;
        var button = buttonImage.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(() =>
        {
            panel.Color = PanelAfterClick;
            status.Content = ClickedText;
        });
    }

    private static Text Label(Transform parent, string name, string content, float size, Vector2 position, Vector2 boxSize)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var text = Add<Text>(parent, name, centre, centre, position, boxSize);
        text.Content = content;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        return text;
    }

    // A child with a rectangle: anchored between the two anchors, centred on its pivot.
    private static T Add<T>(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
        where T : Component, new()
    {
        var gameObject = new GameObject(name);
        var rect = gameObject.AddComponent<RectTransform>();
        rect.SetParent(parent, worldPositionStays: false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return gameObject.AddComponent<T>();
    }
}
