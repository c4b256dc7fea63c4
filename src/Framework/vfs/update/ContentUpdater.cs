using System.Security.Cryptography;
using Zelvo.Engine.Hosting;
using Zelvo.Engine.Serialization;
using Zelvo.Engine.Web;

namespace Zelvo.VFSKit;

/// <summary>
/// Brings the persistent VFS root to the release a static host names in its signed pointer: fetches
/// the pointer (conditionally, by its ETag), downloads the files whose MD5 the local roots do not hold
/// into a staging folder (resuming with Range requests, retrying with backoff, after a free-disk check,
/// reporting progress), checks every file against the signed pointer, and switches the persistent root
/// to the new set as one. Applying it is the caller's soft restart.
/// </summary>
/// <remarks>
/// Whatever fails (no network, a server error, a full disk, a damaged or unsigned download) leaves the
/// current content whole: nothing of it is touched before the new set is complete. Main thread only;
/// transfers run in the background.
/// </remarks>
public sealed class ContentUpdater
{
    // Each wait for progress (connecting, then no byte) may last this long.
    private const int StallSeconds = 10;

    // Tries per file for failures a later try can mend (no connection, a 5xx), with doubling pauses.
    private const int Attempts = 4;
    private const double FirstBackoffSeconds = 1;

    private const string StagingFolder = "vfs_update";
    private const string ETagFileName = "pointer.etag";
    private const string PartialExtension = ".part";

    private readonly string mPointerUrl;
    private readonly string mPublicKeyPem;
    private readonly int mBaseVersion;
    private readonly string mPersistentRoot;
    private readonly string mPackagedRoot;
    private readonly string mStagingRoot;

    /// <param name="pointerUrl">The address of the pointer file; release folders lie beside it under "releases/".</param>
    /// <param name="publicKeyPem">The app's release key (SubjectPublicKeyInfo PEM).</param>
    /// <param name="baseVersion">The app's data version: only a release for this base is taken.</param>
    public ContentUpdater(string pointerUrl, string publicKeyPem, int baseVersion)
    {
        ArgumentException.ThrowIfNullOrEmpty(pointerUrl);
        ArgumentException.ThrowIfNullOrEmpty(publicKeyPem);
        mPointerUrl = pointerUrl;
        mPublicKeyPem = publicKeyPem;
        mBaseVersion = baseVersion;
        var platform = VFSStartupRecords.PlatformFolderName;
        mPersistentRoot = XCore.I.LocalStorage_Zelvo + "/" + VFSPathConst.VFS_File + "/" + platform + "/";
        mPackagedRoot = EngineHost.Current.App.PackagedDataPath + "/" + VFSPathConst.VFS_File + "/" + platform + "/";
        mStagingRoot = XCore.I.LocalStorage_Zelvo + "/" + StagingFolder + "/";
    }

    /// <summary>Called on the main thread as files and bytes arrive.</summary>
    public event Action<UpdateProgress>? Progress;

    /// <summary>Free space the disk must keep beyond the download itself, in bytes.</summary>
    public long ReserveBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>Checks the host and, when it names a newer release for this base, downloads, checks and switches to it.</summary>
    /// <returns>What happened; on <see cref="UpdateResult.Applied"/> the caller soft-restarts to use it.</returns>
    public async Task<UpdateOutcome> RunAsync()
    {
        EngineHost.EnsureMainThread("ContentUpdater.RunAsync");
        var etagFile = mStagingRoot + ETagFileName;
        var pointerRequest = WebRequest.Get(mPointerUrl);
        pointerRequest.StallTimeoutSeconds = StallSeconds;
        if (File.Exists(etagFile) && File.Exists(PersistentRootSwitch.VersionRecordOf(mPersistentRoot)))
        {
            pointerRequest.SetRequestHeader("If-None-Match", await File.ReadAllTextAsync(etagFile));
        }

        await pointerRequest.SendAsync();
        if (pointerRequest.ResponseCode == 304)
        {
            return UpdateOutcome.Of(UpdateResult.UpToDate);
        }

        if (pointerRequest.Result != WebRequestResult.Success)
        {
            return Failure(pointerRequest, mPointerUrl);
        }

        ReleasePointer pointer;
        try
        {
            pointer = ReleasePointer.ReadVerified(pointerRequest.Text, mPublicKeyPem);
        }
        catch (CryptographicException e)
        {
            return UpdateOutcome.Of(UpdateResult.Refused, "the pointer at " + mPointerUrl + " is refused: " + e.Message);
        }

        var current = CurrentVersion();
        if (pointer.BaseVersion != mBaseVersion || pointer.PatchVersion <= current.PatchVersion && current.BaseVersion == mBaseVersion)
        {
            await RememberETagAsync(etagFile, pointerRequest);
            return UpdateOutcome.Of(pointer.BaseVersion != mBaseVersion ? UpdateResult.NotForThisBase : UpdateResult.UpToDate);
        }

        if (!IsSafeRelease(pointer))
        {
            return UpdateOutcome.Of(UpdateResult.Refused, "the pointer names a path outside its release: " + pointer.Release);
        }

        var outcome = await DownloadAndSwitchAsync(pointer);
        if (outcome.Result == UpdateResult.Applied)
        {
            await RememberETagAsync(etagFile, pointerRequest);
        }

        return outcome;
    }

