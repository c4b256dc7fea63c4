using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Miravel.DevServer.Config;

/// <summary>The settings file in the data folder ("devserver.json").</summary>
/// <remarks>
/// It holds the secrets (server key, HTTP key, token signing keys) and the settings of a
/// command-line start. Missing secrets are generated at random and written back, so the server has
/// no built-in key; the file is readable by its owner only.
/// </remarks>
internal sealed class SettingsFile
{
    public const string FileName = "devserver.json";

    private static readonly JsonSerializerOptions sIndented = new() { WriteIndented = true };

    private readonly JsonObject mValues;

    private SettingsFile(string path, JsonObject values)
    {
        Path = path;
        mValues = values;
    }

    public string Path { get; }

    public string ServerKey => ReadString("server_key");

    public string HttpKey => ReadString("http_key");

    public byte[] SessionSigningKey => Convert.FromBase64String(ReadString("session_signing_key"));

    public byte[] RefreshSigningKey => Convert.FromBase64String(ReadString("refresh_signing_key"));

    /// <summary>Reads the file, creating it or adding missing secrets; says so on <paramref name="output"/>.</summary>
    public static SettingsFile Open(string dataFolder, TextWriter? output)
    {
        DataFolder.Ensure(dataFolder);
        var path = System.IO.Path.Combine(dataFolder, FileName);
        JsonObject values;
        if (File.Exists(path))
        {
            values = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new InvalidDataException($"{path} does not hold a JSON object.");
        }
        else
        {
            values = new JsonObject
            {
                ["port"] = 7350,
                ["token_expiry_sec"] = 60,
                ["refresh_token_expiry_sec"] = 3600,
                ["matchmaker_interval_sec"] = 1.0,
                ["production_env_answer"] = "true",
            };
        }

        var added = false;
        added |= AddSecret(values, "server_key", 24);
        added |= AddSecret(values, "http_key", 24);
        added |= AddSecret(values, "session_signing_key", 32);
        added |= AddSecret(values, "refresh_signing_key", 32);
        if (added)
        {
            Write(path, values);
            output?.WriteLine($"Wrote new random keys to {path} (give the server key and HTTP key to the client from there).");
        }

        return new SettingsFile(path, values);
    }

    /// <summary>Settings of a command-line start, from the file; keys stay null so the start reads them.</summary>
    public DevServerSettings ToSettings(string dataFolder, TextWriter output) => new()
    {
        DataFolder = dataFolder,
        Port = ReadInt("port", 7350),
        TokenExpirySeconds = ReadInt("token_expiry_sec", 60),
        RefreshTokenExpirySeconds = ReadInt("refresh_token_expiry_sec", 3600),
        MatchmakerIntervalSeconds = ReadDouble("matchmaker_interval_sec", 1.0),
        ProductionEnvAnswer = mValues["production_env_answer"] is JsonValue answer && answer.TryGetValue<string>(out var text) ? text : "true",
        Output = output,
    };

    private static bool AddSecret(JsonObject values, string name, int bytes)
    {
        if (values[name] is JsonValue value && value.TryGetValue<string>(out var text) && text.Length > 0)
        {
            return false;
        }

        // Server and HTTP keys travel in URLs and headers: URL-safe base64 without padding.
        var random = RandomNumberGenerator.GetBytes(bytes);
        values[name] = name.EndsWith("_signing_key", StringComparison.Ordinal)
            ? Convert.ToBase64String(random)
            : Convert.ToBase64String(random).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return true;
    }

    private static void Write(string path, JsonObject values)
    {
        var text = values.ToJsonString(sIndented) + "\n";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
        }

        if (!OperatingSystem.IsWindows())
        {
            // An existing file keeps its mode on create: narrow it too.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    private string ReadString(string name) => mValues[name]?.GetValue<string>()
        ?? throw new InvalidDataException($"{Path} has no \"{name}\".");

    private int ReadInt(string name, int fallback) => Read(name, fallback);

    private double ReadDouble(string name, double fallback) => Read(name, fallback);

    private T Read<T>(string name, T fallback)
    {
        if (mValues[name] is null)
        {
            return fallback;
        }

        return mValues[name] is JsonValue value && value.TryGetValue<T>(out var read)
            ? read
            : throw new InvalidDataException($"{Path}: \"{name}\" must be a number.");
    }
}
