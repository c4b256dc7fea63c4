using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Zelvo;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;
using Zelvo.Exceptions;
using Zelvo.UIKits;
using Zelvo.VFSKit;

namespace Miravel.Games;

// Picture groups: loading the next group ahead, showing a group with its tap areas, and the VFS uses
// the screen holds. Each picture load takes one use of its bundle: the shown group's two are given
// back when the next group replaces it, the preloaded group's two when it is shown or the screen goes;
// "info.json" is given back as soon as its text is read.
public sealed partial class GamePlayUICtrl
{
    /// <summary>The folder of every picture group: a group id G names the folder "Assets/Arts/GameImages/" + G.</summary>
    public const string GroupFolderPrefix = "Assets/Arts/GameImages/";

    /// <summary>Picture A in a group's folder.</summary>
    public const string PictureAFile = "a.png";

    /// <summary>Picture B in a group's folder.</summary>
    public const string PictureBFile = "b.png";

    /// <summary>The differences in a group's folder.</summary>
    public const string InfoFile = "info.json";

    /// <summary>Name of a tap area, followed by its difference's index.</summary>
    public const string TriggerPrefix = "trigger_";

    /// <summary>Name of a found mark, followed by its difference's index.</summary>
    public const string TickPrefix = "tick_";

    private readonly List<string> mGameImagePaths = [];
    private readonly HashSet<int> mReportedGroups = [];

    // The service the uses were taken from: it is given them back even after a soft restart made another.
    private IVFS? mVFS;

    // The folder whose picture uses are held for what ImgA and ImgB show; null before the first group.
    private string? mShownFolder;

    // The group Next_* hold (its index and folder), or -1 and null when nothing is loaded ahead.
    private int mNextIndex = -1;
    private string? mNextFolder;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private Sprite? Next_ImgA;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private Sprite? Next_ImgB;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name, kept as written.")]
    private string? Next_Info_Json;

    /// <summary>The picture group folders in play order.</summary>
    public IReadOnlyList<string> GameImagePaths => mGameImagePaths;

    // Shows group `Index`, or when it cannot be loaded the first group after it that can (each one
    // that cannot is reported once, as an error, and skipped). With none left the game ends: as a
    // win when the player got through every group that could be shown, else back to the menu; a
    // message box tells the player either way.
    private void SetImgsByIndex(int Index)
    {
        (string Group, Exception Failure)? last = null;
        for (var index = Index; index < mGameImagePaths.Count; index++)
        {
            if (TryShowGroup(index, out var failure))
            {
                return;
            }

            last = (GroupId(index), failure!);
        }

        NoGroupLeft(last!.Value.Group, last.Value.Failure);
    }

    // Shows group `Index`: its pictures, a tap area over each difference (listening on picture A only),
    // a fresh clock and the counter; then loads the group after it. The group is normally loaded
    // already; one whose load failed before is loaded now, so a failed load never shows stale pictures.
    // Nothing changes on screen when the group cannot be loaded or its "info.json" cannot be read.
    private bool TryShowGroup(int Index, out Exception? failure)
    {
        failure = null;
        var imgA = Required(img_a, "ImgA");
        var imgB = Required(img_b, "ImgB");
        var trigger = Required(go_trigger, "go_trigger");
        GameImageItemModel model;
        try
        {
            if (mNextIndex != Index)
            {
                LoadNext(Index);
            }

            model = ParseInfo(Next_Info_Json!, InFolder(mNextFolder!, InfoFile));
        }
        catch (Exception e) when (IsGroupFailure(e))
        {
            ReleaseNext();
            ReportGroupFailure(Index, e);
            failure = e;
            return false;
        }

        imgA.Sprite = Next_ImgA;
        imgB.Sprite = Next_ImgB;
        HoldPanelsWhileDecoding();
        ReleasePictures(mShownFolder);
        mShownFolder = mNextFolder;
        ForgetNext();

        mClickedList.Clear();
        RemoveChildren(imgA.Transform);
        RemoveChildren(imgB.Transform);
        mCurImageModel = model;
        var differences = model.Infos!;
        for (var i = 0; i < differences.Length; i++)
        {
            var name = TriggerPrefix + i.ToString(CultureInfo.InvariantCulture);
            var tapArea = Place(trigger, imgA.Transform, name, differences[i]);
            Place(trigger, imgB.Transform, name, differences[i]);
            if (tapArea.GetComponent<XButton>() is { } button)
            {
                var index = i;
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => OnSignTapped(index));
            }
        }

