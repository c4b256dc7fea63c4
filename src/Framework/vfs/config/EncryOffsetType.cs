namespace Zelvo.VFSKit;

/// <summary>How the filler length of <see cref="EncryptionType.Offset"/> bundles is found.</summary>
public enum EncryOffsetType
{
    /// <summary>Derived from the bundle hash (<see cref="EncryDefaultHander.GetOffsetValue"/>).</summary>
    Default = 0,

    /// <summary>No value is configured anywhere: the loaders use filler length 0.</summary>
    FixedValue = 1,

    /// <summary>No function is configured anywhere: the loaders use filler length 0.</summary>
    CustomFunction = 2,
}
