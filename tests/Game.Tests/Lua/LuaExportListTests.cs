/*
 * Compares a list of script-visible types with what the Lua bindings register. Surface and Walk
 * are Lua source: the first returns one entry per type, the second looks each entry up and reports
 * the names it cannot find. The test registers the framework's and the game's bindings in a fresh
 * LuaEnv, fills a table with the objects from Instances, and hands it with Surface to Walk through
 * RunWalk. The report comes back to C#, where sNotYetBuilt decides which gaps are tolerated. Names
 * tie these parts together, so a type must be spelled alike in all of them.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Zelvo;
using Zelvo.Engine.Lua;
using Zelvo.Engine.Objects;
using Zelvo.Exceptions;
using Zelvo.I18NKit;
using Zelvo.Lua;
using Zelvo.UIKits;

namespace Miravel.Games.Tests.Lua;

/// <summary>
/// The whole surface scripts rely on, walked in Lua over a machine with the engine's, the
/// framework's and the game's bindings: every exported type by its full name, its constructor,
/// methods, properties and enumeration members, and the scene object's helper methods. A member
/// the binding lacks fails the test by name, so a gap cannot go unnoticed.
/// </summary>
/// <remarks>
/// Nothing is called: methods are looked up on the type's table, and properties in the member
/// tables of the type's object metatable (reached through an instance made without running its
/// constructor, for the types with instance properties, and the debug library).
/// </remarks>
public sealed class LuaExportListTests
{
    /// <summary>
    /// Types other work is building now. The walk skips them while any of their members is missing,
    /// and fails once one of them resolves in full, so it is taken off this list when it lands.
    /// </summary>
    private static readonly string[] sNotYetBuilt =
    [
    ];

    // The list, one entry per type: ctor (a constructor), static_get (static read-only), methods,
    // get (read-only), set (read-write), ext (helper methods exported onto the type), enum (members
    // and values). Interfaces and classes whose instance properties are checked have an instance.
    private const string Surface = """
        return {
          -- Framework core.
          { "Zelvo.XCore", ctor = true, static_get = { "I", "Instance" }, methods = { "Init", "RestartAppInApp" },
            get = { "version_name", "version_code", "LocalStorage_Zelvo", "LocalStorage_App", "BaseGameObject", "AppVersion" } },
          { "Zelvo.XLog", methods = { "Print", "PrintW", "PrintE", "GetColorString_Red", "GetColorString_Blue" } },
          { "Zelvo.TimeMachine", ctor = true, static_get = { "I" } },
          { "Zelvo.TimeMachines.XTimeMachine", ctor = true,
            methods = { "AddTimerPlane", "RemoveTimerPlane", "AddTimePlane_Event", "AddUpdate", "AddLateUpdate", "AddFixedUpdate",
              "RemoveUpdate", "RemoveLateUpdate", "RemoveFixedUpdate" } },
          { "Zelvo.GameObjectExt" },
          { "Zelvo.StringExt" },
          { "Zelvo.Setup" },
          { "Zelvo.Engine.Objects.GameObject",
            ext = { "DestroySelf", "Show", "Hide", "Name", "DontDestroy", "GetComponentOrAdd", "RemoveComponentIfExists", "SetLayerRecursive",
              "DestroyNow", "FindOrCreateGameObject", "FindOrCreateGo", "CreateGameObject", "SetParent", "SetPosition", "SetLocalPosition",
              "SetLocalScale", "SetRotation", "SetLocalRotation", "SetEulerAngles", "HasComponent", "IsNull" } },

          -- Virtual file system.
          { "Zelvo.VFS", ctor = true, static_get = { "I" } },
          { "Zelvo.Exceptions.VFSException", ctor = true, methods = { "OnInitException", "CallInitException", "SetParseInfo" },
            get = { "ErrorType", "LoadPath", "HttpStatusCode" } },
          { "Zelvo.Exceptions.VFSException.VFSErrorType", enum = { Unknow = 0, PathNotValid = 1, FileNotExist = 2, Timeout = 3, HttpError = 4,
            NetworkError = 5, HashMismatch = 6, WebVFS_NotEnable = 7, WebVFS_InitFailed = 8 } },

          -- UI kit.
          { "Zelvo.UIKit", ctor = true, static_get = { "I" } },
          { "Zelvo.UIKits.IUIKit",
            methods = { "OpenUI", "OpenUIWhitLuaParam", "OpenUIByPath", "OpenUIByPathWhitLuaParam", "CloseUI", "CloseUIWithLuaParam", "HideUI",
              "ShowUI", "SetUIGroup", "GetUIScreenLocalPoint" },
            get = { "UIRootGameObject", "UICameraGameObject", "UICamera", "UIRootCanvas", "UIRootRectTransform", "UIRootTransform" } },
          { "Zelvo.UIKits.UIManager", ctor = true,
            methods = { "OpenUI", "OpenUIWhitLuaParam", "OpenUIByPath", "OpenUIByPathWhitLuaParam", "CloseUI", "CloseUIWithLuaParam", "HideUI",
              "ShowUI", "SetUIGroup", "GetUIScreenLocalPoint", "CloseUIByPath", "CloseUIByPathWithLuaParam", "HideUIByPath", "ShowUIByPath",
              "SetUILayerTop", "SetUIlayerTop", "GetUIEntityByID" },
            get = { "UIRootGameObject", "UICameraGameObject", "UICamera", "UIRootCanvas", "UIRootRectTransform", "UIRootTransform", "UIConfig" } },
          { "Zelvo.UIKits.IUIEntity" },
          { "Zelvo.UIKits.UIEntity", ctor = true,
            methods = { "Close", "GetChildID", "GetInjectObject", "GetInjectData", "OnUIOpenMessage", "OnUIOpenMessage_LuaTable", "OnUICloseMessage",
              "OnUICloseMessage_LuaTable" },
            get = { "UIPath", "UIName", "ID", "UICanvas", "childCount" },
            set = { "LayerIndex", "HandleType", "MultiUI", "IsFullScreenUI", "DontPauseWhenHide", "FullScreenIgnorePath", "FullScreenIgnoreUIName",
              "Injections", "Injections_Data" } },
          { "Zelvo.UIKits.UIEntity.Injection", ctor = true, set = { "Object", "Name" } },
          { "Zelvo.UIKits.UIEntity.Injection_Data", ctor = true,
            set = { "Name", "DataType", "IntData", "TextData", "FloatData", "BoolData", "LongData", "DoubleData", "StringArrayData", "IntArrayData",
              "FloatArrayData", "ColorData", "Color32Data", "Vector3Data", "Vector3IntData", "Vector2Data", "Vector2IntData", "QuaternionData",
              "SpriteData" } },
          { "Zelvo.UIKits.UIEntity.E_MainHandleType", enum = { UIBase = 0, LuaBehaviour = 1, UIController = 2 } },
          { "Zelvo.UIKits.UIEntity.InjectDataType", enum = { Text = 0, Int = 1, Float = 2, Boolean = 3, Long = 4, Double = 5, TextArray = 6,
            IntArray = 7, FloatArray = 8, Color = 9, Color32 = 10, Vector3 = 11, Vector3Int = 12, Vector2 = 13, Vector2Int = 14, Quaternion = 15,
            Sprite = 16 } },
          { "Zelvo.UIKits.XButton", ctor = true },
          { "Zelvo.UIKits.XImage", ctor = true, methods = { "SetResPath" } },
          { "Zelvo.UIKits.XText", ctor = true, methods = { "SetI18NKey" }, set = { "UseI18N", "I18NKey", "I18NGroup" } },

          -- Lua host.
          { "Zelvo.Lua.LuaBehaviour", ctor = true,
            methods = { "OnUIOpenMessage", "OnUIOpenMessage_LuaTable", "OnUICloseMessage", "OnUICloseMessage_LuaTable", "EventRegister",
              "GetRectTransform", "CloseMe" },
            set = { "LuaScript", "UpdateOrder", "Injections", "Injections_str", "UIBehaviour", "scriptData" } },

          -- Internationalisation.
          { "Zelvo.XI18N", ctor = true, static_get = { "I" } },
          { "Zelvo.I18NKit.XI18NMgr", ctor = true, methods = { "Start", "UseRegion", "UseRegionAsync", "GetString", "TryGetString" },
            set = { "OnRegionSwitched" } },

          -- Sound.
          { "Zelvo.XSound", ctor = true, static_get = { "I" } },
          { "Zelvo.Sound.XSoundMgr", ctor = true, methods = { "CreateSoundTrack", "IsSoundTrackExist", "GetSoundTrack", "GetRootGameObject" } },
          { "Zelvo.Sound.SoundTrack", ctor = true,
            methods = { "Register_OnClipPlayEnd", "Remove_OnClipPlayEnd", "Register_OnListPlayEnd", "Remove_OnListPlayEnd", "AddSoundClip",
              "RemoveSoundClip", "IsSoundClipExist", "SetPlayModeById", "SetPlayMode", "AddToPlayList", "Play" } },
          { "Zelvo.Sound.SoundTrack.E_PlayMode", enum = { single = 0, single_loop = 1, list = 2, list_loop = 3 } },
          { "Zelvo.Sound.SoundTrack.E_SwitchMode", enum = { wait = 0, cover = 1 } },

          -- Game.
          { "Miravel.Games.GameCore", ctor = true, methods = { "InitNetwork" }, static_get = { "Instance", "I" },
            get = { "IsNetworkManagerInited", "NetworkManager" } },
          { "Miravel.Games.GameplayNetwork", ctor = true,
            methods = { "OnMatchingEatched", "OnMatchingTimeout", "ReadyMatchNetwork", "CancelMatchNetwork", "StartMatching", "CancelMatching" },
            static_get = { "Instance", "I" } },
          { "Miravel.Games.NetworkForLua", ctor = true, methods = { "InitClient" } },

          -- Engine and language types the binding layer exports (those our engine has).
          { "Zelvo.Engine.Objects.EngineObject" },
          { "Zelvo.Engine.Objects.Component" },
          { "Zelvo.Engine.Objects.Behaviour" },
          { "Zelvo.Engine.Objects.Transform" },
          { "Zelvo.Engine.Objects.RectTransform" },
          { "System.Numerics.Vector2", ctor = true, set = { "X", "Y" } },
          { "System.Numerics.Vector3", ctor = true, set = { "X", "Y", "Z" } },
          { "Zelvo.Engine.Application.AppFacts", methods = { "Quit" } },
          { "Zelvo.Engine.Assets.AudioClip" },
          { "Zelvo.Engine.UI.Button", get = { "OnClick" } },
          { "Zelvo.Engine.UI.ClickEvent", methods = { "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke" } },
          { "Zelvo.Engine.UI.Image" },
          { "Zelvo.Engine.UI.ImageType" },
          { "Zelvo.Engine.UI.Text", set = { "Content" } },
          { "System.Object", ctor = true, methods = { "Equals", "GetHashCode", "GetType", "ToString", "ReferenceEquals" } },
          { "System.IO.Path", methods = { "Combine", "GetFileName", "GetExtension", "GetDirectoryName", "GetFileNameWithoutExtension", "ChangeExtension" } },
          { "System.Collections.Generic.List_int", ctor = true, methods = { "Add", "Remove", "RemoveAt", "Insert", "Contains", "IndexOf", "Clear", "ToArray" },
            get = { "Count" } },
        }
        """;

    // Finds, for each entry, what does not resolve, as "Type", "Type constructor" or "Type.Member".
    private const string Walk = """
        local surface, instances = ...
        local function upvalue(f, wanted)
          for i = 1, 255 do
            local name, value = debug.getupvalue(f, i)
            if name == nil then return nil end
            if name == wanted then return value end
          end
        end
        local function resolve(path)
          local v = _G
          for part in string.gmatch(path, "[^.]+") do
            if type(v) ~= "table" then return nil end
            v = rawget(v, part)
          end
          return v
        end

        local report = {}
        for _, entry in ipairs(surface) do
          local name = entry[1]
          local missing = {}
          local function miss(what) missing[#missing + 1] = what end
          local t = resolve(name)
          if type(t) ~= "table" then
            miss(name)
          else
            local meta = getmetatable(t) or {}
            local instance = instances[name]
            local object = instance ~= nil and getmetatable(instance) or nil
            if entry.ctor and meta.__call == nil then miss(name .. " constructor") end
            for _, m in ipairs(entry.methods or {}) do
              local own = rawget(t, m) ~= nil
              local inherited = object ~= nil and upvalue(object.__index, "methods")[m] ~= nil
              if not own and not inherited then miss(name .. "." .. m) end
            end
            for _, p in ipairs(entry.static_get or {}) do
              if meta.__index == nil or upvalue(meta.__index, "getters")[p] == nil then miss(name .. "." .. p) end
            end
            for kind, list in pairs({ get = entry.get or {}, set = entry.set or {}, ext = entry.ext or {} }) do
              for _, p in ipairs(list) do
                if object == nil then
                  miss(name .. "." .. p .. " (no instance to look it up on)")
                else
                  local table = kind == "ext" and upvalue(object.__index, "extensions") or upvalue(object.__index, "getters")
                  local found = table[p] ~= nil
                  if kind == "set" then found = found and upvalue(object.__newindex, "setters")[p] ~= nil end
                  if not found then miss(name .. "." .. p) end
                end
              end
            end
            if entry.enum ~= nil then
              if rawget(t, "Cast") == nil then miss(name .. ".Cast") end
              for member, value in pairs(entry.enum) do
                if rawget(t, member) ~= value then miss(name .. "." .. member) end
              end
            end
          end
          report[#report + 1] = { name = name, missing = table.concat(missing, ", ") }
        end
        return report
        """;

    /// <summary>
    /// Each entry is judged by the string of missing names the walk returns for it, empty when
    /// everything resolved. A listed type that is still incomplete is passed over, a listed type
    /// that is complete fails as landed, and an unlisted type with any gap fails as not bound.
    /// While sNotYetBuilt is empty, every gap fails the test and nothing can land. A name in that
    /// list with no entry in Surface is never looked at.
    /// </summary>
    [Fact]
    public void Every_type_and_member_of_the_export_list_resolves_apart_from_those_still_being_built()
    {
        using var lua = new LuaEnv();
        // Both registrations have to be done before the walk, which starts at the global table and
        // follows each dotted name one table at a time. "Zelvo.UIKits.UIEntity.Injection", for
        // example, is found only if Injection sits in the table of UIEntity.
        Zelvo.Lua.Exports.FrameworkLuaExports.Register(lua);
        GameLuaExports.Register(lua);

        var instances = lua.NewTable();
        foreach (var (name, instance) in Instances())
        {
            // Storing the object hands it to Lua with the metatable of its type, and that
            // metatable is what the walk reads. It finds the object under the full type name, so a
            // key spelled differently from the Surface entry counts as no instance.
            instances[name] = instance;
        }

        var report = RunWalk(lua, instances);
        var gaps = new List<string>();
        var landed = new List<string>();
        // The walk adds one table per Surface entry, so complete types appear here as well, with
        // an empty missing string. That is how a finished type on the pending list can be noticed.
        foreach (var entry in report.Pairs().Select(p => (LuaTable)p.Value!))
        {
            var name = (string)entry["name"]!;
            var missing = (string)entry["missing"]!;
            var pending = sNotYetBuilt.Contains(name);
            if (pending && missing.Length == 0)
            {
                landed.Add(name);
            }
            else if (!pending && missing.Length > 0)
            {
                // The text already names the type and member. If XText had a getter but no setter
                // for UseI18N, it would read "Zelvo.UIKits.XText.UseI18N", because a set entry
                // needs both; several gaps of one type are joined with commas.
                gaps.Add(missing);
            }
        }

        // Gaps are asserted before landed types, so when both exist only the gaps are shown in the
        // failure.
        Assert.True(gaps.Count == 0, "Not bound for Lua: " + string.Join("; ", gaps));
        Assert.True(landed.Count == 0, "Built now, take off the not-yet-built list: " + string.Join(", ", landed));
    }

    /// <summary>
    /// Runs the two Lua sources and returns the report table. The walk reads methods, getters,
    /// setters and extensions as named upvalues of the metatable's __index and __newindex
    /// functions, through the debug library. It therefore depends on how the binding layer writes
    /// those closures: if the upvalue called "getters" were renamed, indexing the nil result would
    /// raise a Lua error and stop the walk instead of reporting a missing member.
    /// </summary>
    private static LuaTable RunWalk(LuaEnv lua, LuaTable instances)
    {
        // The Surface chunk is a single return statement, so its table is the first result.
        var surface = lua.DoString(Surface, "surface")[0];
        // Walk begins by unpacking "..." into surface and instances. Wrapping it in a function
        // lets the call below pass them, in that order; the second string is the chunk name that
        // Lua puts in its error messages.
        var walk = (LuaFunction)lua.DoString("return function(...) " + Walk + " end", "walk")[0]!;
        return (LuaTable)walk.Call(surface, instances)[0]!;
    }

    // One object of each type whose instance properties or helper methods are looked up: made
    // without running a constructor (only its type matters); the interface's through a proxy.
    private static IEnumerable<(string Name, object Instance)> Instances()
    {
        // An entry in Surface with get, set or ext members needs an object here under the same
        // name. Without one, each of those members is reported with "(no instance to look it up
        // on)", even if the binding has it. Entries with only constructors, methods, static
        // getters or enumeration values can do without, though an object also lets the walk find
        // methods that are inherited and so absent from the type's own table.
        foreach (var (name, type) in new (string, Type)[]
        {
            ("Zelvo.XCore", typeof(XCore)),
            ("Zelvo.Exceptions.VFSException", typeof(VFSException)),
            ("Zelvo.UIKits.UIManager", typeof(UIManager)),
            ("Zelvo.UIKits.UIEntity", typeof(UIEntity)),
            ("Zelvo.UIKits.UIEntity.Injection", typeof(UIEntity.Injection)),
            ("Zelvo.UIKits.UIEntity.Injection_Data", typeof(UIEntity.Injection_Data)),
            ("Zelvo.UIKits.XText", typeof(XText)),
            ("Zelvo.Lua.LuaBehaviour", typeof(LuaBehaviour)),
            ("Zelvo.I18NKit.XI18NMgr", typeof(XI18NMgr)),
            ("Zelvo.Engine.Objects.GameObject", typeof(GameObject)),
            ("Zelvo.Engine.UI.Button", typeof(Zelvo.Engine.UI.Button)),
            ("Zelvo.Engine.UI.Text", typeof(Zelvo.Engine.UI.Text)),
            ("System.Collections.Generic.List_int", typeof(List<int>)),
        })
        {
            // No constructor or field initialiser has run, so the fields hold null or zero and the
            // objects are fit only for looking up their metatable. The call refuses interfaces and
            // abstract classes, so such a type cannot join the list above.
            yield return (name, RuntimeHelpers.GetUninitializedObject(type));
        }

        // Types still being built, looked up by name so the list compiles before they land.
        if (typeof(GamePlayUICtrl).Assembly.GetType("Miravel.Games.GameCore") is { } gameCore)
        {
            // Surface lists IsNetworkManagerInited and NetworkManager as readable on this type,
            // and both are looked up through this object.
            yield return ("Miravel.Games.GameCore", RuntimeHelpers.GetUninitializedObject(gameCore));
        }

        // An interface has no objects of its own, so a class generated at run time stands behind
        // it. That class is not exported, which leaves the interface's binding as the one the walk
        // should meet.
        yield return ("Zelvo.UIKits.IUIKit", DispatchProxy.Create<IUIKit, NothingProxy>());
        // Vectors are structs and can simply be created; their component values play no part,
        // since X and Y are looked up as names and not read.
        yield return ("System.Numerics.Vector2", new System.Numerics.Vector2(1, 2));
        yield return ("System.Numerics.Vector3", new System.Numerics.Vector3(1, 2, 3));
    }

    /// <summary>An object of no exported class that implements an exported interface.</summary>
    public class NothingProxy : DispatchProxy
    {
        /// <summary>
        /// DispatchProxy requires this override and sends every interface call to it. The walk
        /// makes no such call, so returning null is enough.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => null;
    }
}
