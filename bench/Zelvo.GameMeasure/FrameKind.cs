namespace Zelvo.GameMeasure;

/// <summary>What a timed frame of a played game was doing.</summary>
internal enum FrameKind
{
    /// <summary>From the click on Play until the first group is on screen and drawn.</summary>
    Start,

    /// <summary>An ordinary frame of play: the clock runs, the pointer moves or goes down.</summary>
    Play,

    /// <summary>The frame a tap area is clicked (the button comes up), the group going on.</summary>
    Hit,

    /// <summary>The frame the last difference of a group is clicked and the next group is shown, and the two after it (its first draws).</summary>
    GroupSwitch,

    /// <summary>From the last difference of the last group until the result screen is drawn.</summary>
    Result,
}
