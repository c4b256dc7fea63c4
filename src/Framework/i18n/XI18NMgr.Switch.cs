using System.Text.Json;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;
using Zelvo.Exceptions;

namespace Zelvo.I18NKit;

/// <summary>Region switching: releasing the old files, loading and filling the new tables, announcing.</summary>
public sealed partial class XI18NMgr
{
    // Switches all run on the main thread; the lock only keeps a table fill whole.
    private readonly Lock mLock = new();

    // Every switch takes the next number. An asynchronous switch that finds a later number after
    // a load has been superseded: it gives back that file's use and stops.
    private int mSwitchNumber;
    private Task? mPendingSwitch;
    private string? mPendingRegionName;

    private void SwitchRegion(S_I18N_Region region)
    {
        var oldName = BeginSwitch();
        try
        {
            foreach (var file in region.language_json_files ?? [])
            {
                if (TryLoadLanguageFile(file.JsonFilePath, out var asset))
                {
                    AddJsonFile(file, asset, base64: false);
                }
            }

            AddListFiles(region);
            foreach (var file in region.language_json_files_base64 ?? [])
            {
                if (TryLoadLanguageFile(file.JsonFilePath, out var asset))
                {
                    AddJsonFile(file, asset, base64: true);
                }
            }
        }
        catch
        {
            FailSwitch();
            throw;
        }

        EndSwitch(region, oldName);
    }

    private Task StartSwitchAsync(S_I18N_Region region)
    {
        var task = SwitchRegionAsync(region);
        if (!task.IsCompleted)
        {
            mPendingSwitch = task;
            mPendingRegionName = region.region_name;
        }

        return task;
    }

    private async Task SwitchRegionAsync(S_I18N_Region region)
    {
        var oldName = BeginSwitch();
        var number = mSwitchNumber;
        try
        {
            foreach (var file in region.language_json_files ?? [])
            {
                if (!await FillFromFileAsync(file, base64: false, number))
                {
                    return;
                }
            }

            lock (mLock)
            {
                AddListFiles(region);
            }

            foreach (var file in region.language_json_files_base64 ?? [])
            {
                if (!await FillFromFileAsync(file, base64: true, number))
                {
                    return;
                }
            }
        }
        catch
        {
            if (number == mSwitchNumber)
            {
                FailSwitch();
            }

            throw;
        }
        finally
        {
            if (number == mSwitchNumber)
            {
                mPendingSwitch = null;
                mPendingRegionName = null;
            }
        }

        EndSwitch(region, oldName);
    }

    /// <returns>False when a later switch has superseded this one.</returns>
    private async Task<bool> FillFromFileAsync(S_LanguageJsonFiles file, bool base64, int number)
    {
        TextAsset? asset;
        try
        {
            asset = await mVFS.LoadAssetLocalOrWebAsync<TextAsset>(file.JsonFilePath);
        }
        catch (VFSException e)
        {
            if (number != mSwitchNumber)
            {
                return false;
            }

            LogLoadFailure(file.JsonFilePath, e);
            return true;
        }

        if (number != mSwitchNumber)
        {
            // The later switch released the files loaded before it began; this one came after.
            mVFS.RemoveUse(file.JsonFilePath);
            return false;
        }

        mLoadedAssetPath.Add(file.JsonFilePath);
        lock (mLock)
        {
            AddJsonFile(file, asset, base64);
        }

        return true;
    }

    /// <returns>The name of the region in use before the switch.</returns>
    private string? BeginSwitch()
    {
        mSwitchNumber++;
        mPendingSwitch = null;
        mPendingRegionName = null;
        mDict_I18NLists = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var path in mLoadedAssetPath)
        {
            mVFS.RemoveUse(path);
        }

