/*
 * Makes scripts fail in typical ways and checks the log lines that follow, or the screen that
 * shows the error. Started sets the build kind before starting the world, Inject gives a behaviour
 * the names the hints refer to, and Hints picks the hint lines out of the warnings. The error
 * itself is read apart from them with TakeErrors, so its text and its hints are checked
 * separately.
 */
using Zelvo.Engine.Input;
using Zelvo.Engine.Logging;
using Zelvo.Engine.Objects;
using Zelvo.Lua;
using Zelvo.UIKits;

namespace Zelvo.Tests.Lua;

/// <summary>
/// The hints of a development build after the Lua errors developers meet most, each a warning line
/// after the error, whose own text stays as it was; and the way out of a screen whose script failed.
/// </summary>
public sealed class LuaDiagnosticTests
{
    /// <summary>
    /// Each row holds a script, a part of the error it must cause, and the hints in order, without
    /// their "hint: " prefix. In the first, btn_ply is one letter short of the injected btn_play,
    /// which is what brings up the suggestion. In the third, the call with '.' passes only the
    /// string and no instance, so the arguments do not match and two hints follow.
    /// </summary>
    public static TheoryData<string, string, string[]> Mistakes => new()
    {
        {
            "function Update() btn_ply.OnClick:AddListener(print) end",
            "menu:1: attempt to index a nil value (global 'btn_ply')",
            ["'btn_ply' is nil in the behaviour menu of 'menu', which injects self, btn_play, title; did you mean 'btn_play'? (the template's LuaBehaviour Injections and Injections_str; other names are Lua globals)"]
        },
        {
            "function Update()\n  Zelvo.UIKits.UIEntityy.Close()\nend",
            "menu:2: attempt to index a nil value (field 'UIEntityy')",
            ["'Zelvo.UIKits.UIEntityy' is nil: no type UIEntityy is exported under Zelvo.UIKits, which has IUIEntity, IUIKit, OpenUIParam, UIEntity, UIManager, XButton, XImage, XInputField, XText; a C# type reaches Lua only when an export class lists it with [LuaExport(typeof(T))] (docs/lua-surface.md)"]
        },
        {
            "function Update() Zelvo.XI18N.I.GetString(\"title\") end",
            "invalid arguments to Zelvo.I18NKit.XI18NMgr.GetString!",
            [
                "invalid arguments to Zelvo.I18NKit.XI18NMgr.GetString! received (string); expected (XI18NMgr.GetString(string, string))",
                "an instance member takes the XI18NMgr first: call it with ':' (obj:Method(...)), which passes obj, not with '.'",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_common_Lua_error_keeps_its_text_and_is_followed_by_its_hint_in_a_development_build(string script, string error, string[] hints)
    {
        using var world = Started(development: true);

        world.AddScript("menu", script, Inject);
        world.Fx.Host.Step();

        Assert.Contains(error, Assert.Single(world.TakeErrors()), StringComparison.Ordinal);
        // Compares the whole sequence, so an extra, missing or reordered hint fails too.
        Assert.Equal(hints.Select(h => "hint: " + h), Hints(world));
    }

    [Fact]
    public void Outside_a_development_build_the_error_comes_alone_and_once()
    {
        using var world = Started(development: false);

        world.AddScript("menu", "function Update() btn_ply.OnClick:AddListener(print) end", Inject);
        world.Fx.Host.Step();

        var error = Assert.Single(world.TakeErrors());
        // The logged error may span several lines. Leaving out the traceback heading and the
        // tab-indented stack lines must leave one line with the message, which shows that it is
        // not repeated.
        Assert.Single(error.Split('\n'), l => l.Contains("attempt to index a nil value (global 'btn_ply')", StringComparison.Ordinal) && !l.Contains("traceback", StringComparison.Ordinal) && !l.StartsWith('\t'));
        Assert.Empty(Hints(world));
    }

    [Fact]
    public void A_screen_whose_script_fails_to_start_shows_the_error_and_Escape_closes_it()
    {
        using var world = Started(development: true, withUIKit: true);
        world.Fx.WriteConfig("uikit.asset", "Zelvo.UIKits.UIKitConfig");
        var screen = world.AddScript("about", "function Start()\n  txt_versoin.Content = 'x'\nend", b =>
        {
            b.UIBehaviour = true;
            b.GameObject.AddComponent<UIEntity>().HandleType = UIEntity.E_MainHandleType.LuaBehaviour;
        });

        world.Fx.Host.Step();
        // Takes the expected start error out of the collected ones.
        world.TakeErrors();
        // The error screen is looked up as a direct child of the failed screen; Single fails if
        // there is none or more than one with that name.
        var cover = screen.Transform.Children.Single(t => t.GameObject.Name == "LuaError").GameObject.GetComponent<LuaErrorScreen>();

        Assert.NotNull(cover);
        Assert.StartsWith("Lua error in about. Escape closes this screen.\n\nabout:2: attempt to index a nil value (global 'txt_versoin')", cover.Message, StringComparison.Ordinal);
        // The key press is followed by two steps before the check, so the screen need not be gone
        // after the first.
        world.Fx.Host.Keyboard.Press(KeyCode.Escape);
        world.Fx.Host.Step();
        world.Fx.Host.Step();
        Assert.True(screen.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Together with self these give the hint's list "self, btn_play, title".
    /// </summary>
    private static void Inject(LuaBehaviour behaviour)
    {
        behaviour.Injections = [new LuaBehaviour.Injection { Name = "btn_play", Object = new GameObject("play") }];
        behaviour.Injections_str = [new LuaBehaviour.Injection_String { Name = "title", strValue = "Miravel" }];
    }

    /// <summary>
    /// The build flag has to be set before Start, which already acts on it. Rethrow is off because
    /// the tests here make scripts fail on purpose and read the error afterwards.
    /// </summary>
    private static LuaWorld Started(bool development, bool withUIKit = false)
    {
        var world = new LuaWorld(rethrow: false, withUIKit: withUIKit);
        world.Fx.Host.App.IsDevelopmentBuild = development;
        world.Start();
        return world;
    }

    private static IEnumerable<string> Hints(LuaWorld world) =>
        world.Fx.Log.Messages(LogLevel.Warning).Where(m => m.StartsWith("hint: ", StringComparison.Ordinal));
}
