namespace Zelvo.I18NKit;

/// <summary>The internationalisation service: string tables by group for the region in use.</summary>
/// <remarks>Main thread only.</remarks>
public interface IXI18N
{
    /// <summary>
    /// Called after every region switch with the old region name (null on the first switch) and
    /// the new one; null when nobody listens.
    /// </summary>
    Action<string?, string?>? OnRegionSwitched { get; set; }

    /// <summary>Called by the framework during start-up; the constructor has done the work already.</summary>
    void Start();

    /// <summary>
    /// Switches to the region <paramref name="regionName"/> and loads its language files at once.
    /// Does nothing when the service is off, the region is the one in use (or being switched to),
    /// or no region has that name.
    /// </summary>
    /// <returns>This service, for chaining.</returns>
    /// <exception cref="InvalidDataException">A language file is not a valid language file; the switch stops there.</exception>
    IXI18N UseRegion(string regionName);

    /// <summary>
    /// As <see cref="UseRegion"/>, loading the language files from the local VFS or the web VFS.
    /// Completes at once when there is nothing to do; asking for the region a running switch is
    /// loading gives that switch.
    /// </summary>
    /// <remarks>The task faults with <see cref="InvalidDataException"/> when a language file is not a valid language file.</remarks>
    Task UseRegionAsync(string regionName);

    /// <summary>The text stored under <paramref name="key"/> in <paramref name="group"/>, or <paramref name="key"/> itself when it is not loaded.</summary>
    string GetString(string key, string group = I18NConst.DefaultGroupName);
}