        ResetClock();
        if (txt_count is not null)
        {
            txt_count.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Index + 1, mGameImagePaths.Count);
        }

        mCurImageIndex = Index;
        ClearPictureEffects();
        ResetZoom();
        UpdateOpponentCap();
        XLog.Print("当前组共有不同标记数：" + differences.Length.ToString(CultureInfo.InvariantCulture));
        if (Index + 1 < mGameImagePaths.Count)
        {
            try
            {
                LoadNext(Index + 1);
            }
            catch (Exception e) when (IsGroupFailure(e))
            {
                // Loaded again when it is due, and skipped then if it still fails.
                ReportGroupFailure(Index + 1, e);
            }
        }

        return true;
    }

    private static bool IsGroupFailure(Exception e) => e is VFSException or JsonException or IOException or InvalidDataException;

    private string GroupId(int index) => mGameImagePaths[index][GroupFolderPrefix.Length..];

    // Once per group and game: a group that failed ahead is not reported again when it is due.
    private void ReportGroupFailure(int index, Exception failure)
    {
        if (mReportedGroups.Add(index))
        {
            XLog.PrintE($"[Miravel] The picture group {GroupId(index)} could not be loaded and is skipped: {failure.Message}");
        }
    }

    private void NoGroupLeft(string group, Exception failure)
    {
        Problems.GameProblems.GroupFailed(group, failure.Message);
        if (mShownFolder is not null)
        {
            SendResult(win: true, mCurScore);
            return;
        }

        IsPlaying = false;
        mResultSent = true;
        SendProgress(PlayProgress.Closed, mCurScore);
        CloseMe();
    }

    // Loads group `index` into Next_*, replacing (and giving back) what was loaded ahead. A failure
    // gives back what this load took and leaves nothing loaded ahead.
    private void LoadNext(int index)
    {
        ReleaseNext();
        var folder = mGameImagePaths[index];
        var vfs = mVFS ??= VFS.I;
        var taken = 0;
        try
        {
            var a = LoadPicture(vfs, InFolder(folder, PictureAFile));
            taken = 1;
            var b = LoadPicture(vfs, InFolder(folder, PictureBFile));
            taken = 2;
            Next_Info_Json = ReadText(vfs, InFolder(folder, InfoFile));
            (Next_ImgA, Next_ImgB) = (a, b);
        }
        catch
        {
            if (taken > 0)
            {
                vfs.RemoveUse(InFolder(folder, PictureAFile));
            }

            if (taken > 1)
            {
                vfs.RemoveUse(InFolder(folder, PictureBFile));
            }

            throw;
        }

        mNextIndex = index;
        mNextFolder = folder;
    }

    private void ReleaseAllUses()
    {
        ReleasePictures(mShownFolder);
        mShownFolder = null;
        ReleaseNext();
    }

    private void ReleaseNext()
    {
        ReleasePictures(mNextFolder);
        ForgetNext();
    }

    private void ForgetNext()
    {
        mNextIndex = -1;
        mNextFolder = null;
        Next_ImgA = null;
        Next_ImgB = null;
        Next_Info_Json = null;
    }

    private void ReleasePictures(string? folder)
    {
        if (folder is not null)
        {
            mVFS!.RemoveUse(InFolder(folder, PictureAFile));
            mVFS.RemoveUse(InFolder(folder, PictureBFile));
        }
    }

    /// <summary>The path of <paramref name="file"/> in <paramref name="folder"/>.</summary>
    /// <remarks>
    /// The folder of an empty group id is the group folder itself, which ends with "/": its files are
    /// joined without a second one, which no asset path has.
    /// </remarks>
    internal static string InFolder(string folder, string file) =>
        folder.EndsWith('/') ? folder + file : folder + "/" + file;

    /// <exception cref="VFSException">The load failed, or found no picture there (its use is given back first).</exception>
    private static Sprite LoadPicture(IVFS vfs, string path)
    {
        if (vfs.LoadAsset<Sprite>(path) is { } sprite)
        {
            return sprite;
        }

        vfs.RemoveUse(path);
        throw Missing(path, nameof(Sprite));
    }

    // The text only is kept, so the use goes back at once.
    private static string ReadText(IVFS vfs, string path)
    {
        var text = vfs.LoadAsset<TextAsset>(path);
        try
        {
            return text?.Text ?? throw Missing(path, nameof(TextAsset));
        }
        finally
        {
            vfs.RemoveUse(path);
        }
    }

    private static VFSException Missing(string path, string kind) =>
        new("File Load Fail: " + path + "  --> " + " No " + kind + " at this path. ", VFSException.VFSErrorType.FileNotExist);

    /// <exception cref="JsonException">The text is not a picture group's differences; the message starts with <paramref name="path"/>.</exception>
    private static GameImageItemModel ParseInfo(string json, string path)
    {
        GameImageItemModel model;
        try
        {
            model = JsonUtility.FromJson<GameImageItemModel>(json, GamePlayJson.Default);
        }
        catch (JsonException e)
        {
            throw new JsonException(path + ": " + e.Message, e.Path, e.LineNumber, e.BytePositionInLine, e);
        }

        model.Infos ??= [];
        var empty = Array.IndexOf(model.Infos, null);
        if (empty >= 0)
        {
            throw new JsonException($"{path}: difference {empty} of Infos is null.");
        }

        return model;
    }

    // A shown copy of `template` under `parent`, named `name`, at the difference's position.
    private static GameObject Place(GameObject template, Transform parent, string name, Vector2Struct at)
    {
        var copy = ObjectTemplate.Instantiate(template, parent);
        copy.Name = name;
        copy.SetActive(true);
        ((RectTransform)copy.Transform).AnchoredPosition = new Vector2(at.x, at.y);
        return copy;
    }

    // Destruction waits for the end of the frame: the children are hidden at once, so they neither
    // take taps nor are found by name again meanwhile.
    private static void RemoveChildren(Transform parent)
    {
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            Remove(parent.GetChild(i).GameObject);
        }
    }

    private static void RemoveLastNamed(Transform parent, string name)
    {
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).GameObject;
            if (child.ActiveSelf && child.Name == name)
            {
                Remove(child);
                return;
            }
        }
    }

    private static void Remove(GameObject gameObject)
    {
        gameObject.SetActive(false);
        EngineObject.Destroy(gameObject);
    }
}
