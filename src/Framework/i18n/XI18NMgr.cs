namespace Zelvo.I18NKit;

/// <summary>The internationalisation service.</summary>
/// <remarks>Minimal start-up implementation; the full service arrives with the i18n work.</remarks>
public sealed class XI18NMgr : IXI18N
{
    /// <inheritdoc />
    /// <remarks>Does nothing.</remarks>
    public void Start()
    {
    }
}
