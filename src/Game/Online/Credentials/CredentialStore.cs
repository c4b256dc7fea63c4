using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.Extensions.DependencyInjection;
using Zelvo;

namespace Miravel.Games;

/// <summary>
/// The game's protected credential storage: string values by key, encrypted at rest with the data
/// protection stack, in "credentials.json" under a folder of the persistent data folder, beside the
/// key ring that encrypts them ("keys"). Both are readable by the user only.
/// </summary>
/// <remarks>
/// <para>What it protects against: the value file on its own (copied, synced, attached to a report,
/// read by another user's process) gives nothing away, and a value moved to another key does not
/// decrypt. What it does not: anything that runs as the same user (or as root) can read the key ring
/// too, and so the values. On Windows the key ring itself is also encrypted for the user.</para>
/// <para>Values are never logged. A value that no longer decrypts (its key ring was lost or changed)
/// reads as missing. Main thread only, except <see cref="Read"/>, which may run on the thread pool
/// while the main thread does not use the store.</para>
/// </remarks>
internal sealed class CredentialStore : IDisposable
{
    private const string FileName = "credentials.json";
    private const string KeysFolderName = "keys";
    private const string Purpose = "Miravel.Games.CredentialStore";

    private readonly string mFolder;

    // Made on first use, on whichever thread reads or writes first.
    private readonly Lazy<(ServiceProvider Services, IDataProtector Protector)> mProtection;

    public CredentialStore(string folder)
    {
        mFolder = folder;
        mProtection = new(CreateProtection);
    }

    /// <summary>The file holding the encrypted values.</summary>
    public string FilePath => Path.Combine(mFolder, FileName);

    /// <summary>The folder of the key ring.</summary>
    public string KeysFolder => Path.Combine(mFolder, KeysFolderName);

    /// <summary>The value stored under <paramref name="key"/>; "" when there is none or it does not decrypt.</summary>
    public string Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!ReadAll().TryGetValue(key, out var sealedValue))
        {
            return "";
        }

        try
        {
            return ProtectorFor(key).Unprotect(sealedValue);
        }
        catch (CryptographicException)
        {
            XLog.PrintW($"[Miravel.Online] The stored credential \"{key}\" could not be decrypted (its key ring changed); it is ignored.");
            return "";
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, encrypted.</summary>
    public void Write(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var all = ReadAll();
        all[key] = ProtectorFor(key).Protect(value);
        Save(all);
    }

    /// <summary>Removes the value stored under <paramref name="key"/>, if any.</summary>
    public void Remove(string key)
    {
        var all = ReadAll();
        if (all.Remove(key))
        {
            Save(all);
        }
    }

    public void Dispose()
    {
        if (mProtection.IsValueCreated)
        {
            mProtection.Value.Services.Dispose();
        }
    }

    private Dictionary<string, string> ReadAll()
    {
        if (!File.Exists(FilePath))
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(FilePath), CredentialsJson.Default.DictionaryStringString) ?? [];
        }
        catch (JsonException)
        {
            XLog.PrintW($"[Miravel.Online] {FilePath} is damaged; the stored credentials are ignored.");
            return [];
        }
    }

    private void Save(Dictionary<string, string> all)
    {
        UserOnlyFiles.CreateFolder(mFolder);
        UserOnlyFiles.WriteAllText(FilePath, JsonSerializer.Serialize(all, CredentialsJson.Default.DictionaryStringString));
    }

    // Each key is its own purpose, so a value copied under another key does not decrypt.
    private IDataProtector ProtectorFor(string key) => mProtection.Value.Protector.CreateProtector(key);

    private (ServiceProvider, IDataProtector) CreateProtection()
    {
        UserOnlyFiles.CreateFolder(mFolder);
        var services = new ServiceCollection();
        var builder = services.AddDataProtection().SetApplicationName("Miravel");
        if (OperatingSystem.IsWindows())
        {
            builder.ProtectKeysWithDpapi();
        }

        var keys = new UserOnlyXmlRepository(KeysFolder);
        services.Configure<KeyManagementOptions>(o => o.XmlRepository = keys);
        var provider = services.BuildServiceProvider();
        return (provider, provider.GetRequiredService<IDataProtectionProvider>().CreateProtector(Purpose));
    }
}
