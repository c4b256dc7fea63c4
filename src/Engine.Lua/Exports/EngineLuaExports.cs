using Zelvo.Engine.Application;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Audio;
using Zelvo.Engine.Objects;
using Zelvo.Engine.UI;

namespace Zelvo.Engine.Lua.Exports;

/// <summary>
/// The engine types every Lua environment has bindings of (bound by <see cref="LuaEnv"/> itself),
/// with the language's object base, its path helpers and a list of 32-bit integers. The 2D and 3D
/// vectors are bound by hand (LuaValueTypes.Vectors.cs).
/// </summary>
[LuaExport(typeof(EngineObject))]
[LuaExport(typeof(GameObject))]
[LuaExport(typeof(Component))]
[LuaExport(typeof(Behaviour))]
[LuaExport(typeof(Transform))]
[LuaExport(typeof(RectTransform))]
[LuaExport(typeof(TextAsset))]
[LuaExport(typeof(AudioClip))]
[LuaExport(typeof(AudioSource))]
[LuaExport(typeof(AppFacts))]
[LuaExport(typeof(Graphic))]
[LuaExport(typeof(MaskableGraphic))]
[LuaExport(typeof(Image))]
[LuaExport(typeof(ImageType))]
[LuaExport(typeof(Text))]
[LuaExport(typeof(Button))]
[LuaExport(typeof(ClickEvent))]
[LuaExport(typeof(object))]
[LuaExport(typeof(Path))]
[LuaExport(typeof(List<int>))]
internal static partial class EngineLuaExports
{
}
