namespace Zelvo.UIKits;

public partial class UIEntity
{
    /// <summary>Which field of an <see cref="Injection_Data"/> carries its value.</summary>
    public enum InjectDataType
    {
        /// <summary><see cref="Injection_Data.TextData"/>.</summary>
        Text = 0,

        /// <summary><see cref="Injection_Data.IntData"/>.</summary>
        Int = 1,

        /// <summary><see cref="Injection_Data.FloatData"/>.</summary>
        Float = 2,

        /// <summary><see cref="Injection_Data.BoolData"/>.</summary>
        Boolean = 3,

        /// <summary><see cref="Injection_Data.LongData"/> (a boolean).</summary>
        Long = 4,

        /// <summary><see cref="Injection_Data.DoubleData"/> (a boolean).</summary>
        Double = 5,

        /// <summary><see cref="Injection_Data.StringArrayData"/>.</summary>
        TextArray = 6,

        /// <summary><see cref="Injection_Data.IntArrayData"/>.</summary>
        IntArray = 7,

        /// <summary><see cref="Injection_Data.FloatArrayData"/>.</summary>
        FloatArray = 8,

        /// <summary><see cref="Injection_Data.ColorData"/>.</summary>
        Color = 9,

        /// <summary><see cref="Injection_Data.Color32Data"/>.</summary>
        Color32 = 10,

        /// <summary><see cref="Injection_Data.Vector3Data"/>.</summary>
        Vector3 = 11,

        /// <summary><see cref="Injection_Data.Vector3IntData"/>.</summary>
        Vector3Int = 12,

        /// <summary><see cref="Injection_Data.Vector2Data"/>.</summary>
        Vector2 = 13,

        /// <summary><see cref="Injection_Data.Vector2IntData"/>.</summary>
        Vector2Int = 14,

        /// <summary><see cref="Injection_Data.QuaternionData"/>.</summary>
        Quaternion = 15,

        /// <summary><see cref="Injection_Data.SpriteData"/>.</summary>
        Sprite = 16,
    }
}
