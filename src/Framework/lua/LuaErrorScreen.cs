using System.Numerics;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Input;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;
using Zelvo.Engine.UI;
using Zelvo.UIKits;

namespace Zelvo.Lua;

/// <summary>
/// In a development build, what a screen shows when its Lua behaviour failed to start: the error
/// over the whole screen, and Escape closes the screen, so the player is never stuck on a screen
/// whose buttons a failed script never wired.
/// </summary>
public sealed class LuaErrorScreen : Behaviour
{
    /// <summary>The key that closes the failed screen.</summary>
    public const KeyCode CloseKey = KeyCode.Escape;

    private UIEntity? mEntity;

    /// <summary>The text shown (the error's first lines).</summary>
    public string Message { get; private set; } = "";

    /// <summary>Covers the UI of <paramref name="entity"/> with the error; nothing outside a development build.</summary>
    internal static void Show(UIEntity entity, string script, Exception error)
    {
        if (!EngineHost.Current.App.IsDevelopmentBuild)
        {
            return;
        }

        // The screen's own texts know a font; the framework names none.
        var font = entity.GameObject.GetComponentsInChildren<Text>(includeInactive: true).Select(static t => t.Font).FirstOrDefault(static f => f is not null);
        var cover = new GameObject("LuaError", typeof(RectTransform)) { Layer = entity.GameObject.Layer };
        cover.Transform.SetParent(entity.Transform, worldPositionStays: false);
        Stretch((RectTransform)cover.Transform, 0);
        cover.AddComponent<Image>().Color = new Color(0.25f, 0.02f, 0.04f, 0.94f);
        var screen = cover.AddComponent<LuaErrorScreen>();
        screen.mEntity = entity;
        var lines = error.Message.Split('\n').Take(12);
        screen.Message = $"Lua error in {script}. Escape closes this screen.\n\n{string.Join("\n", lines)}";

        var label = new GameObject("Message", typeof(RectTransform)) { Layer = entity.GameObject.Layer };
        label.Transform.SetParent(cover.Transform, worldPositionStays: false);
        Stretch((RectTransform)label.Transform, 60);
        var text = label.AddComponent<Text>();
        text.Font = font;
        text.FontSize = 30;
        text.Color = new Color(1, 1, 1, 1);
        text.Content = screen.Message;
        text.RaycastTarget = false;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!EngineHost.Current.Keyboard.GetKeyDown(CloseKey) || IsNull(mEntity))
        {
            return;
        }

        // A screen the kit knows closes as any other; one whose open failed half-way is only removed.
        if (mEntity.ID != 0 && UIKit.I is UIManager kit && kit.GetUIEntityByID(mEntity.ID) == mEntity)
        {
            mEntity.Close();
        }
        else
        {
            Destroy(mEntity.GameObject);
        }
    }

    private static void Stretch(RectTransform rect, float margin)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = new Vector2(-2 * margin, -2 * margin);
        rect.AnchoredPosition = Vector2.Zero;
    }
}
