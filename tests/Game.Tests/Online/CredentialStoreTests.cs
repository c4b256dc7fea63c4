/*
 * Checks credential storage by examining what it leaves on disk. One test logs in against the dev
 * server, saves the session, then scans the folder around the store's file for token text and,
 * outside Windows, for permission bits. The other needs no server: it edits the JSON file and
 * deletes the key folder between store instances, and expects an entry that can't be unsealed to
 * read as an empty string.
 */
using System.Text;

namespace Miravel.Games.Tests.Online;

/// <summary>The protected credential storage on real files.</summary>
public sealed class CredentialStoreTests
{
    [Fact]
    public void The_stored_token_file_holds_neither_token_in_the_clear_and_only_the_user_can_read_it()
    {
        using var world = new OnlineWorld();
        var manager = world.NewManager();
        Assert.Null(world.Run(manager.InitClient()));
        Assert.True(InitClientTests.Login(world, manager, "secret@example.com", create: true).Ok);

        manager.SaveToken();

        var session = manager.Session!;
        var stored = Directory.EnumerateFiles(Path.GetDirectoryName(manager.Store.FilePath)!, "*", SearchOption.AllDirectories).ToArray();
        Assert.Contains(manager.Store.FilePath, stored);
        foreach (var file in stored)
        {
            var text = File.ReadAllText(file);
            // Indexes 1 and 2 are the token's payload and signature, so a file that holds just a
            // piece of the token fails as well.
            foreach (var secret in new[] { session.AuthToken, session.RefreshToken, session.AuthToken.Split('.')[1], session.AuthToken.Split('.')[2] })
            {
                Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
            }

            // The first 40 Base64 characters encode the token's first 30 bytes. Cutting there
            // keeps the end padding out of the comparison, and a store that merely encoded the
            // token would be caught.
            Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(session.AuthToken))[..40], text, StringComparison.Ordinal);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(manager.Store.KeysFolder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(manager.Store.FilePath)!));
        }

        Assert.Equal(session.AuthToken, manager.Store.Read(manager.TokenSaveKey));
    }

    [Fact]
    public void A_value_copied_under_another_key_or_sealed_by_a_lost_key_ring_reads_as_missing()
    {
        var folder = Directory.CreateTempSubdirectory("miravel-credentials-").FullName;
        try
        {
            using (var store = new CredentialStore(folder))
            {
                store.Write("a", "value of a");
                Assert.Equal("value of a", store.Read("a"));
            }

            var file = Path.Combine(folder, "credentials.json");
            // Renames the JSON property and leaves its sealed value alone, so the value sealed as
            // "a" now sits under "b" and no entry named "a" remains.
            File.WriteAllText(file, File.ReadAllText(file).Replace("\"a\":", "\"b\":", StringComparison.Ordinal));
            using var log = Zelvo.TestSupport.LogGuard.Start();
            using (var store = new CredentialStore(folder))
            {
                Assert.Equal("", store.Read("b"));
                Assert.Equal("", store.Read("a"));
            }

            Directory.Delete(Path.Combine(folder, "keys"), recursive: true);
            // With the key folder gone, this instance has to seal "c" under new keys. Each
            // instance is disposed before the folder is edited, so the next one starts from what
            // is on disk.
            using (var store = new CredentialStore(folder))
            {
                store.Write("c", "value of c");
            }

            File.WriteAllText(file, File.ReadAllText(file).Replace("\"c\":", "\"a\":", StringComparison.Ordinal));
            Directory.Delete(Path.Combine(folder, "keys"), recursive: true);
            using (var store = new CredentialStore(folder))
            {
                Assert.Equal("", store.Read("a"));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
