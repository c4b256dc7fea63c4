using System.Numerics;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Mathematics;
using Zelvo.Engine.Rendering;

namespace Zelvo.UIKits;

public partial class UIEntity
{
    /// <summary>A named typed value stored with the template; <see cref="DataType"/> says which field carries it.</summary>
    /// <remarks><see cref="LongData"/> and <see cref="DoubleData"/> are booleans: stored templates carry them so.</remarks>
    public sealed class Injection_Data
    {
        /// <summary>The name code looks it up by.</summary>
        public string? Name;

        /// <summary>Which field below carries the value.</summary>
        public InjectDataType DataType;

        /// <summary>The value of kind <see cref="InjectDataType.Int"/>.</summary>
        public int IntData;

        /// <summary>The value of kind <see cref="InjectDataType.Text"/>.</summary>
        public string? TextData;

        /// <summary>The value of kind <see cref="InjectDataType.Float"/>.</summary>
        public float FloatData;

        /// <summary>The value of kind <see cref="InjectDataType.Boolean"/>.</summary>
        public bool BoolData;

        /// <summary>The value of kind <see cref="InjectDataType.Long"/>: a boolean.</summary>
        public bool LongData;

        /// <summary>The value of kind <see cref="InjectDataType.Double"/>: a boolean.</summary>
        public bool DoubleData;

        /// <summary>The value of kind <see cref="InjectDataType.TextArray"/>.</summary>
        public string[]? StringArrayData;

        /// <summary>The value of kind <see cref="InjectDataType.IntArray"/>.</summary>
        public int[]? IntArrayData;

        /// <summary>The value of kind <see cref="InjectDataType.FloatArray"/>.</summary>
        public float[]? FloatArrayData;

        /// <summary>The value of kind <see cref="InjectDataType.Color"/>.</summary>
        public Color ColorData;

        /// <summary>The value of kind <see cref="InjectDataType.Color32"/>.</summary>
        public Color32 Color32Data;

        /// <summary>The value of kind <see cref="InjectDataType.Vector3"/>.</summary>
        public Vector3 Vector3Data;

        /// <summary>The value of kind <see cref="InjectDataType.Vector3Int"/>.</summary>
        public Vector3Int Vector3IntData;

        /// <summary>The value of kind <see cref="InjectDataType.Vector2"/>.</summary>
        public Vector2 Vector2Data;

        /// <summary>The value of kind <see cref="InjectDataType.Vector2Int"/>.</summary>
        public Vector2Int Vector2IntData;

        /// <summary>The value of kind <see cref="InjectDataType.Quaternion"/>.</summary>
        public Quaternion QuaternionData;

        /// <summary>The value of kind <see cref="InjectDataType.Sprite"/>.</summary>
        public Sprite? SpriteData;
    }
}
