namespace Zelvo.Tests.UIKits;

/// <summary>UI template documents: a root stretched over the UI root with a canvas, a raycaster and a <c>UIEntity</c>.</summary>
internal static class UITemplates
{
    /// <summary>A UI whose entity has <paramref name="entityFields"/> (a JSON object), with further root <paramref name="components"/> and <paramref name="children"/> (JSON array items).</summary>
    public static string Panel(string entityFields = "{}", string components = "", string children = "", bool canvas = true, bool entity = true) =>
        $$"""
        { "format": "zelvo.template", "version": 1, "root": {
            "name": "Panel", "layer": 5, "rectTransform": { "sizeDelta": [0, 0] },
            "components": [
              {{(canvas ? """{ "type": "Zelvo.Engine.UI.Canvas" }, { "type": "Zelvo.Engine.UI.GraphicRaycaster" },""" : "")}}
              {{(entity ? $$"""{ "type": "Zelvo.UIKits.UIEntity", "fields": {{entityFields}} },""" : "")}}
              {{components}}
            ],
            "children": [ {{children}} ] } }
        """;

    /// <summary>A UI whose messages go to a <see cref="MessageRecorder"/> on its root.</summary>
    public static string Recorded(string entityFields = """{ "HandleType": "UIBase" }""") =>
        Panel(entityFields, $$"""{ "type": "{{typeof(MessageRecorder).FullName}}" }""");

    /// <summary>A controller-driven UI.</summary>
    public static string Controlled(string extraFields = "") => Panel($$"""{ "HandleType": "UIController" {{extraFields}} }""");
}
