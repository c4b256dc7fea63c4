namespace Zelvo;

/// <summary>The time machine's three tick kinds.</summary>
internal enum TickKind
{
    /// <summary>The frame tick.</summary>
    Update,

    /// <summary>The late frame tick.</summary>
    LateUpdate,

    /// <summary>The physics tick.</summary>
    FixedUpdate,
}
