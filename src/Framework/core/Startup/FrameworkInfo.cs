namespace Zelvo;

/// <summary>The framework's name and version.</summary>
public static class FrameworkInfo
{
    /// <summary>The framework's name.</summary>
    public const string FrameworkName = "Zelvo";

    /// <summary>The framework's version name.</summary>
    public const string FrameworkVersionName = "6.4.1";

    /// <summary>The framework's version number.</summary>
    public const int FrameworkVersionCode = 5;
}
