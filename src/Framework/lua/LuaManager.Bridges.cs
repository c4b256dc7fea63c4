using Zelvo.Engine.Logging;
using Zelvo.Engine.Lua;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Tasks;
using Zelvo.Exceptions;

namespace Zelvo.Lua;

// Callback-style bridges for Lua to asset loading and region switching.
public sealed partial class LuaManager
{
    /// <inheritdoc />
    public void VFSLoadAsset(string assetPath, Type type, Action<EngineObject?, VFSException?>? callback)
    {
        try
        {
            var asset = mVFSMgr.LoadAsset(assetPath, type);
            callback?.Invoke(asset, null);
        }
        catch (VFSException e)
        {
            callback?.Invoke(null, e);
        }
        catch (Exception e)
        {
            Log.Error(LogPrefix + e.Message);
        }
    }

    /// <inheritdoc />
    public void VFSLoadAssetAsync(string assetPath, Type type, Action<EngineObject?, VFSException?>? callback)
    {
        try
        {
            mVFSMgr.LoadAssetAsync(assetPath, type, asset => callback?.Invoke(asset, null));
        }
        catch (VFSException e)
        {
            callback?.Invoke(null, e);
        }
    }

    /// <inheritdoc />
    public void VFSLoadWebAssetAsync(string assetPath, Type type, Action<EngineObject?, VFSException?>? callback)
    {
        try
        {
            mVFSMgr.LoadWebAssetAsync(assetPath, type, asset => callback?.Invoke(asset, null), useCache: true);
        }
        catch (VFSException e)
        {
            callback?.Invoke(null, e);
        }
    }

    /// <inheritdoc />
    public void I18NSwitchRegionAsync(string regionName, Action<Exception?>? callback)
    {
        Task switching;
        try
        {
            switching = XI18N.I.UseRegionAsync(regionName);
        }
        catch (Exception e)
        {
            callback?.Invoke(e);
            return;
        }

        AfterSwitch(switching, callback).Forget();
    }

    // A failed switch ends this task, which Forget logs; the callback hears only of a switch that is done.
    private static async Task AfterSwitch(Task switching, Action<Exception?>? callback)
    {
        await switching;
        callback?.Invoke(null);
    }

    // The framework's callback shapes, and its table and function interfaces, so Lua values can be passed for them.
    private static void RegisterCallbackShapes()
    {
        LuaCallbacks.Register<Action<EngineObject?, VFSException?>>(f => f.Invoke);
        LuaCallbacks.Register<Action<Exception?>>(f => f.Invoke);
        LuaCallbacks.Register<Action<SceneLoadAsyncPlan>>(f => f.Invoke);
        LuaReferenceWrappers.RegisterTable<ILuaTable>(t => new LuaTableAdapter(t));
        LuaReferenceWrappers.RegisterFunction<ILuaFunction>(f => new LuaFunctionAdapter(f));
    }
}
