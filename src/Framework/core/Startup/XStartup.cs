using Zelvo.Engine.Hosting;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Tasks;

namespace Zelvo;

/// <summary>The engine's start hooks into the framework.</summary>
public static class XStartup
{
    /// <summary>
    /// The start hook: the engine calls it once per process, before the first scene loads, and does not
    /// wait. Starts the framework when the main configuration exists and enables it; failures go to the log.
    /// </summary>
    public static void OnGameStart()
    {
        Log.Info("Zelvo Start :" + EngineHost.Current.Clock.UtcNow.ToLongTimeString());
        StartFrameworkAsync().Forget();
    }

    /// <summary>Called by the engine once the first scene has loaded; the framework needs nothing then.</summary>
    public static void OnSceneStart()
    {
    }

    /// <summary>Starts the framework again, as the start hook does without its first log line; used by the soft restart.</summary>
    public static void RestartFramework() => StartFrameworkAsync().Forget();

    private static async Task StartFrameworkAsync()
    {
        var config = Config.GetZelvoConfig<MainConfig>(ConfigPath.main);
        if (config is null)
        {
            Log.Warning("[Zelvo] Framework main config file not fount.");
            return;
        }

        if (!config.Zelvo_Enable)
        {
            return;
        }

        try
        {
            await XCore.I.Init(config);
        }
        catch (Exception e)
        {
            // The failure still goes to the log; the listeners can tell the player.
            foreach (var listener in ProcessScope.I.StartFailedListeners.ToArray())
            {
                try
                {
                    listener(e);
                }
                catch (Exception listenerFailure)
                {
                    Log.Exception(listenerFailure);
                }
            }

            throw;
        }
    }

    /// <summary>
    /// Adds <paramref name="listener"/> (once: adding it again changes nothing) to those told, on the
    /// main thread, when a start of the framework fails, with what ended it. The failure still
    /// reaches the log. Kept for the life of the process, across soft restarts.
    /// </summary>
    public static void AddStartFailedListener(Action<Exception> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!ProcessScope.I.StartFailedListeners.Contains(listener))
        {
            ProcessScope.I.StartFailedListeners.Add(listener);
        }
    }
}
