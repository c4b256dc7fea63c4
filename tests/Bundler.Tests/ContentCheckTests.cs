/*
 * Runs the bundler on small workspaces with deliberate content mistakes and compares the exact
 * lines it reports. Errors end the run with code 1 and a closing count, so those tests use Run and
 * read the error stream. Missing translations are only warnings, so that test uses Build and reads
 * the lines of a completed build. The constructor writes the shared configuration, and each test
 * then adds its own assets before running.
 */
namespace Zelvo.Bundler.Tests;

/// <summary>
/// The bundler's content checks on small fixture content: each mistake an author makes most often is
/// an error naming the file, the object and the component (a warning for a string table key one
/// language lacks), and an erroneous build writes nothing.
/// </summary>
public sealed class ContentCheckTests : IDisposable
{
    private const string Screen = "Assets/UI/About/about.prefab";

    private readonly BundlerWorkspace mSpace = new();

    /// <summary>
    /// Whitelists the whole of Assets/, so the UI and Game folders used below are both accepted and
    /// only the planted mistake can fail a run.
    /// </summary>
    public ContentCheckTests() => mSpace.WriteConfig("""{ "VFS_WhiteList": ["Assets/"] }""");

    public void Dispose() => mSpace.Dispose();

    /// <summary>
    /// Each row holds a description, the component JSON to insert and the full expected line. In
    /// the second row the first record is valid and the second is not, so the index is 1, and the
    /// message names the record's class Injection, not the component. An unknown type has no
    /// "component" part in its message, since there is no known type to name.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        {
            "a key the component does not store, with the stored name nearest to it",
            """{"type": "Zelvo.Engine.UI.Image", "fields": {"Sprite": null}}""",
            $"bundler: error: {Screen}: object 'About/Title', component Zelvo.Engine.UI.Image: \"Sprite\" is not a field Image stores; did you mean \"mSprite\"?"
        },
        {
            "a key inside a record of an array",
            """{"type": "Zelvo.UIKits.UIEntity", "fields": {"Injections": [{"Name": "a"}, {"Nmae": "b"}]}}""",
            $"bundler: error: {Screen}: object 'About/Title', component Zelvo.UIKits.UIEntity: \"Injections[1].Nmae\" is not a field Injection stores; did you mean \"Name\"?"
        },
        {
            "an unknown component type, with the known type nearest to it",
            """{"type": "Zelvo.UIKits.XButon"}""",
            $"bundler: error: {Screen}: object 'About/Title': unknown component type 'Zelvo.UIKits.XButon'; did you mean 'Zelvo.UIKits.XButton'?"
        },
        {
            "a Lua behaviour whose script does not exist",
            """{"type": "Zelvo.Lua.LuaBehaviour", "fields": {"LuaScript": {"$asset": "Assets/Game/Lua/ui/abuot.lua.txt"}}}""",
            $"bundler: error: {Screen}: object 'About/Title', component Zelvo.Lua.LuaBehaviour: the Lua script \"Assets/Game/Lua/ui/abuot.lua.txt\" does not exist"
        },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_template_mistake_fails_the_run_with_one_line_naming_the_file_object_and_component(string mistake, string component, string expected)
    {
        // The two dollar signs make {{component}} the placeholder and leave the JSON's single
        // braces as text. The component sits on a child, which is why the errors name the path
        // About/Title.
        mSpace.WriteAsset(Screen, $$"""
            { "format": "zelvo.template", "version": 1,
              "root": { "name": "About", "children": [ { "name": "Title", "components": [ {{component}} ] } ] } }
            """);

        var (code, output, error) = mSpace.Run();

        // Written as Assert.True so that a failure shows the row's description instead of two
        // numbers.
        Assert.True(code == 1, mistake);
        // The whole error text is compared, so one mistake may give neither a second line nor a
        // plural in the count.
        Assert.Equal($"{expected}\nbundler: 1 content error\n", error.ReplaceLineEndings("\n"));
        Assert.Empty(output);
        Assert.False(Directory.Exists(mSpace.VfsRoot));
    }

    [Fact]
    public void A_UI_group_entry_whose_template_does_not_exist_is_an_error_naming_the_UI()
    {
        // The menu entry points at a template that exists, so the single expected error shows that
        // valid entries pass unreported. The about entry's template is never written.
        mSpace.WriteAsset("Assets/UI/Menu/menu.prefab", """{ "format": "zelvo.template", "version": 1, "root": { "name": "Menu" } }""");
        mSpace.WriteAsset("Resources/Zelvo/Config/ui_group.asset", """
            { "format": "zelvo.config", "version": 1, "type": "Zelvo.UIKits.UIGroupConf",
              "fields": { "UIRegister": [ { "Name": "menu", "Path": "Assets/UI/Menu/menu.prefab" },
                                          { "Name": "about", "Path": "Assets/UI/About/About.prefab" } ] } }
            """);

        var (code, _, error) = mSpace.Run();

        Assert.Equal(1, code);
        Assert.Equal(
            "bundler: error: Resources/Zelvo/Config/ui_group.asset: config asset Zelvo.UIKits.UIGroupConf: the UI \"about\": its template \"Assets/UI/About/About.prefab\" does not exist\nbundler: 1 content error\n",
            error.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_string_table_key_one_language_lacks_is_a_warning_per_key_and_language_and_the_build_goes_on()
    {
        // Only "title" is in both tables. English alone has "about_title" and "back", Chinese
        // alone has "about_credits", which makes three one-sided keys and three warnings.
        mSpace.WriteAsset("Assets/Game/I18N/en/common.json", """{"data": [{"key": "title", "value": "Miravel"}, {"key": "about_title", "value": "About"}, {"key": "back", "value": "Back"}]}""");
        mSpace.WriteAsset("Assets/Game/I18N/zh-CN/common.json", """{"data": [{"key": "title", "value": "米拉维尔"}, {"key": "about_credits", "value": "制作"}]}""");
        mSpace.WriteAsset("Resources/Zelvo/Config/i18n.asset", """
            { "format": "zelvo.config", "version": 1, "type": "Zelvo.I18NKit.I18NConfigModel",
              "fields": { "EnbaleI18N": true, "Regions": [
                { "region_name": "en", "language_json_files": [ { "JsonFilePath": "Assets/Game/I18N/en/common.json", "GroupName": "common" } ] },
                { "region_name": "zh-CN", "language_json_files": [ { "JsonFilePath": "Assets/Game/I18N/zh-CN/common.json", "GroupName": "common" } ] } ] } }
            """);

        var lines = mSpace.Build();

        const string I18N = "warning: Resources/Zelvo/Config/i18n.asset: the key";
        // The expected order is by key, not by language: "about_credits" comes first although it
        // is the one English lacks.
        Assert.Equal(
            [
                $"{I18N} \"about_credits\" of group \"common\" is in zh-CN but not in en",
                $"{I18N} \"about_title\" of group \"common\" is in en but not in zh-CN",
                $"{I18N} \"back\" of group \"common\" is in en but not in zh-CN",
            ],
            lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)));
        // The last line is the build's summary; its presence with the warning count shows that the
        // build ran to the end.
        Assert.Contains("; 3 warnings;", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Every_mistake_of_a_run_is_reported_not_only_the_first()
    {
        // Two mistakes of different kinds sit on one object: a misspelt field, next to the
        // accepted mFontSize, and an unknown type. The check must carry on past the first
        // component to find the second.
        mSpace.WriteAsset(Screen, """
            { "format": "zelvo.template", "version": 1,
              "root": { "name": "About", "components": [ {"type": "Zelvo.Engine.UI.Text", "fields": {"mContnet": "x", "mFontSize": 40}}, {"type": "Nothing.Like.This"} ] } }
            """);

        var (code, _, error) = mSpace.Run();

        Assert.Equal(1, code);
        var lines = error.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two errors and the closing count make three lines.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith($"bundler: error: {Screen}: object 'About', component Zelvo.Engine.UI.Text: \"mContnet\" is not a field Text stores; did you mean \"mContent\"?", lines[0]);
        // Compared whole, so the line must end after the type name: a type that resembles no known
        // one gets no "did you mean".
        Assert.Equal($"bundler: error: {Screen}: object 'About': unknown component type 'Nothing.Like.This'", lines[1]);
        Assert.Equal("bundler: 2 content errors", lines[2]);
    }
}
