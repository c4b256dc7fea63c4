using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.Scenes;

public sealed partial class SceneSystem
{
    /// <summary>Extension of scene asset files.</summary>
    public const string SceneFileExtension = ".scene";

    private readonly Dictionary<string, string> mRegistered = new(StringComparer.Ordinal);

    /// <summary>The folder of scene assets: "Scenes" under the app's content path.</summary>
    public string ScenesFolder => Path.Combine(mHost.App.ContentPath, "Scenes");

    /// <summary>
    /// Makes a scene document loadable by <paramref name="name"/> without a file (tests, tools). A
    /// registered scene is found before a file of the same name; registering again replaces the text.
    /// </summary>
    /// <exception cref="ArgumentException">The name is empty, "." or "..", or contains a slash or backslash.</exception>
    public void RegisterScene(string name, string documentText)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(documentText);
        if (!IsSceneName(name))
        {
            throw new ArgumentException($"\"{name}\" is not a scene name: use a file name without folders.", nameof(name));
        }

        mRegistered[name] = documentText;
    }

    /// <summary>
    /// Loads a scene now. Single mode unloads every loaded scene but the survive-scene-change one,
    /// makes the new scene active and raises <see cref="ActiveSceneChanged"/>; additive mode only
    /// adds it. The scene's behaviours get Awake and OnEnable before this returns, Start next frame.
    /// </summary>
    /// <returns>The loaded scene; null when the scene is unknown or broken (logged as an error, nothing changes).</returns>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        var roots = ReadScene(name, out _);
        return roots is null ? null : Activate(name, roots, mode);
    }

    /// <summary>
    /// Starts loading a scene over the next frames: at the first continuation phase the scene is read
    /// and built (progress 0.9); at the next one it activates as <see cref="LoadScene"/> would, when
    /// <see cref="SceneLoadOperation.AllowSceneActivation"/> allows; otherwise it waits at 0.9.
    /// </summary>
    /// <returns>The operation; null when no scene of that name exists (logged as an error).</returns>
    public SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!mRegistered.ContainsKey(name) && !File.Exists(SceneFile(name)))
        {
            Log.Error(UnknownSceneMessage(name));
            return null;
        }

        var operation = new SceneLoadOperation(name, mode);
        IReadOnlyList<GameObject>? roots = null;
        IDisposable? frames = null;
        frames = mHost.Timers.EveryFrame(_ =>
        {
            if (roots is null)
            {
                roots = ReadScene(name, out var failure);
                if (roots is null)
                {
                    frames!.Dispose();
                    operation.Finish(null, failure);
                    return;
                }

                operation.MarkReady();
                return;
            }

            if (operation.AllowSceneActivation)
            {
                frames!.Dispose();
                operation.Finish(Activate(name, roots, mode), null);
            }
        });

        return operation;
    }

    // The scene's objects built in no scene, or null (logged) when the scene is unknown or broken.
    private IReadOnlyList<GameObject>? ReadScene(string name, out Exception? failure)
    {
        failure = null;
        string text;
        string source;
        if (mRegistered.TryGetValue(name, out var registered))
        {
            text = registered;
            source = name + SceneFileExtension;
        }
        else
        {
            source = SceneFile(name);
            if (!File.Exists(source))
            {
                var message = UnknownSceneMessage(name);
                Log.Error(message);
                failure = new FileNotFoundException(message, source);
                return null;
            }

            try
            {
                text = File.ReadAllText(source);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Failed(name, failure = e);
            }
        }

        try
        {
            return ContentJson.ReadSceneObjects(text, source, mHost.Resources);
        }
        catch (ContentFormatException e)
        {
            return Failed(name, failure = e);
        }
    }

    private static IReadOnlyList<GameObject>? Failed(string name, Exception failure)
    {
        Log.Error($"Scene '{name}' cannot be loaded: {failure.Message}");
        return null;
    }

    private Scene Activate(string name, IReadOnlyList<GameObject> roots, LoadSceneMode mode)
    {
        var scene = new Scene(name, mHost);
        mLoaded.Add(scene);
        Scene? previous = null;
        if (mode == LoadSceneMode.Single)
        {
            // The new scene is active before the old ones are torn down, so objects made by their
            // OnDisable/OnDestroy land in it rather than in an unloaded scene.
            previous = ActiveScene;
            ActiveScene = scene;
            foreach (var loaded in mLoaded.ToArray())
            {
                if (!ReferenceEquals(loaded, scene))
                {
                    Unload(loaded);
                }
            }
        }

        foreach (var root in roots)
        {
            Attach(root, scene);
        }

        foreach (var root in roots)
        {
            Wake(root);
        }

        if (previous is not null)
        {
            ActiveSceneChanged?.Invoke(previous, scene);
        }

        return scene;
    }

    private string SceneFile(string name) =>
        IsSceneName(name) ? Path.Combine(ScenesFolder, name + SceneFileExtension) : "";

    private string UnknownSceneMessage(string name) => IsSceneName(name)
        ? $"Scene '{name}' cannot be loaded: it is not registered and there is no file {SceneFile(name)}."
        : $"Scene '{name}' cannot be loaded: that is not a scene name.";

    private static bool IsSceneName(string name) =>
        name.Length > 0 && name is not ("." or "..") && name.IndexOfAny(['/', '\\']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
