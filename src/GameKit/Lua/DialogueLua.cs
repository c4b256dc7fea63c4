using ZelvoGameKit.Drama.BP;

namespace ZelvoGameKit.Lua;

/// <summary>
/// What a Lua front end needs beyond the exported members: an array crosses to Lua as an opaque
/// handle, so a script reads a choice list by count and index
/// (<c>ZelvoGameKit.Lua.DialogueLua.ChooseAt(choose, 0)</c>).
/// </summary>
public static class DialogueLua
{
    /// <summary>The number of texts <see cref="IDialogChoose.GetChooseList"/> gives now.</summary>
    public static int ChooseCount(IDialogChoose choose)
    {
        ArgumentNullException.ThrowIfNull(choose);
        return choose.GetChooseList().Length;
    }

    /// <summary>Text <paramref name="index"/> (from 0) of <see cref="IDialogChoose.GetChooseList"/>, or null past the end.</summary>
    public static string? ChooseAt(IDialogChoose choose, int index)
    {
        ArgumentNullException.ThrowIfNull(choose);
        var list = choose.GetChooseList();
        return index >= 0 && index < list.Length ? list[index] : null;
    }
}
