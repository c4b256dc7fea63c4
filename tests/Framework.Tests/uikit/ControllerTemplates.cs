using Zelvo.Engine.Assets;
using Zelvo.Engine.Objects;
using Zelvo.Engine.Serialization;
using Zelvo.UIKits;

namespace Zelvo.Tests.UIKits;

/// <summary>
/// A controller-driven UI as a real template document: an overlay canvas root with its
/// <see cref="UIEntity"/>, a title text, a body object with an image, and two buttons, "OK" (an
/// <see cref="XButton"/> whose template carries a stored listener on a <see cref="Counter"/>) and
/// "Cancel" (an engine button).
/// </summary>
internal static class ControllerTemplates
{
    /// <summary>An instance of <see cref="Document"/> at the top level, outside any UI kit.</summary>
    public static UIEntity Instantiate(string dataInjections = "[]") =>
        ObjectTemplate.Instantiate(ContentJson.ReadTemplate(Document(dataInjections), "panel.prefab")).GetComponent<UIEntity>()!;

    /// <summary>The template; its object injections are "title" (the text), "body" (the scene object), "ok", "cancel" (the buttons) and "counter".</summary>
    public static string Document(string dataInjections = "[]") =>
            $$"""
            { "format": "zelvo.template", "version": 1, "root": {
                "name": "Panel", "layer": 5, "rectTransform": {},
                "components": [
                  { "type": "Zelvo.Engine.UI.Canvas" },
                  { "type": "Zelvo.Engine.UI.GraphicRaycaster" },
                  { "type": "Zelvo.UIKits.UIEntity", "fields": {
                      "HandleType": "UIController",
                      "Injections": [
                        { "Name": "title", "Object": { "$ref": 2 } },
                        { "Name": "body", "Object": { "$ref": 3 } },
                        { "Name": "ok", "Object": { "$ref": 4 } },
                        { "Name": "cancel", "Object": { "$ref": 6 } },
                        { "Name": "counter", "Object": { "$ref": 5 } }
                      ],
                      "Injections_Data": {{dataInjections}} } }
                ],
                "children": [
                  { "name": "Title", "rectTransform": { "sizeDelta": [400, 60] }, "components": [ { "id": 2, "type": "Zelvo.Engine.UI.Text" } ] },
                  { "id": 3, "name": "Body", "rectTransform": { "anchoredPosition": [0, 200] }, "components": [ { "type": "Zelvo.Engine.UI.Image" } ] },
                  { "name": "OK", "rectTransform": { "anchoredPosition": [-300, -300], "sizeDelta": [200, 80] },
                    "components": [
                      { "type": "Zelvo.Engine.UI.Image" },
                      { "id": 5, "type": "{{typeof(Counter).FullName}}" },
                      { "id": 4, "type": "Zelvo.UIKits.XButton", "fields": {
                          "mOnClick": { "mStoredListeners": [ { "Target": { "$ref": 5 }, "Method": "Confirm" } ] } } }
                    ] },
                  { "name": "Cancel", "rectTransform": { "anchoredPosition": [300, -300], "sizeDelta": [200, 80] },
                    "components": [ { "type": "Zelvo.Engine.UI.Image" }, { "id": 6, "type": "Zelvo.Engine.UI.Button" } ] }
                ] } }
            """;

    /// <summary>A component a template's stored click listener calls.</summary>
    public sealed class Counter : Behaviour
    {
        public int Count;

        public void Confirm() => Count++;
    }
}
