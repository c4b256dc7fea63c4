using System.Security.Cryptography;
using Zelvo.VFSKit;

namespace Zelvo.Bundler;

/// <summary>
/// Publishes a build as a content release: an immutable folder holding the VFS root's files (bundles,
/// main manifest, file-hash list) and, beside it, the signed pointer naming it as the current release.
/// </summary>
/// <remarks>
/// A release folder is never changed once written: publishing a name again with other files is refused.
/// The pointer is written last, through a temporary file, so a host never names a release that is not complete.
/// </remarks>
internal static class ReleasePublisher
{
    /// <summary>Publishes <paramref name="vfsRoot"/> as <c>options.Release</c>; returns the pointer's path.</summary>
    /// <exception cref="BundlerException">No signing key, a bad key, or the release exists with other files.</exception>
    public static string Publish(BundlerOptions options, string vfsRoot, string platform)
    {
        using var key = LoadKey(options.SigningKeyFile);
        var platformFolder = Path.Combine(Path.GetFullPath(options.ReleasesFolder), platform);
        var folder = Path.Combine(platformFolder, ReleasePointer.ReleasesFolder, options.Release!);
        var files = Directory.GetFiles(vfsRoot, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(vfsRoot, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        var entries = files.Select(f => Describe(f, File.ReadAllBytes(Path.Combine(vfsRoot, f)))).ToList();

        // The main manifest's signature, for the web VFS (it takes a manifest from a host only under it).
        var signatureName = platform + ManifestSignature.Extension;
        var signature = System.Text.Encoding.UTF8.GetBytes(ManifestSignature.Sign(File.ReadAllBytes(Path.Combine(vfsRoot, platform)), key));
        if (Directory.Exists(folder))
        {
            var published = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
                .Where(f => f != signatureName)
                .Order(StringComparer.Ordinal)
                .ToList();
            if (!published.SequenceEqual(files) || entries.Any(e => Describe(e.Path, File.ReadAllBytes(Path.Combine(folder, e.Path))).SHA256 != e.SHA256))
            {
                throw new BundlerException($"The release {options.Release} is published already with other files: releases never change, publish a new name.");
            }
        }
        else
        {
            var temp = folder + ".part";
            if (Directory.Exists(temp))
            {
                Directory.Delete(temp, recursive: true);
            }

            foreach (var file in files)
            {
                var target = Path.Combine(temp, file);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(vfsRoot, file), target);
            }

            File.WriteAllBytes(Path.Combine(temp, signatureName), signature);
            Directory.Move(temp, folder);
        }

        // Signatures are made afresh each time: the one published stays with its folder.
        entries.Add(Describe(signatureName, File.ReadAllBytes(Path.Combine(folder, signatureName))));
        entries.Sort((x, y) => string.CompareOrdinal(x.Path, y.Path));

        var pointer = new ReleasePointer { Release = options.Release!, BaseVersion = options.BaseVersion, PatchVersion = options.PatchVersion, Files = [.. entries] };
        var path = Path.Combine(platformFolder, ReleasePointer.FileName);
        var tempPointer = path + ".part";
        File.WriteAllText(tempPointer, pointer.Sign(key));
        File.Move(tempPointer, path, overwrite: true);
        return path;
    }

    private static ReleaseFile Describe(string path, byte[] bytes) => new()
    {
        Path = path,
        Size = bytes.LongLength,
        MD5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
        SHA256 = Convert.ToHexStringLower(SHA256.HashData(bytes)),
    };

    private static ECDsa LoadKey(string? file)
    {
        string pem;
        if (file is not null)
        {
            pem = File.ReadAllText(file);
        }
        else
        {
            pem = Environment.GetEnvironmentVariable(BundlerOptions.SigningKeyVariable) ?? "";
            if (pem.Length == 0)
            {
                throw new BundlerException($"A release needs its signing key: give --signing-key <file> or set {BundlerOptions.SigningKeyVariable}.");
            }
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
            {
                throw new BundlerException($"The release signing key must be ECDSA P-256, not a {key.KeySize}-bit key.");
            }

            // A public key alone cannot sign: say so now rather than with the library's text.
            key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new BundlerException("The release signing key cannot be read as an ECDSA P-256 private key in PEM: " + e.Message);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
