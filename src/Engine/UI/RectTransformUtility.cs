using System.Numerics;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Rendering;

namespace Zelvo.Engine.UI;

/// <summary>Conversions between window pixels and rectangle transforms.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under window pixel <paramref name="screenPoint"/>
    /// (origin lower-left), in the rectangle's local space (origin at its pivot), seen through
    /// <paramref name="camera"/>; null means an overlay canvas, whose world units are pixels. False
    /// when the rectangle's plane is edge-on, or a camera looks at a window without area.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        Vector3 origin;
        if (camera is null)
        {
            origin = new Vector3(screenPoint, 0);
        }
        else
        {
            if (camera.UnitsPerPixel <= 0)
            {
                return false;
            }

            origin = camera.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        }

        // Cameras are orthographic and look along +z: the ray is the line through the point along z.
        var toWorld = rect.LocalToWorld;
        var planePoint = toWorld.Translation;
        var normal = Vector3.Cross(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13), new Vector3(toWorld.M21, toWorld.M22, toWorld.M23));
        var facing = normal.Z;
        if (MathF.Abs(facing) <= 1e-6f * normal.Length() || !Matrix4x4.Invert(toWorld, out var toLocal))
        {
            return false;
        }

        var along = Vector3.Dot(planePoint - origin, normal) / facing;
        var hit = origin + new Vector3(0, 0, along);
        var local = Vector3.Transform(hit, toLocal);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether window pixel <paramref name="screenPoint"/> falls inside <paramref name="rect"/> (edges included), seen through <paramref name="camera"/>.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The window pixel a world point shows at through <paramref name="camera"/>; null means an overlay canvas (world units are pixels).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint)
    {
        if (camera is null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }

        var screen = camera.WorldToScreenPoint(worldPoint);
        return new Vector2(screen.X, screen.Y);
    }
}
