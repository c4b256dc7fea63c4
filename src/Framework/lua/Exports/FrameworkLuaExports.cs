using Zelvo.Engine.Lua;
using Zelvo.Exceptions;
using Zelvo.I18NKit;
using Zelvo.Sound;
using Zelvo.TimeMachines;
using Zelvo.UIKits;

namespace Zelvo.Lua.Exports;

/// <summary>The framework types Lua scripts reach by full name; bound into every Lua host's machine.</summary>
/// <remarks>Exporting another type is one more attribute line.</remarks>
[LuaExport(typeof(XCore))]
[LuaExport(typeof(XLog))]
[LuaExport(typeof(Setup))]
[LuaExport(typeof(GameObjectExt))]
[LuaExport(typeof(StringExt))]
[LuaExport(typeof(TimeMachine))]
[LuaExport(typeof(ITimeMachine))]
[LuaExport(typeof(XTimeMachine))]
[LuaExport(typeof(VFS))]
[LuaExport(typeof(VFSException))]
[LuaExport(typeof(VFSException.VFSErrorType))]
[LuaExport(typeof(UIKit))]
[LuaExport(typeof(IUIKit))]
[LuaExport(typeof(UIManager))]
[LuaExport(typeof(OpenUIParam))]
[LuaExport(typeof(IUIEntity))]
[LuaExport(typeof(UIEntity))]
[LuaExport(typeof(UIEntity.Injection))]
[LuaExport(typeof(UIEntity.Injection_Data))]
[LuaExport(typeof(UIEntity.E_MainHandleType))]
[LuaExport(typeof(UIEntity.InjectDataType))]
[LuaExport(typeof(XButton))]
[LuaExport(typeof(XImage))]
[LuaExport(typeof(XText))]
[LuaExport(typeof(XInputField))]
[LuaExport(typeof(LuaBehaviour))]
[LuaExport(typeof(XI18N))]
[LuaExport(typeof(IXI18N))]
[LuaExport(typeof(XI18NMgr))]
[LuaExport(typeof(XSound))]
[LuaExport(typeof(IXSound))]
[LuaExport(typeof(XSoundMgr))]
[LuaExport(typeof(ISoundTrack))]
[LuaExport(typeof(SoundTrack))]
[LuaExport(typeof(SoundTrack.E_PlayMode))]
[LuaExport(typeof(SoundTrack.E_SwitchMode))]
internal static partial class FrameworkLuaExports
{
}
