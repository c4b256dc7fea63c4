using Zelvo.VFSKit;

namespace Miravel.Games.Updates;

/// <summary>The update screen's open parameter for the check that runs at start: the updater (for its progress) and the running check.</summary>
/// <param name="Updater">The updater the check runs.</param>
/// <param name="Check">The check; it ends in its outcome.</param>
public sealed record StartUpdateCheck(ContentUpdater Updater, Task<UpdateOutcome> Check);
