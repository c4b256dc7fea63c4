using Zelvo.Engine.Objects;
using Zelvo.Lua;

namespace Zelvo.UIKits;

// The close family: by ID, by name and by path over CloseUIHandle.
public sealed partial class UIManager
{
    /// <inheritdoc />
    public void CloseUI(string ui_name, object? Param = null)
    {
        foreach (var entity in MatchesByName(ui_name))
        {
            CloseUIHandle(entity, UIMessage.Object(Param));
        }
    }

    /// <inheritdoc />
    public void CloseUI(ulong UI_Id, object? Param = null)
    {
        if (mDict_UIs.TryGetValue(UI_Id, out var entity))
        {
            CloseUIHandle(entity, UIMessage.Object(Param));
        }
    }

    /// <inheritdoc />
    public void CloseUIByPath(string ui_path, object? Param = null)
    {
        foreach (var entity in MatchesByPath(ui_path))
        {
            CloseUIHandle(entity, UIMessage.Object(Param));
        }
    }

    /// <inheritdoc />
    public void CloseUIWithLuaParam(string ui_name, ILuaTable? luaParam)
    {
        foreach (var entity in MatchesByName(ui_name))
        {
            CloseUIHandle(entity, UIMessage.LuaTable(luaParam));
        }
    }

    /// <inheritdoc />
    public void CloseUIWithLuaParam(ulong ui_id, ILuaTable? luaParam)
    {
        if (mDict_UIs.TryGetValue(ui_id, out var entity))
        {
            CloseUIHandle(entity, UIMessage.LuaTable(luaParam));
        }
    }

    /// <inheritdoc />
    public void CloseUIByPathWithLuaParam(string ui_path, ILuaTable? luaParam)
    {
        foreach (var entity in MatchesByPath(ui_path))
        {
            CloseUIHandle(entity, UIMessage.LuaTable(luaParam));
        }
    }

    /// <summary>Closes <paramref name="entity"/>, sending it <paramref name="param"/> (none when null); nothing unless it is open.</summary>
    internal void CloseUINoLua(UIEntity entity, object? param = null)
    {
        ArgumentNullException.ThrowIfNull(entity);
        CloseUIHandle(entity, UIMessage.Object(param));
    }

    /// <summary>Closes <paramref name="entity"/>, sending its Lua behaviour <paramref name="lua_param"/> (none when null); nothing unless it is open.</summary>
    internal void CloseUIForLua(UIEntity entity, ILuaTable? lua_param)
    {
        ArgumentNullException.ThrowIfNull(entity);
        CloseUIHandle(entity, UIMessage.LuaTable(lua_param));
    }

    /// <remarks>
    /// The UI is closed, destroyed and its use given back even when the close message throws (the
    /// error then reaches the caller); a close asked for while one is running is ignored.
    /// </remarks>
    private void CloseUIHandle(UIEntity entity, UIMessage message)
    {
        if (entity.IsClosed || !ReferenceEquals(GetUIEntityByID(entity.ID), entity))
        {
            return;
        }

        entity.IsClosed = true;
        mLayerMgr.OnUIClose(entity);
        mFullScreenMgr.OnUIClose(entity);
        mMaskMgr.RemoveMask(entity);
        try
        {
            SendCloseMessage(entity, message);
        }
        finally
        {
            mDict_UIs.Remove(entity.ID);
            mLoadedUIPool.Remove(entity);
            EngineObject.Destroy(entity.GameObject);
            mVFS.RemoveUse(entity.UIPath!);
        }
    }

    private static void SendCloseMessage(UIEntity entity, UIMessage message)
    {
        if (message.IsLuaTable)
        {
            if (message.LuaParam is not null)
            {
                entity.OnUICloseMessage_LuaTable(message.LuaParam);
            }
        }
        else if (message.Param is not null)
        {
            entity.OnUICloseMessage(message.Param);
        }
    }

    // Taken before the first UI is acted on, so acting on one does not disturb the walk over the others.
    private List<UIEntity> MatchesByName(string ui_name)
    {
        var matches = new List<UIEntity>();
        foreach (var entity in mLoadedUIPool)
        {
            if (!string.IsNullOrEmpty(entity.UIName) && string.Equals(entity.UIName, ui_name, StringComparison.Ordinal))
            {
                matches.Add(entity);
            }
        }

        return matches;
    }

    private List<UIEntity> MatchesByPath(string ui_path)
    {
        var matches = new List<UIEntity>();
        foreach (var entity in mLoadedUIPool)
        {
            if (!string.IsNullOrEmpty(entity.UIPath) && string.Equals(entity.UIPath, ui_path, StringComparison.Ordinal))
            {
                matches.Add(entity);
            }
        }

        return matches;
    }
}
