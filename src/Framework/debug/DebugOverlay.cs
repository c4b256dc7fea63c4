using System.ComponentModel;
using System.Numerics;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Input;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;

namespace Zelvo.Debugging;

/// <summary>
/// The in-game debug panel on screen: a column at the window's left edge that lists the categories
/// of <see cref="DebugOptions.I"/> with their entries as buttons; clicking one chooses it. Hidden at
/// first; <see cref="ToggleKey"/> shows and hides it. It draws above every other UI.
/// </summary>
/// <remarks>
/// Made of engine UI objects on an overlay canvas of sorting order <see cref="SortingOrder"/>, so it
/// works the same headless and in a window. Its texts name no font: they draw in the backend's
/// default font, which the app chooses. The list follows the options: it is rebuilt when they
/// changed, on showing and in the frame tick while shown. The framework's start puts the panel on
/// its root object "Zelvo", which survives scene changes. Main thread only.
/// </remarks>
public sealed class DebugOverlay : Behaviour
{
    /// <summary>The key that shows and hides the panel.</summary>
    public const KeyCode ToggleKey = KeyCode.F1;

    /// <summary>The canvas's sorting order: above the UI kit's layers and anything a game is likely to use.</summary>
    public const int SortingOrder = 30000;

    /// <summary>The name of the object holding the panel's canvas.</summary>
    public const string CanvasName = "DebugCanvas";

    private const string EventSystemName = "EventSystem";

    // Canvas units of a 1920 x 1080 window (the canvas scales with the window).
    private const float PanelWidth = 560f;
    private const float Margin = 16f;
    private const float RowHeight = 52f;
    private const float RowGap = 8f;
    private const float TitleSize = 34f;
    private const float HeaderSize = 26f;
    private const float LabelSize = 26f;

    private static readonly Color sPanelColor = new(0.05f, 0.06f, 0.08f, 0.9f);
    private static readonly Color sHeaderColor = new(0.95f, 0.77f, 0.25f);
    private static readonly Color sButtonColor = new(0.2f, 0.24f, 0.3f);

    private readonly PropertyChangedEventHandler mOnOptionsChanged;
    private GameObject? mCanvasObject;
    private GameObject? mList;
    private bool mListStale = true;

    /// <summary>Creates the component; use <see cref="GameObject.AddComponent{T}"/>.</summary>
    public DebugOverlay() => mOnOptionsChanged = OnOptionsChanged;

    /// <summary>Whether the panel is on screen.</summary>
    public bool IsShown => mCanvasObject is { ActiveSelf: true };

    /// <summary>The buttons of the listed entries, in list order (empty until the panel was first shown).</summary>
    internal IReadOnlyList<(DebugEntry Entry, Button Button)> Rows { get; private set; } = [];

    /// <summary>Puts the panel on screen with the current options.</summary>
    public void Show()
    {
        if (IsShown)
        {
            return;
        }

        EnsureEventSystem();
        RebuildIfStale();
        mCanvasObject!.SetActive(true);
    }

    /// <summary>Takes the panel off screen.</summary>
    public void Hide() => mCanvasObject?.SetActive(false);

    /// <summary>Shows the panel when hidden, hides it when shown.</summary>
    public void Toggle()
    {
        if (IsShown)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        mCanvasObject = GameObject.CreateGameObject(CanvasName, typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        mCanvasObject.SetActive(false);
        var canvas = mCanvasObject.GetComponent<Canvas>()!;
        canvas.SortingOrder = SortingOrder;
        var scaler = mCanvasObject.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = 1f;

        // The panel takes the clicks that land on it, so none reach the game below.
        var panel = Child(mCanvasObject, "Panel");
        Place(panel, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(PanelWidth, 0));
        panel.AddComponent<Image>().Color = sPanelColor;

        var title = AddText(panel, "Title", "Debug (" + ToggleKey + ")", TitleSize, Color.White);
        PlaceRow(title.GameObject, 0);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        DebugOptions.I.PropertyChanged += mOnOptionsChanged;

        // Changes made while disabled were not heard.
        mListStale = true;
    }

    /// <inheritdoc />
    protected override void OnDisable() => DebugOptions.I.PropertyChanged -= mOnOptionsChanged;

    /// <inheritdoc />
    protected override void Update()
    {
        if (EngineHost.Current.Keyboard.GetKeyDown(ToggleKey))
        {
            Toggle();
        }
        else if (IsShown)
        {
            RebuildIfStale();
        }
    }

    private static GameObject Child(GameObject parent, string name) => parent.CreateGameObject(name, typeof(RectTransform));

    private static void Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;
    }

    // Row index from the top of the panel, full width inside the margins.
    private static void PlaceRow(GameObject go, int row) =>
        Place(go, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -Margin - (row * (RowHeight + RowGap))), new Vector2(-2 * Margin, RowHeight));

    private static string Label(DebugEntry entry) => entry is DebugToggle toggle ? entry.Name + (toggle.Value ? ": on" : ": off") : entry.Name;

    private static void EnsureEventSystem()
    {
        if (EngineHost.Current.UI.EventSystem is not null)
        {
            return;
        }

        // Named as the UI kit names its own, so a kit started later takes this one over.
        var eventSystem = GameObjectHelper.FindOrCreateGo(EventSystemName);
        eventSystem.GetComponentOrAdd<EventSystem>();
        GameObject.DontDestroyOnLoad(eventSystem);
    }

    private void OnOptionsChanged(object? sender, PropertyChangedEventArgs e) => mListStale = true;

    private void RebuildIfStale()
    {
        if (!mListStale)
        {
            return;
        }

        mListStale = false;
        if (mList is not null)
        {
            // Off screen at once; the objects go at the end of the frame, so a click being handled keeps its button.
            mList.SetActive(false);
            Destroy(mList);
        }

        var panel = mCanvasObject!.Transform.Find("Panel")!.GameObject;
        mList = Child(panel, "List");
        Place(mList, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

        var rows = new List<(DebugEntry, Button)>();
        var row = 1;
        foreach (var category in DebugOptions.I.Entries.Select(e => e.Category).Distinct(StringComparer.Ordinal).ToArray())
        {
            PlaceRow(AddText(mList, category, category, HeaderSize, sHeaderColor).GameObject, row++);
            foreach (var entry in DebugOptions.I.Entries.Where(e => string.Equals(e.Category, category, StringComparison.Ordinal)))
            {
                rows.Add((entry, AddButton(entry, row++)));
            }
        }

        Rows = rows;
    }

    private Button AddButton(DebugEntry entry, int row)
    {
        var go = Child(mList!, entry.Path);
        PlaceRow(go, row);
        go.AddComponent<Image>().Color = sButtonColor;
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(entry.Choose);
        var label = AddText(go, "Label", Label(entry), LabelSize, Color.White);
        Place(label.GameObject, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * Margin, 0));
        label.Alignment = TextAnchor.MiddleLeft;
        return button;
    }

    private Text AddText(GameObject parent, string name, string content, float size, Color color)
    {
        var text = Child(parent, name).AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        return text;
    }
}
