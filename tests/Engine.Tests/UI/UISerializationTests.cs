/*
 * Builds a window from UI components with hand-picked settings, writes it to JSON with
 * ContentJson.WriteTemplate, reads that text back and compares the copy with what was set. The
 * nested Assets class serves both directions as the resolver: an asset's path goes into the
 * document on writing and leads back to the asset on reading. References between objects inside
 * the window must point into the copy, while references to assets must give the registered asset.
 * The checks find objects by child index, so they depend on the order in which the window is
 * built.
 */
using System.Numerics;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Tests.UI;

public sealed class UISerializationTests
{
    [Fact]
    public void UI_components_round_trip_through_a_template_document()
    {
        using var ui = new UIFixture();
        var assets = new Assets();
        // Add hands back the asset it registers, so the checks at the end can compare the copy's
        // Sprite and Font with these same objects.
        var sprite = assets.Add("UI/panel", new Sprite(ImageTests.Texture(64, 64)) { Border = new Vector4(8) });
        var font = assets.Add("Fonts/main", new Font("main", [0, 1, 0, 0]));

        var root = new GameObject("Window");
        // The camera is made first and so becomes child 0; "Panel" follows as child 1 and "Tap" as
        // child 2. The GetChild calls below rely on this order.
        var camera = UIFixture.Box(root.AddComponent<RectTransform>(), "Camera", 0, 0, 1, 1).GameObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 32;
        camera.Depth = 99;
        camera.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var canvas = root.AddComponent<Canvas>();
        canvas.WorldCamera = camera;
        canvas.SortingOrder = 20;
        canvas.OverrideSorting = true;
        canvas.PixelPerfect = true;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.ScreenMatchMode = ScreenMatchMode.Shrink;
        scaler.MatchWidthOrHeight = 1;
        scaler.PhysicalUnit = PhysicalUnit.Millimeters;
        root.AddComponent<GraphicRaycaster>().IgnoreReversedGraphics = false;
        root.AddComponent<RectMask>();
        var image = UIFixture.Box(canvas, "Panel", 1, 2, 3, 4).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.PreserveAspect = true;
        image.Color = new Color(1, 0.5f, 0.25f);
        image.RaycastTarget = false;
        image.Maskable = false;
        var text = UIFixture.Box(image, "Label", 0, 0, 10, 10).GameObject.AddComponent<Text>();
        text.Content = "剩余时间：15";
        text.Font = font;
        text.FontSize = 32;
        text.Alignment = TextAnchor.MiddleCenter;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.LineSpacing = 1.5f;
        var button = image.GameObject.AddComponent<Button>();
        button.Interactable = false;
        // A stored listener names a target and a method, which can be written as data. The lambda
        // added next cannot, so the copy must come back with one stored listener and no runtime
        // ones.
        button.OnClick.AddStoredListener(text, "ToString");
        button.OnClick.AddListener(() => { });
        UIFixture.Box(canvas, "Tap", 0, 0, 5, 5).GameObject.AddComponent<RaycastOnlyGraphic>();
        var eventSystem = root.AddComponent<EventSystem>();
        eventSystem.DragThreshold = 12;
        eventSystem.SendNavigationEvents = false;

        var document = ContentJson.WriteTemplate(root, assets);
        var copy = ContentJson.ReadTemplate(document, "window.prefab", assets).Root;

        // Line endings are normalised first, so the expected text matches on every platform. The
        // line break after the brace shows that the reference is written as an indented object.
        Assert.Contains("\"mSprite\": {\n", document.Replace("\r\n", "\n"), StringComparison.Ordinal);
        Assert.Contains("\"$asset\": \"UI/panel\"", document, StringComparison.Ordinal);
        // Writing the copy again must give the same text, which also catches a written value that
        // gets lost on reading but has no check of its own below.
        Assert.Equal(document, ContentJson.WriteTemplate(copy, assets));

        var copiedCanvas = copy.GetComponent<Canvas>()!;
        var copiedCamera = copy.Transform.GetChild(0).GameObject.GetComponent<Camera>()!;
        // The reference must lead to the camera inside the copy, not to the one in the source
        // window.
        Assert.Same(copiedCamera, copiedCanvas.WorldCamera);
        Assert.Equal((CameraClearFlags.Depth, 32, 99f, new Color(0.1f, 0.2f, 0.3f, 0.4f)),
            (copiedCamera.ClearFlags, copiedCamera.CullingMask, copiedCamera.Depth, copiedCamera.BackgroundColor));
        Assert.Equal((20, true, true), (copiedCanvas.SortingOrder, copiedCanvas.OverrideSorting, copiedCanvas.PixelPerfect));
        var copiedScaler = copy.GetComponent<CanvasScaler>()!;
        Assert.Equal((CanvasScaleMode.ScaleWithScreenSize, new Vector2(1080, 1920), ScreenMatchMode.Shrink, 1f, PhysicalUnit.Millimeters),
            (copiedScaler.ScaleMode, copiedScaler.ReferenceResolution, copiedScaler.ScreenMatchMode, copiedScaler.MatchWidthOrHeight, copiedScaler.PhysicalUnit));
        Assert.False(copy.GetComponent<GraphicRaycaster>()!.IgnoreReversedGraphics);
        var copiedImage = copy.Transform.GetChild(1).GameObject.GetComponent<Image>()!;
        Assert.Equal((sprite, ImageType.Sliced, true, new Color(1, 0.5f, 0.25f), false, false),
            (copiedImage.Sprite, copiedImage.Type, copiedImage.PreserveAspect, copiedImage.Color, copiedImage.RaycastTarget, copiedImage.Maskable));
        var copiedText = copiedImage.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        Assert.Equal(("剩余时间：15", font, 32f, TextAnchor.MiddleCenter, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, 1.5f),
            (copiedText.Content, copiedText.Font, copiedText.FontSize, copiedText.Alignment, copiedText.HorizontalOverflow, copiedText.VerticalOverflow, copiedText.LineSpacing));
        var copiedButton = copiedImage.GetComponent<Button>()!;
        Assert.Equal((false, 1, 0), (copiedButton.Interactable, copiedButton.OnClick.StoredListenerCount, copiedButton.OnClick.ListenerCount));
        // The listener's target is remapped too: it is the copied label, although the listener was
        // added with the source one.
        Assert.Same(copiedText, copiedButton.OnClick.GetStoredListener(0).Target);
        Assert.Equal("ToString", copiedButton.OnClick.GetStoredListener(0).Method);
        Assert.NotNull(copy.Transform.GetChild(2).GameObject.GetComponent<RaycastOnlyGraphic>());
        Assert.Equal((12, false), (copy.GetComponent<EventSystem>()!.DragThreshold, copy.GetComponent<EventSystem>()!.SendNavigationEvents));
    }

    /// <summary>
    /// Holds the assets of one test by path and answers lookups in both directions.
    /// </summary>
    private sealed class Assets : IAssetResolver
    {
        private readonly Dictionary<string, EngineObject> mByPath = new();

        public T Add<T>(string path, T asset) where T : EngineObject
        {
            // Adding a second asset under the same path replaces the first.
            mByPath[path] = asset;
            return asset;
        }

        /// <summary>
        /// An unknown path and an asset of the wrong type both give null: asking for "UI/panel" as
        /// a Font finds the sprite, fails the type test and returns null.
        /// </summary>
        public EngineObject? Resolve(string path, Type type) =>
            mByPath.TryGetValue(path, out var asset) && type.IsInstanceOfType(asset) ? asset : null;

        public string? PathOf(EngineObject asset)
        {
            // Scans the entries and compares by reference, so an equal but separate object is not
            // taken for a registered one. An unregistered asset falls through to null.
            foreach (var (path, known) in mByPath)
            {
                if (ReferenceEquals(known, asset))
                {
                    return path;
                }
            }

            return null;
        }
    }
}
