namespace Zelvo.Engine.UI;

/// <summary>The unit of constant physical size. The numbers are those configs store.</summary>
public enum PhysicalUnit
{
    /// <summary>Centimetres, 2.54 to the inch.</summary>
    Centimeters = 0,

    /// <summary>Millimetres, 25.4 to the inch.</summary>
    Millimeters = 1,

    /// <summary>Inches.</summary>
    Inches = 2,

    /// <summary>Points, 72 to the inch.</summary>
    Points = 3,

    /// <summary>Picas, 6 to the inch.</summary>
    Picas = 4,
}