    private static UpdateOutcome Failure(WebRequest request, string url) =>
        request.Result == WebRequestResult.ConnectionError
            ? UpdateOutcome.Of(UpdateResult.Offline, url + ": " + request.Error)
            : UpdateOutcome.Of(UpdateResult.ServerError, url + ": " + request.Error);

    private static bool IsSafeRelease(ReleasePointer pointer) =>
        pointer.Release.Length > 0 && pointer.Release.IndexOfAny(['/', '\\']) < 0 && pointer.Release is not ("." or "..")
        && pointer.Files.All(f => LoadPathRules.IsSafeRelativePath(f.Path));

    private static string Md5Of(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    private static async Task RememberETagAsync(string etagFile, WebRequest request)
    {
        if (request.GetResponseHeader("ETag") is { Length: > 0 } etag)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(etagFile)!);
            await File.WriteAllTextAsync(etagFile, etag);
        }
    }

    // Whether the file at `path` is the release's file: size, MD5 and the signed SHA-256.
    private static async Task<bool> MatchesAsync(string path, ReleaseFile file)
    {
        if (!File.Exists(path) || new FileInfo(path).Length != file.Size)
        {
            return false;
        }

        await using var stream = File.OpenRead(path);
        var sha = Convert.ToHexStringLower(await SHA256.HashDataAsync(stream));
        stream.Position = 0;
        var md5 = Convert.ToHexStringLower(await MD5.HashDataAsync(stream));
        return sha == file.SHA256 && md5 == file.MD5;
    }

    private VFSFileVersionInfoModel CurrentVersion()
    {
        var record = PersistentRootSwitch.VersionRecordOf(mPersistentRoot);
        try
        {
            return File.Exists(record) ? JsonUtility.FromJson<VFSFileVersionInfoModel>(File.ReadAllText(record), VFSRecordsJson.Default) : new VFSFileVersionInfoModel { BaseVersion = mBaseVersion };
        }
        catch (System.Text.Json.JsonException)
        {
            return new VFSFileVersionInfoModel { BaseVersion = mBaseVersion };
        }
    }

    private async Task<UpdateOutcome> DownloadAndSwitchAsync(ReleasePointer pointer)
    {
        // What the local roots hold: the persistent set's own list, else the packaged list.
        var packaged = ReadList(mPackagedRoot + VFSPathConst.VFS_File_AssetBundleHash_FileName);
        var kept = new List<ReleaseFile>();
        var fetch = new List<ReleaseFile>();
        foreach (var file in pointer.Files)
        {
            var persistent = mPersistentRoot + file.Path;
            if (file.Path != VFSPathConst.VFS_File_AssetBundleHash_FileName && !File.Exists(persistent) && packaged?.GetMD5ByPath(file.Path) == file.MD5)
            {
                continue; // the packaged copy serves it
            }

            if (File.Exists(persistent) && Md5Of(persistent) == file.MD5)
            {
                kept.Add(file);
            }
            else
            {
                fetch.Add(file);
            }
        }

        var staging = mStagingRoot + pointer.Release + "/";
        Directory.CreateDirectory(staging);
        var bytesTotal = fetch.Sum(f => f.Size);
        var needed = fetch.Sum(f => f.Size - StagedLength(staging, f)) + kept.Sum(f => f.Size) + ReserveBytes;
        var free = new DriveInfo(Path.GetFullPath(staging)).AvailableFreeSpace;
        if (free < needed)
        {
            return UpdateOutcome.Of(UpdateResult.DiskFull, $"the update needs {needed} bytes on disk, {free} are free");
        }

        long fetched = 0;
        long done = 0;
        for (var i = 0; i < fetch.Count; i++)
        {
            var file = fetch[i];
            var baseDone = done;
            var (failure, received) = await FetchAsync(pointer.Release, file, staging, received => Report(i, fetch.Count, baseDone + received, bytesTotal));
            fetched += received;
            if (failure is not null)
            {
                return failure with { BytesFetched = fetched };
            }

            done += file.Size;
            Report(i + 1, fetch.Count, done, bytesTotal);
        }

        var next = PersistentRootSwitch.NextOf(mPersistentRoot);
        if (Directory.Exists(next))
        {
            Directory.Delete(next, recursive: true);
        }

        foreach (var file in fetch)
        {
            Move(staging + file.Path, Path.Combine(next, file.Path));
        }

        foreach (var file in kept)
        {
            var target = Path.Combine(next, file.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(mPersistentRoot + file.Path, target);
        }

        PersistentRootSwitch.CompleteNext(next, pointer.BaseVersion, pointer.PatchVersion);
        PersistentRootSwitch.Switch(mPersistentRoot);
        Directory.Delete(staging, recursive: true);
        return new UpdateOutcome(UpdateResult.Applied, pointer.Release, pointer.PatchVersion, null, fetched);
    }

    private static void Move(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Move(from, to);
    }

    private static long StagedLength(string staging, ReleaseFile file)
    {
        var done = staging + file.Path;
        var partial = done + PartialExtension;
        return File.Exists(done) ? new FileInfo(done).Length : File.Exists(partial) ? Math.Min(new FileInfo(partial).Length, file.Size) : 0;
    }

    private static VFSFileHashModel? ReadList(string path)
    {
        try
        {
            var list = File.Exists(path) ? JsonUtility.FromJson<VFSFileHashModel>(File.ReadAllText(path), VFSRecordsJson.Default) : null;
            list?.Init();
            return list;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private void Report(int filesDone, int filesTotal, long bytesDone, long bytesTotal) =>
        Progress?.Invoke(new UpdateProgress(filesDone, filesTotal, bytesDone, bytesTotal));

    // One file into the staging folder: resumed from a partial copy, retried with backoff, checked.
    // Gives a failure outcome (or null) and the bytes this call fetched.
    private async Task<(UpdateOutcome? Failure, long Received)> FetchAsync(string release, ReleaseFile file, string staging, Action<long> progress)
    {
        var done = staging + file.Path;
        if (await MatchesAsync(done, file))
        {
            return (null, 0);
        }

        var partial = done + PartialExtension;
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        var url = mPointerUrl[..(mPointerUrl.LastIndexOf('/') + 1)] + ReleasePointer.ReleasesFolder + "/" + Uri.EscapeDataString(release) + "/" + WebVFSLoader.EscapePath(file.Path);
        long received = 0;
        var backoff = FirstBackoffSeconds;
        for (var attempt = 1; ; attempt++)
        {
            var have = File.Exists(partial) ? new FileInfo(partial).Length : 0;
            if (have >= file.Size)
            {
                break;
            }

            var request = WebRequest.Get(url);
            request.StallTimeoutSeconds = StallSeconds;
            request.DownloadPath = partial;
            request.ResumeFrom = have;
            var sending = request.SendAsync();
            using (EngineHost.Current.Timers.EveryFrame(_ => progress(request.BytesReceived)))
            {
                await sending;
            }

            received += Math.Max(0, request.BytesReceived - (request.ResponseCode == 206 ? have : 0));
            if (request.Result == WebRequestResult.Success)
            {
                break;
            }

            var retry = request.Result == WebRequestResult.ConnectionError || request.ResponseCode >= 500 || request.ResponseCode == 416;
            if (request.ResponseCode == 416 && File.Exists(partial))
            {
                File.Delete(partial); // the partial copy is not a prefix of this file
            }

            if (!retry || attempt == Attempts)
            {
                XLog.PrintW($"[Zelvo] update download failed after {attempt} tries: {url}: {request.Error}");
                return (Failure(request, url), received);
            }

            await EngineHost.Current.Timers.Delay(backoff);
            backoff *= 2;
        }

        if (!await MatchesAsync(partial, file))
        {
            File.Delete(partial);
            return (UpdateOutcome.Of(UpdateResult.Damaged, url + " does not match the signed release (size, MD5 or SHA-256)"), received);
        }

        File.Move(partial, done, overwrite: true);
        return (null, received);
    }
}
