using System.Text.Json.Serialization;

namespace Zelvo.VFSKit;

/// <summary>
/// The VFS's records' serializer metadata, made at build time: the file-hash list, the version
/// record and the signed release pointer are read the same in a natively compiled build, where
/// metadata cannot be built by reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(VFSFileHashModel))]
[JsonSerializable(typeof(VFSFileVersionInfoModel))]
[JsonSerializable(typeof(ReleasePointer))]
[JsonSerializable(typeof(ReleasePointer.SignedPointer))]
internal sealed partial class VFSRecordsJson : JsonSerializerContext;
