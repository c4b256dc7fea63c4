namespace Zelvo.I18NKit;

/// <summary>The internationalisation service: string tables by region.</summary>
/// <remarks>Minimal start-up implementation; the full service arrives with the i18n work.</remarks>
public interface IXI18N
{
    /// <summary>Called by the framework during start-up.</summary>
    void Start();
}
