using System.Text;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Serialization;

namespace Zelvo.VFSKit;

/// <summary>
/// Replaces the persistent VFS root as one set: the new set is built whole beside it ("&lt;root&gt;.next",
/// its version record written last), then the two folders trade places. Start-up finishes or undoes a
/// switch a stop cut short, and removes a patch made for an older base than the app's.
/// </summary>
internal static class PersistentRootSwitch
{
    private const string NextSuffix = ".next";
    private const string OldSuffix = ".old";

    /// <summary>The folder a new set is built in, beside <paramref name="root"/>.</summary>
    public static string NextOf(string root) => root.TrimEnd('/') + NextSuffix;

    /// <summary>The version record's path below a root folder.</summary>
    public static string VersionRecordOf(string root) => Path.Combine(root, VFSPathConst.VFS_Data, VFSPathConst.VFS_File_VersionInfo_FileName);

    /// <summary>Writes the version record that completes a new set.</summary>
    public static void CompleteNext(string next, int baseVersion, int patchVersion)
    {
        var record = VersionRecordOf(next);
        Directory.CreateDirectory(Path.GetDirectoryName(record)!);
        File.WriteAllText(record, JsonUtility.ToJson(new VFSFileVersionInfoModel { BaseVersion = baseVersion, PatchVersion = patchVersion }, VFSRecordsJson.Default, pretty: true), Encoding.UTF8);
    }

    /// <summary>Puts the completed set at <paramref name="root"/>; the old set is gone once it is in place.</summary>
    public static void Switch(string root)
    {
        var folder = root.TrimEnd('/');
        var old = folder + OldSuffix;
        if (Directory.Exists(old))
        {
            Directory.Delete(old, recursive: true);
        }

        if (Directory.Exists(folder))
        {
            Directory.Move(folder, old);
        }

        Directory.Move(folder + NextSuffix, folder);
        if (Directory.Exists(old))
        {
            Directory.Delete(old, recursive: true);
        }
    }

    /// <summary>
    /// At start, before the root is read: completes a switch that stopped between its two moves (or
    /// puts the old set back when the new one is not complete), drops leftovers, and removes a patch
    /// whose base version is older than <paramref name="appVersion"/> (a new app build brought newer data).
    /// </summary>
    public static void CleanAtStart(string root, int appVersion)
    {
        var folder = root.TrimEnd('/');
        var next = folder + NextSuffix;
        var old = folder + OldSuffix;
        if (!Directory.Exists(folder))
        {
            if (Directory.Exists(next) && File.Exists(VersionRecordOf(next)))
            {
                Directory.Move(next, folder);
            }
            else if (Directory.Exists(old))
            {
                Directory.Move(old, folder);
            }
        }

        foreach (var leftover in new[] { next, old })
        {
            if (Directory.Exists(leftover))
            {
                Directory.Delete(leftover, recursive: true);
            }
        }

        var record = VersionRecordOf(folder);
        if (!File.Exists(record))
        {
            return;
        }

        VFSFileVersionInfoModel? version;
        try
        {
            version = JsonUtility.FromJson<VFSFileVersionInfoModel>(File.ReadAllText(record, Encoding.UTF8), VFSRecordsJson.Default);
        }
        catch (System.Text.Json.JsonException)
        {
            return; // start-up reports a damaged record itself
        }

        if (version.PatchVersion >= 0 && version.BaseVersion < appVersion)
        {
            Log.Info($"[Zelvo] removing the content patch {version.PatchVersion} for base {version.BaseVersion}: the app's data version is {appVersion}");
            Directory.Delete(folder, recursive: true);
        }
    }
}
