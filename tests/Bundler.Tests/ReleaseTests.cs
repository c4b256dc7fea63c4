/*
 * Runs the bundler on a small temporary workspace and checks the release folders and signed
 * pointer it leaves. Each test publishes through Publish, then reads the pointer back through
 * Pointer, which verifies it under the public half of the key that signed it. xUnit makes a new
 * instance per test case, so the workspace, key pair and key file from the constructor are not
 * shared between cases. The order of publishes matters within a test, because a later release is
 * compared with, or refused because of, an earlier one.
 */
using System.Security.Cryptography;
using Zelvo.VFSKit;

namespace Zelvo.Bundler.Tests;

public sealed class ReleaseTests : IDisposable
{
    private readonly BundlerWorkspace mSpace = new();
    private readonly ECDsa mKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly string mKeyFile;

    public ReleaseTests()
    {
        mSpace.WriteConfig("""{ "VFS_WhiteList": ["Assets/Game/"] }""");
        mSpace.WriteAsset("Assets/Game/a.txt", "a");
        mSpace.WriteAsset("Assets/Game/b.txt", "b");
        mKeyFile = Path.Combine(mSpace.Root, "release-key.pem");
        // The private key goes to disk as PKCS#8 PEM because --signing-key takes a path. The
        // environment test reads the same text back and passes it through the variable instead.
        File.WriteAllText(mKeyFile, mKey.ExportPkcs8PrivateKeyPem());
    }

    private string Releases => Path.Combine(mSpace.Root, "releases");

    /// <summary>
    /// The pointer file lies directly in this folder, and each release has its own folder below it,
    /// such as releases/r1.
    /// </summary>
    private string PlatformFolder => Path.Combine(Releases, BundlerWorkspace.Platform);

    public void Dispose()
    {
        mKey.Dispose();
        mSpace.Dispose();
    }

    [Fact]
    public void A_release_is_a_folder_of_the_build_and_a_signed_pointer_listing_every_file_and_unchanged_bundles_stay_byte_identical()
    {
        Publish("r1", patch: 1);
        var first = Pointer();
        mSpace.WriteAsset("Assets/Game/b.txt", "b, changed");
        mSpace.WriteAsset("Assets/Game/c.txt", "c");
        Publish("r2", patch: 2);
        var second = Pointer();

        Assert.Equal(("r2", 5, 2), (second.Release, second.BaseVersion, second.PatchVersion));
        // The comparison includes order, so the pointer has to list its files in exactly this
        // sequence.
        Assert.Equal(["assets/game/a.txt.xab", "assets/game/b.txt.xab", "assets/game/c.txt.xab", "fileHash.json", BundlerWorkspace.Platform, BundlerWorkspace.Platform + ".sig"], second.Files.Select(f => f.Path));
        foreach (var file in second.Files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(PlatformFolder, "releases", "r2", file.Path));
            // Size and both digests are recomputed from the published file, with hex in lower case
            // as the pointer writes it.
            Assert.Equal((bytes.LongLength, Convert.ToHexStringLower(SHA256.HashData(bytes)), Convert.ToHexStringLower(MD5.HashData(bytes))), (file.Size, file.SHA256, file.MD5));
        }

