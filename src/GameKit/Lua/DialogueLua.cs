using Zelvo;
using Zelvo.Exceptions;
using ZelvoGameKit.Drama.BP;

namespace ZelvoGameKit.Lua;

/// <summary>
/// What a Lua front end needs beyond the exported members: loading a blueprint through the VFS,
/// and the choice list by count and index, as an array crosses to Lua as an opaque handle
/// (<c>ZelvoGameKit.Lua.DialogueLua.ChooseAt(choose, 0)</c>).
/// </summary>
public static class DialogueLua
{
    /// <summary>Loads the dialogue blueprint at the project path <paramref name="assetPath"/> through the VFS, taking one use of its bundle.</summary>
    /// <remarks>A load that fails after its bundle opened gives that use back: a broken graph leaves nothing held.</remarks>
    /// <exception cref="InvalidOperationException">The path holds no dialogue blueprint.</exception>
    public static DialogueBluePrint LoadBluePrint(string assetPath)
    {
        DialogueBluePrint? bluePrint;
        try
        {
            bluePrint = VFS.I.LoadAsset<DialogueBluePrint>(assetPath);
        }
        catch (Exception e) when (e is not VFSException)
        {
            VFS.I.RemoveUse(assetPath);
            throw;
        }

        if (bluePrint is null)
        {
            VFS.I.RemoveUse(assetPath);
            throw new InvalidOperationException($"{assetPath} holds no dialogue blueprint");
        }

        return bluePrint;
    }

    /// <summary>Gives back the use <see cref="LoadBluePrint"/> took.</summary>
    public static void ReleaseBluePrint(string assetPath) => VFS.I.RemoveUse(assetPath);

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
