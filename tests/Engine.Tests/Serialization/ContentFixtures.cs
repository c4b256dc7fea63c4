/*
 * Supplies the types that the serialization and scene tests put into documents. Components and
 * config assets are named there by full type name, and expected errors quote type and field names,
 * so a rename here breaks those strings. The initial values count too, since tests use them to
 * tell a field that was read from one left alone.
 */
using System.Numerics;
using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;

namespace Zelvo.Engine.Tests.Serialization;

// Component and record types that content documents in these tests name.

public enum Mood
{
    Calm,
    Angry,
    /// <summary>
    /// The gap separates value from position: the number 5 must read as Sleepy, although it is the
    /// third name.
    /// </summary>
    Sleepy = 5,
}

public struct Limits
{
    public int Min;
    public int Max;
}

public sealed class Entry
{
    public string Name = "";
    public Mood Mood;
    public List<int> Values = [];
    public Limits Limits;
    public Label? Label;
}

public sealed class Label : Component
{
    public string Text = "";
}

public sealed class Panel : Behaviour
{
    public readonly int Fixed = 5;
    public int Count = 3;
    public long Big;
    public float Speed;
    public double Ratio;
    public bool Flag;
    public char Letter = 'a';
    public string? Title = "untitled";
    public Mood Mood;
    public Vector2 Offset;
    public Vector3 Target;
    public Quaternion Turn = Quaternion.Identity;
    public int[] Numbers = [];
    public List<string> Tags = [];
    public Entry? Main;
    public List<Entry?> Entries = [];
    public GameObject? Other;
    public Transform? Anchor;
    public Label? Label;
    public EngineObject? Any;
    public TextAsset? Note;
    public ObjectTemplate? Item;
    /// <summary>
    /// Stays out of documents: a panel written with 1 here reads back with the initial 9.
    /// </summary>
    [NonSerialized] public int Skipped = 9;
    public Dictionary<string, int> Unsupported = [];

    /// <summary>
    /// Private, but carried by documents because of the attribute; tests reach it through Secret.
    /// </summary>
    [Serialized] private int mSecret = 1;

    public int Secret { get => mSecret; set => mSecret = value; }
}

/// <summary>Records its lifecycle calls, tagged, in <see cref="Calls"/>.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// One list for all instances keeps the calls of different objects in their true order, but a
    /// test must clear it before comparing.
    /// </summary>
    public static readonly List<string> Calls = [];

    public string Tag = "";

    protected internal override void Awake() => Calls.Add($"{Tag}.Awake");

    protected internal override void OnEnable() => Calls.Add($"{Tag}.OnEnable");

    protected internal override void Start() => Calls.Add($"{Tag}.Start");

    protected internal override void OnDisable() => Calls.Add($"{Tag}.OnDisable");

    protected internal override void OnDestroy() => Calls.Add($"{Tag}.OnDestroy");
}

public sealed class GameConfig : ConfigAsset
{
    public bool Enabled = true;
    public string? StartScene;
    public int Version;
    public List<string> Defines = [];
    public Mood Mood;
    public TextAsset? Notes;
}

public sealed class OtherConfig : ConfigAsset
{
    public int Value;
}
