using Zelvo.Engine.Lua;
using Zelvo.Engine.UI;
using Zelvo.I18NKit;

namespace Zelvo.UIKits;

/// <summary>
/// A text that, with <see cref="UseI18N"/>, fills itself from the string tables when created and
/// again after every region switch.
/// </summary>
/// <remarks>
/// It follows switches through the "Zelvo_OnI18NRegionChanged" event rather than the service's
/// <see cref="IXI18N.OnRegionSwitched"/>: scripts may assign that callback outright, which would
/// drop every text's handler, and the event bus outlives a soft restart. The subscription is
/// removed when the text is destroyed. Main thread only.
/// </remarks>
public class XText : Text
{
    /// <summary>Whether the text comes from the string tables.</summary>
    public bool UseI18N;

    /// <summary>The key looked up; empty leaves the authored text alone.</summary>
    public string I18NKey = "";

    /// <summary>The string table group of <see cref="I18NKey"/>.</summary>
    public string I18NGroup = I18NConst.DefaultGroupName;

    // The region-switch subscription; 0 when there is none.
    private ulong mRegionEventId;

    /// <summary>
    /// Sets the text once to the string of <paramref name="key"/> in <paramref name="group"/>, or to
    /// <paramref name="default_str"/> when given and the key is not found. The stored key stays, so
    /// the next region switch shows its text again.
    /// </summary>
    /// <remarks>A Lua call that leaves <paramref name="default_str"/> out passes "", so a missing key shows nothing there.</remarks>
    public void SetI18NKey(string key, string group = I18NConst.DefaultGroupName, [LuaDefault("")] string? default_str = null)
    {
        var text = XI18N.I.GetString(key, group);
        if (default_str is not null && text == key)
        {
            text = default_str;
        }

        Content = text;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (!UseI18N)
        {
            return;
        }

        ShowStoredKey();
        mRegionEventId = XEvent.Register(EventDefine.X_OnI18NRegionChanged, OnRegionChanged);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (mRegionEventId != 0)
        {
            XEvent.Remove(mRegionEventId);
            mRegionEventId = 0;
        }
    }

    private void OnRegionChanged(object? regionName) => ShowStoredKey();

    private void ShowStoredKey()
    {
        if (!string.IsNullOrEmpty(I18NKey))
        {
            Content = XI18N.I.GetString(I18NKey, I18NGroup ?? I18NConst.DefaultGroupName);
        }
    }
}
