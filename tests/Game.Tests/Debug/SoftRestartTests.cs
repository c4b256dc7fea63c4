using System.Runtime.InteropServices;
using Zelvo;

namespace Miravel.Games.Tests.Debug;

/// <summary>The soft restart in the bundle mode when the packaged file-hash list is slow to read.</summary>
public sealed class SoftRestartTests
{
    // More frames than the list's 3-second limit lasts at the default 60 frames a second.
    private const int FramesBeforeTheListIsReadable = 200;

    [Fact]
    public void A_restart_whose_file_hash_list_is_readable_only_after_200_frames_still_opens_packaged_bundles()
    {
        using var world = new DebugWorld();
        var packaged = Directory.CreateTempSubdirectory("miravel-debug-slow-packaged-").FullName;
        GameTestFiles.CopyFolder(world.Host.App.PackagedDataPath, packaged);

        // A named pipe in place of the list: the VFS's read of it waits on the thread pool until a writer comes.
        var list = Directory.EnumerateFiles(packaged, "fileHash.json", SearchOption.AllDirectories).Single();
        var text = File.ReadAllBytes(list);
        File.Delete(list);
        Assert.True(MakeFifo(list, Convert.ToUInt32("600", 8)) == 0, "mkfifo failed: " + Marshal.GetLastPInvokeErrorMessage());
        world.Host.App.PackagedDataPath = packaged;

        var frames = 0;
        Task? writer = null;
        using var feed = world.Host.Timers.EveryFrame(_ =>
        {
            if (++frames == FramesBeforeTheListIsReadable)
            {
                writer = Task.Run(() => File.WriteAllBytes(list, text));
            }
        });
        try
        {
            XCore.I.RestartAppInApp();
            world.FinishRestart();

            Assert.NotNull(writer);
            UIKit.I.OpenUI(MiravelDebugHooks.DebugMainUIName);
            Assert.Single(world.DebugMains());
        }
        finally
        {
            // Opened for reading and writing, a pipe opens at once and meets whichever end is still waiting;
            // a writer whose reader gave up fails with a broken pipe, which must not hide the test's own failure.
            using (new FileStream(list, FileMode.Open, FileAccess.ReadWrite))
            {
                if (writer is not null)
                {
                    world.Host.RunUntil(writer.ContinueWith(static _ => { }, TaskScheduler.Default));
                }
            }

            Directory.Delete(packaged, recursive: true);
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);
}
