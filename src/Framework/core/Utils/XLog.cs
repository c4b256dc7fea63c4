using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;

namespace Zelvo;

/// <summary>The framework's front to the engine log.</summary>
public static class XLog
{
    /// <summary>Logs <paramref name="msg"/> at info level.</summary>
    public static void Print(object? msg) => Log.Info(msg);

    /// <summary>Logs <paramref name="msg"/> at info level with <paramref name="go"/> as the entry's context.</summary>
    public static void Print(object? msg, GameObject? go) => Log.Info(msg, go);

    /// <summary>Logs <paramref name="msg"/> at warning level.</summary>
    public static void PrintW(object? msg) => Log.Warning(msg);

    /// <summary>Logs <paramref name="msg"/> at warning level with <paramref name="go"/> as the entry's context.</summary>
    public static void PrintW(object? msg, GameObject? go) => Log.Warning(msg, go);

    /// <summary>Logs <paramref name="msg"/> at error level.</summary>
    public static void PrintE(object? msg) => Log.Error(msg);

    /// <summary>Logs <paramref name="msg"/> at error level with <paramref name="go"/> as the entry's context.</summary>
    public static void PrintE(object? msg, GameObject? go) => Log.Error(msg, go);

    /// <summary>Wraps <paramref name="content"/> in the log view's red colour markup.</summary>
    public static string GetColorString_Red(string content) => "<color=red>" + content + "</color>";

    /// <summary>Wraps <paramref name="content"/> in the log view's blue colour markup.</summary>
    public static string GetColorString_Blue(string content) => "<color=blue>" + content + "</color>";
}
