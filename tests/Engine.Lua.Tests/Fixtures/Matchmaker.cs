/*
 * Gives the binding tests a native object whose state shows which call reached it and with what
 * values. The Describe overloads, Ask and AskText record their outcome in LastCall, while
 * callbacks stored by OnMatchingEatched run when Match is called. Shared and Created are static,
 * so their state outlives a single test and a single Lua environment.
 */
using System.Numerics;

namespace Zelvo.Engine.Lua.Tests.Fixtures;

/// <summary>A small exported type covering the calling rules: overloads, optional and out parameters, enumerations, callbacks, value types.</summary>
public sealed class Matchmaker
{
    private readonly List<Action> mMatched = [];

    public Matchmaker()
    {
    }

    public Matchmaker(string name)
    {
        Name = name;
    }

    public Matchmaker(string name, int size)
    {
        Name = name;
        Size = size;
    }

    public enum E_PlayMode
    {
        single = 0,
        single_loop = 1,
        list = 2,
        list_loop = 3,
    }

    public static Matchmaker Shared { get; } = new("shared");

    /// <summary>
    /// Process-wide, so a test has to set it before relying on its value.
    /// </summary>
    public static int Created { get; set; }

    public string Name { get; set; } = "";

    public int Size { get; set; }

    public E_PlayMode Mode { get; set; }

    public Vector3 Position { get; set; }

    public string LastCall { get; private set; } = "";

    public int MatchedCount => mMatched.Count;

    public static double Add(double a, double b) => a + b;

    public static Vector3 Scale(Vector3 v, float factor) => v * factor;

    /// <summary>With cover, the callback replaces those before; without, it is added.</summary>
    public void OnMatchingEatched(Action callback, bool cover = true)
    {
        if (cover)
        {
            mMatched.Clear();
        }

        mMatched.Add(callback);
    }

    public void Match()
    {
        // Loops over a copy, so a callback may register or clear callbacks without breaking the
        // loop; the change takes effect at the next Match.
        foreach (var callback in mMatched.ToArray())
        {
            callback();
        }
    }

    public string Describe(int count) => LastCall = $"int {count}";

    public string Describe(string text) => LastCall = $"string {text}";

    public string Describe(int count, string text) => LastCall = $"int {count}, string {text}";

    /// <summary>
    /// With the flag alone the defaults fill the rest: true gives "bool True, dflt, 7".
    /// </summary>
    public string Describe(bool flag, string text = "dflt", int count = 7) => LastCall = $"bool {flag}, {text}, {count}";

    public void SetPlayMode(E_PlayMode mode) => Mode = mode;

    public bool TryGet(string key, out int value, string group = "common")
    {
        // Set whatever the group is: "abcd" with group "other" returns false but still hands out
        // 4.
        value = key.Length;
        return group == "common";
    }

    public void Notify(Action<string, int> callback) => callback(Name, Size);

    public void Ask(Func<int, int> callback) => LastCall = callback(1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void AskText(Func<string, string> callback) => LastCall = callback(Name);

    public void Fail(string message) => throw new InvalidOperationException(message);

    public Matchmaker Self() => this;
}
