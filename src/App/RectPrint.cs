using System.Globalization;
using System.Numerics;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Tasks;
using Zelvo.Engine.UI;

namespace Miravel.App;

/// <summary>
/// The <c>--print-rects [NAME[,NAME...]@]FRAME</c> option: at frame FRAME, prints where UI objects
/// show in the window, in the pixels <c>--click</c> takes (from the top-left corner), so a script
/// can find where to click.
/// </summary>
/// <remarks>
/// The objects are the active ones below a root canvas that carry a graphic or a button. Each line
/// names an object by its path below its root canvas ("menu/Panel/PlayButton"); a NAME picks the
/// objects whose path is NAME or ends with "/" + NAME. Without names every such object is printed.
/// </remarks>
/// <param name="Names">The names asked for; empty for every object.</param>
/// <param name="Frame">The frame whose layout is printed (from 1).</param>
internal sealed record RectPrint(IReadOnlyList<string> Names, int Frame)
{
    /// <summary>The option's value, or null when it is not "[NAME[,NAME...]@]FRAME" with a frame from 1.</summary>
    public static RectPrint? Parse(string text)
    {
        var at = text.LastIndexOf('@');
        var names = at < 0 ? [] : text[..at].Split(',');
        if (names.Any(n => n.Length == 0)
            || !int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
            || frame <= 0)
        {
            return null;
        }

        return new RectPrint(names, frame);
    }

    /// <summary>Prints the rectangles to the console at the continuation phase of frame <see cref="Frame"/>.</summary>
    public void Attach(EngineHost host) => PrintAt(host).Forget(this);

    private async Task PrintAt(EngineHost host)
    {
        await host.Frames.Frames(Frame);
        foreach (var line in Lines(host, Names))
        {
            Console.WriteLine(line);
        }
    }

    /// <summary>The rectangle lines of the objects named <paramref name="names"/> (every such object when empty), as laid out now.</summary>
    public static IReadOnlyList<string> Lines(EngineHost host, IReadOnlyList<string> names)
    {
        var height = host.Screen.Height;
        Span<Vector3> corners = stackalloc Vector3[4];
        var lines = new List<string>();
        foreach (var canvas in RootCanvases(host))
        {
            var camera = canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
            foreach (var (path, rect) in Shown(canvas.Transform, ""))
            {
                if (names.Count > 0 && !names.Any(n => path == n || path.EndsWith("/" + n, StringComparison.Ordinal)))
                {
                    continue;
                }

                rect.GetWorldCorners(corners);
                var lowerLeft = RectTransformUtility.WorldToScreenPoint(camera, corners[0]);
                var upperRight = RectTransformUtility.WorldToScreenPoint(camera, corners[2]);
                var (left, top, right, bottom) = (lowerLeft.X, height - upperRight.Y, upperRight.X, height - lowerLeft.Y);
                lines.Add(string.Create(
                    CultureInfo.InvariantCulture,
                    $"rect {path}: left {Tenths(left)} top {Tenths(top)} right {Tenths(right)} bottom {Tenths(bottom)} centre {MathF.Round((left + right) / 2)},{MathF.Round((top + bottom) / 2)}"));
            }
        }

        return lines;
    }

    // To a tenth of a pixel; adding 0 turns a negative zero into 0.
    private static float Tenths(float pixels) => MathF.Round(pixels, 1) + 0f;

    private static IEnumerable<Canvas> RootCanvases(EngineHost host) =>
        host.Scenes.LoadedScenes.Append(host.Scenes.Persistent)
            .SelectMany(scene => scene.RootObjects)
            .SelectMany(root => root.GetComponentsInChildren<Canvas>())
            .Where(canvas => canvas.IsActiveAndEnabled && canvas.IsRootCanvas);

    // The active objects below `parent` with a graphic or a button, parents first, with their paths.
    private static IEnumerable<(string Path, RectTransform Rect)> Shown(Transform parent, string prefix)
    {
        foreach (var child in parent.Children)
        {
            var gameObject = child.GameObject;
            if (!gameObject.ActiveInHierarchy || child is not RectTransform rect)
            {
                continue;
            }

            var path = prefix + gameObject.Name;
            if (gameObject.GetComponent<Graphic>() is not null || gameObject.GetComponent<Button>() is not null)
            {
                yield return (path, rect);
            }

            foreach (var below in Shown(child, path + "/"))
            {
                yield return below;
            }
        }
    }
}
