using Zelvo.UIKits;

namespace Miravel.Games.Tests.GamePlay;

/// <summary>The fixture "resultScreen" handler: records every result it is opened with.</summary>
public sealed class ResultProbe : UIBase
{
    /// <summary>The results received since the test began (the world clears it).</summary>
    public static List<ResultOpenUIParam> Received { get; } = [];

    /// <inheritdoc />
    public override void OnOpenUIMessage(object? param) => Received.Add(Assert.IsType<ResultOpenUIParam>(param));
}
