/*
 * Links the device language to the first configured region bound to the same value.
 */
namespace Zelvo.I18NKit;

/// <summary>The device languages a region can serve.</summary>
public enum XLanguages
{
    /// <summary>
    /// Unlisted device languages map here, which skips matching and leaves the default region.
    /// </summary>
    none = 0,
    Basque = 1,
    /// <summary>
    /// A device reporting plain Chinese maps here too.
    /// </summary>
    ChineseSimplified = 2,
    ChineseTraditional = 3,
    Czech = 4,
    English = 5,
    French = 6,
    German = 7,
    Icelandic = 8,
    Italian = 9,
    Japanese = 10,
    Korean = 11,
    Norwegian = 12,
    Polish = 13,
    Russian = 14,
    Thai = 15,
    Turkish = 16,
    Vietnamese = 17,
}