        mLoadedAssetPath.Clear();
        return mCurRegionName;
    }

    // The tables hold part of the new region: no region is in use, so asking for the old one
    // again (or the new one) switches instead of being taken for a request of the current region.
    private void FailSwitch() => mCurRegionName = null;

    private void EndSwitch(S_I18N_Region region, string? oldName)
    {
        mCurRegionName = region.region_name;
        OnRegionSwitched?.Invoke(oldName, region.region_name);
        XEvent.Call(EventDefine.X_OnI18NRegionChanged, region.region_name);

        // 0000FF is the log view's blue.
        XLog.Print(LogPrefix + "I18N use region \"<color=#0000FF>" + region.region_name + "</color>\" ");
    }

    /// <returns>Whether the VFS gave a result (possibly none); the path then holds a use to give back.</returns>
    private bool TryLoadLanguageFile(string path, out TextAsset? asset)
    {
        try
        {
            asset = mVFS.LoadAsset<TextAsset>(path);
        }
        catch (VFSException e)
        {
            LogLoadFailure(path, e);
            asset = null;
            return false;
        }

        mLoadedAssetPath.Add(path);
        return true;
    }

    private static void LogLoadFailure(string path, VFSException e)
    {
        if (e.ErrorType is VFSException.VFSErrorType.PathNotValid or VFSException.VFSErrorType.FileNotExist)
        {
            XLog.PrintW("Can't load language file from VFS:" + path);
        }
        else
        {
            XLog.PrintW(LogPrefix + "Can't load language file \"" + path + "\": " + e.Message);
        }
    }

    private void AddJsonFile(S_LanguageJsonFiles file, TextAsset? asset, bool base64)
    {
        if (asset is null)
        {
            // The VFS has no text asset there (a missing file in the resource store, say).
            XLog.PrintW("Can't load language file from VFS:" + file.JsonFilePath);
            return;
        }

        if (Parse(file.JsonFilePath, asset.Text)?.data is not { } entries)
        {
            return;
        }

        var groupName = GroupNameOf(file.GroupName);
        var group = GetOrAddGroup(groupName);
        foreach (var entry in entries)
        {
            AddEntry(group, groupName, entry.key, entry.value, base64 ? file.JsonFilePath : null);
        }
    }

    private void AddListFiles(S_I18N_Region region)
    {
        foreach (var file in region.language_asset_files ?? [])
        {
            if (EngineObject.IsNull(file.ListFile) || file.ListFile.Items is not { } items)
            {
                continue;
            }

            var groupName = GroupNameOf(file.GroupName);
            var group = GetOrAddGroup(groupName);
            foreach (var item in items)
            {
                AddEntry(group, groupName, item.key, item.value, base64File: null);
            }
        }
    }

    private static I18NJsonTpl? Parse(string path, string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            return JsonUtility.FromJson<I18NJsonTpl>(text, I18NJson.Default);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(LogPrefix + "Language file \"" + path + "\" is not a valid language file: " + e.Message, e);
        }
    }

    private static string GroupNameOf(string? configured) =>
        string.IsNullOrEmpty(configured) ? I18NConst.DefaultGroupName : configured;

    private Dictionary<string, string> GetOrAddGroup(string groupName)
    {
        if (!mDict_I18NLists.TryGetValue(groupName, out var group))
        {
            group = new Dictionary<string, string>(StringComparer.Ordinal);
            mDict_I18NLists.Add(groupName, group);
        }

        return group;
    }

    // base64File: the Base64 language file the value comes from; null for plain values.
    private static void AddEntry(Dictionary<string, string> group, string groupName, string? key, string? value, string? base64File)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value))
        {
            return;
        }

        if (group.TryGetValue(key, out var kept))
        {
            XLog.PrintE(LogPrefix + "Group \"" + groupName + "\" had the same key \"" + key + "\" , value:\"" + kept + "\" and \"" + value + "\"");
            return;
        }

        group.Add(key, base64File is null ? value : DecodeBase64(value, key, base64File));
    }

    private static string DecodeBase64(string value, string key, string path)
    {
        try
        {
            return value.Base64ToStr();
        }
        catch (FormatException e)
        {
            throw new InvalidDataException(LogPrefix + "Language file \"" + path + "\": the value of \"" + key + "\" is not Base64.", e);
        }
    }
}
