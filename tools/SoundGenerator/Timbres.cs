namespace Miravel.SoundGenerator;

/// <summary>The partials (frequency multiple, level) of the instruments.</summary>
internal static class Timbres
{
    /// <summary>A small glass bell: bright, for the rewarding effects.</summary>
    public static readonly (double, double)[] Bell = [(1, 1), (2, 0.32), (3, 0.1), (5.4, 0.035)];

    /// <summary>A soft electric piano.</summary>
    public static readonly (double, double)[] Piano = [(1, 1), (2, 0.35), (3, 0.12), (4, 0.04)];

    /// <summary>A wooden bar: the overtones of a tuned marimba.</summary>
    public static readonly (double, double)[] Marimba = [(1, 1), (3.99, 0.16), (9.9, 0.025)];

    /// <summary>A breathy flute.</summary>
    public static readonly (double, double)[] Flute = [(1, 1), (2, 0.14), (3, 0.05)];

    /// <summary>A warm pad voice.</summary>
    public static readonly (double, double)[] Pad = [(1, 1), (2, 0.2), (3, 0.07), (4, 0.025)];

    /// <summary>A round bass.</summary>
    public static readonly (double, double)[] Bass = [(1, 1), (2, 0.3), (3, 0.08)];

    /// <summary>Almost a sine.</summary>
    public static readonly (double, double)[] Soft = [(1, 1), (2, 0.15)];

    /// <summary>A wood block's ring.</summary>
    public static readonly (double, double)[] Wood = [(1, 1), (2.7, 0.3), (5.1, 0.08)];
}
