namespace Zelvo.Engine.Input;

/// <summary>What happened to the pointer.</summary>
public enum PointerChangeKind
{
    /// <summary>It moved.</summary>
    Move,

    /// <summary>Its button went down (a touch began).</summary>
    Down,

    /// <summary>Its button went up (a touch ended).</summary>
    Up,

    /// <summary>The wheel turned (a two-finger scroll): <see cref="PointerChange.Scroll"/> notches, positive away from the user.</summary>
    Scroll,
}
