using ZelvoGameKit.Drama.BP;

namespace ZelvoGameKit.Lua;

/// <summary>
/// The choice list as Lua can read it: an array crosses to Lua as an opaque handle, so a script
/// asks for the count and each text (<c>choose:GetChooseCount()</c>, <c>choose:GetChooseAt(0)</c>).
/// </summary>
public static class DialogChooseLuaExt
{
    /// <summary>The number of texts <see cref="IDialogChoose.GetChooseList"/> gives now.</summary>
    public static int GetChooseCount(this IDialogChoose choose)
    {
        ArgumentNullException.ThrowIfNull(choose);
        return choose.GetChooseList().Length;
    }

    /// <summary>Text <paramref name="index"/> (from 0) of <see cref="IDialogChoose.GetChooseList"/>, or null past the end.</summary>
    public static string? GetChooseAt(this IDialogChoose choose, int index)
    {
        ArgumentNullException.ThrowIfNull(choose);
        var list = choose.GetChooseList();
        return index >= 0 && index < list.Length ? list[index] : null;
    }
}