        // Only what changed differs between the two releases; the first folder is left as it was.
        var changed = second.Files.Where(f => first.FileOf(f.Path)?.SHA256 != f.SHA256).Select(f => f.Path);
        // The new c.txt.xab has no entry in the first pointer, so its old hash is null and differs
        // from the new one. That makes added files count as changed, while a.txt.xab drops out.
        Assert.Equal(["assets/game/b.txt.xab", "assets/game/c.txt.xab", "fileHash.json", BundlerWorkspace.Platform, BundlerWorkspace.Platform + ".sig"], changed);
        Assert.Equal(File.ReadAllBytes(Path.Combine(PlatformFolder, "releases", "r1", "assets/game/a.txt.xab")), File.ReadAllBytes(Path.Combine(PlatformFolder, "releases", "r2", "assets/game/a.txt.xab")));
        // Five files are the bundles of a.txt and b.txt, fileHash.json, the platform file and its
        // .sig. A sixth would mean that publishing r2 had written into r1.
        Assert.Equal(5, Directory.GetFiles(Path.Combine(PlatformFolder, "releases", "r1"), "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void Republishing_a_name_with_other_files_is_refused_and_the_key_can_come_from_the_environment()
    {
        Publish("r1", patch: 1);
        // With a changed asset the build no longer matches the published r1, which is what
        // triggers the refusal.
        mSpace.WriteAsset("Assets/Game/a.txt", "a, changed");

        var (code, _, error) = mSpace.Run("--release", "r1", "--releases", Releases, "--base-version", "5", "--patch-version", "2", "--signing-key", mKeyFile);
        Assert.Equal((1, "bundler: The release r1 is published already with other files: releases never change, publish a new name."), (code, error.Trim()));

        // The variable belongs to the whole process, so the finally block clears it even when the
        // assertion fails. The r3 run below also depends on that, as it expects no key from either
        // source.
        Environment.SetEnvironmentVariable(BundlerOptions.SigningKeyVariable, File.ReadAllText(mKeyFile));
        try
        {
            Assert.True(mSpace.Run("--release", "r2", "--releases", Releases, "--base-version", "5", "--patch-version", "2").Code == 0);
        }
        finally
        {
            Environment.SetEnvironmentVariable(BundlerOptions.SigningKeyVariable, null);
        }

        Assert.Equal("r2", Pointer().Release);
        var (noKey, _, noKeyError) = mSpace.Run("--release", "r3", "--releases", Releases, "--base-version", "5", "--patch-version", "3");
        Assert.Equal((1, $"bundler: A release needs its signing key: give --signing-key <file> or set {BundlerOptions.SigningKeyVariable}."), (noKey, noKeyError.Trim()));
    }

    [Theory]
    [InlineData("another key")]
    [InlineData("changed after signing")]
    [InlineData("unsigned")]
    public void A_pointer_is_read_only_under_a_valid_signature_of_the_app_key(string fault)
    {
        Publish("r1", patch: 1);
        var path = Path.Combine(PlatformFolder, ReleasePointer.FileName);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var text = File.ReadAllText(path);
        var key = mKey.ExportSubjectPublicKeyInfoPem();
        switch (fault)
        {
            case "another key":
                key = other.ExportSubjectPublicKeyInfoPem();
                break;
            case "changed after signing":
                // The pointer is a JSON envelope: Payload is base64 over UTF-8 JSON, and Signature
                // stands beside it.
                var payload = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("Payload").GetString()!));
                // The replacement needs the payload's exact spelling, with one space after the
                // colon. If the writer's format changed, nothing would be replaced, the old
                // signature would still match and the test would fail for want of an exception.
                var tampered = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(payload.Replace("\"PatchVersion\": 1", "\"PatchVersion\": 9", StringComparison.Ordinal)));
                text = System.Text.Json.JsonSerializer.Serialize(new { Payload = tampered, Signature = System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("Signature").GetString() });
                break;
            default:
                // Passes the bare payload without its envelope, so there is no signature to check.
                text = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("Payload").GetString()!));
                break;
        }

        // Assert.Throws wants exactly this exception type, so a JSON parsing error on the unsigned
        // text would fail the test.
        Assert.Throws<CryptographicException>(() => ReleasePointer.ReadVerified(text, key));
    }

    /// <summary>
    /// The base version stays 5 and only the patch number varies. A test that expects a refusal
    /// calls mSpace.Run instead, to get the exit code and error text.
    /// </summary>
    private void Publish(string name, int patch) =>
        mSpace.Build("--release", name, "--releases", Releases, "--base-version", "5", "--patch-version", patch.ToString(System.Globalization.CultureInfo.InvariantCulture), "--signing-key", mKeyFile);

    private ReleasePointer Pointer() => ReleasePointer.ReadVerified(File.ReadAllText(Path.Combine(PlatformFolder, ReleasePointer.FileName)), mKey.ExportSubjectPublicKeyInfoPem());
}
