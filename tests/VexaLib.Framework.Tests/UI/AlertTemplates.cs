/*
 * Builds the JSON text that tests ship as dialog templates. Ok and YesNo hand their field
 * references and buttons to Dialog, which writes the common object tree; YesNoCheck and Custom go
 * through YesNo and add to what it passes on. Loading and Hint have smaller trees of their own.
 * References are full paths that begin with the root's name, so renaming or moving an object means
 * changing the paths that lead to it.
 */
namespace VexaLib.Framework.Tests.UI;

/// <summary>
/// Alert templates in the stored JSON form: a full-screen canvas, a 600 wide panel "Bg" (300 high) in its middle,
/// the text background "TextBg" (200 high) at the panel's top holding a scroll view whose content carries the
/// 28-point message "Text", and the buttons at the panel's bottom. Texts use the Latin font of the bundle. Also
/// the floating message "Hint": a canvas whose moving part "Root" holds the message "Text".
/// </summary>
internal static class AlertTemplates
{
    /// <summary>
    /// Used both in the template and in the sizes AlertTests expects after a dialog has grown, so a
    /// change here moves both together. The same holds for the text background's height.
    /// </summary>
    public const float PanelHeight = 300;
    public const float TextBackgroundHeight = 200;
    public const float TextWidth = 520;

    /// <summary>
    /// A plain raw string without placeholders, so its braces are all JSON. The reference has to
    /// match the nesting of the children below: Hint, Root, Text.
    /// </summary>
    public const string Hint = """
        { "format": 1, "root": { "name": "Hint", "transform": { "rect": true, "sizeDelta": [750, 1334] },
          "components": [ { "type": "Vexa.Engine.Canvas", "fields": { "_sortingOrder": 800 } },
            { "type": "VexaLib.Framework.UI.Hint", "fields": { "Text": { "ref": "/Hint/Root/Text" } } } ],
          "children": [ { "name": "Root", "transform": { "rect": true, "sizeDelta": [600, 80], "anchoredPosition": [0, 100] },
            "children": [ { "name": "Text", "transform": { "rect": true, "sizeDelta": [600, 80] }, "components": [ { "type": "Vexa.Engine.Text" } ] } ] } ] } }
        """;

    /// <summary>
    /// A complete JSON object that is put in as the value of "_font". As a constant built from
    /// DialogHost.FontAsset, it requires that name to be a constant too.
    /// </summary>
    private const string Font = "{ \"asset\": \"font\", \"name\": \"" + DialogHost.FontAsset + "\" }";

    /// <summary>
    /// In these strings double braces mark a placeholder and single braces belong to the JSON. The
    /// fields are a bare list without a comma at the end, because Dialog encloses them in braces.
    /// AlertText and _textRect refer to the same object. The single button gets an offset of 0 and
    /// sits in the middle.
    /// </summary>
    public static string Ok(string name = "AlertOK", string component = "VexaLib.Framework.UI.AlertOk") => Dialog(name, component,
        $$"""
        "AlertText": { "ref": "/{{name}}/Bg/TextBg/Content/Text" }, "_canvas": { "ref": "/{{name}}" },
        "_btn": { "ref": "/{{name}}/Bg/Button" }, "_txtBtn": { "ref": "/{{name}}/Bg/Button/Label" },
        "_bgRect": { "ref": "/{{name}}/Bg" }, "_textRect": { "ref": "/{{name}}/Bg/TextBg/Content/Text" },
        "_textBgRect": { "ref": "/{{name}}/Bg/TextBg" }, "_content": { "ref": "/{{name}}/Bg/TextBg/Content" }
        """,
        Button("Button", 0));

    /// <summary>A yes/no dialog; <paramref name="extraFields"/> and <paramref name="extraChildren"/> add the check box or the mask.</summary>
    public static string YesNo(string name = "AlertYesNo", string component = "VexaLib.Framework.UI.AlertYesNo", string extraFields = "", string extraChildren = "") => Dialog(name, component,
        $$"""
        "AlertText": { "ref": "/{{name}}/Bg/TextBg/Content/Text" }, "_canvas": { "ref": "/{{name}}" },
        "_btnYes": { "ref": "/{{name}}/Bg/Yes" }, "_textBtnYes": { "ref": "/{{name}}/Bg/Yes/Label" },
        "_btnNo": { "ref": "/{{name}}/Bg/No" }, "_textBtnNo": { "ref": "/{{name}}/Bg/No/Label" },
        "_bgRect": { "ref": "/{{name}}/Bg" }, "_textRect": { "ref": "/{{name}}/Bg/TextBg/Content/Text" },
        "_textBgRect": { "ref": "/{{name}}/Bg/TextBg" }, "_scrollRect": { "ref": "/{{name}}/Bg/TextBg" },
        "_content": { "ref": "/{{name}}/Bg/TextBg/Content" }{{extraFields}}
        """,
        Button("Yes", 150) + ", " + Button("No", -150) + extraChildren);

    /// <summary>
    /// Both additions start with a comma, since YesNo appends them directly to its last field and
    /// its last button; without it the JSON would not parse. The check box becomes a child of "Bg",
    /// next to the two buttons, which is why its path starts there. The child is put together from
    /// three pieces so that Font can go in as the value of "_font" between two strings without
    /// placeholders.
    /// </summary>
    public static string YesNoCheck(string name = "AlertCheck") => YesNo(name, "VexaLib.Framework.UI.AlertYesNoCheck",
        $$""", "_btnCheck": { "ref": "/{{name}}/Bg/Check" }""",
        """
        , { "name": "Check", "transform": { "rect": true, "anchorMin": [0, 0], "anchorMax": [0, 0], "sizeDelta": [40, 40], "anchoredPosition": [60, 110] },
            "components": [ { "type": "Vexa.Engine.Image" }, { "type": "Vexa.Engine.Toggle" } ],
            "children": [ { "name": "Label", "transform": { "rect": true, "sizeDelta": [300, 40] },
              "components": [ { "type": "Vexa.Engine.Text", "fields": { "_font": 
        """ + Font + """
        , "_fontSize": 20 } } ] } ] }
        """);

    /// <summary>
    /// Adds only a reference, again with a leading comma: the "Mask" object is already part of the
    /// tree that Dialog writes for its templates.
    /// </summary>
    public static string Custom(string name = "AlertCustomPanel") => YesNo(name, "VexaLib.Framework.UI.AlertCustom",
        $$""", "_Mask": { "ref": "/{{name}}/Mask" }""");

    /// <summary>
    /// Does not go through Dialog, as it has neither buttons nor a scrolled text. Its canvas brings
    /// a sorting order of 900, which AlertTests expects to find unchanged after the box is shown.
    /// </summary>
    public static string Loading(string name = "AlertLoading") =>
        $$"""
        { "format": 1, "root": { "name": "{{name}}", "layer": 5, "transform": { "rect": true, "sizeDelta": [750, 1334] },
          "components": [ { "type": "Vexa.Engine.Canvas", "fields": { "_sortingOrder": 900 } },
            { "type": "VexaLib.Framework.UI.AlertLoading", "fields": { "_alertText": { "ref": "/{{name}}/Text" }, "_imageBg": { "ref": "/{{name}}/Bg" } } } ],
          "children": [
            { "name": "Bg", "transform": { "rect": true, "sizeDelta": [400, 200] }, "components": [ { "type": "Vexa.Engine.Image" } ] },
            { "name": "Text", "transform": { "rect": true, "sizeDelta": [360, 60] }, "components": [ { "type": "Vexa.Engine.Text", "fields": { "_font": {{Font}} } } ] } ] } }
        """;

    /// <summary>
    /// The fields go to the component on the root, beside the canvas. The buttons are written after
    /// "TextBg" as further children of "Bg", so they must be a list of objects separated by commas.
    /// The text background hangs 10 below the panel's top and is 200 high, which leaves 300 - 10 -
    /// 200 = 90 at the bottom for buttons 70 high. "Content" and "Text" start with a height of 0
    /// and get their real height when the message is set. "Mask" is stretched over the whole
    /// canvas, so a click outside the panel lands on it.
    /// </summary>
    private static string Dialog(string name, string component, string fields, string buttons) =>
        $$"""
        { "format": 1, "root": { "name": "{{name}}", "layer": 5, "transform": { "rect": true, "sizeDelta": [750, 1334] },
          "components": [ { "type": "Vexa.Engine.Canvas" }, { "type": "{{component}}", "fields": { {{fields}} } } ],
          "children": [
            { "name": "Mask", "transform": { "rect": true, "anchorMin": [0, 0], "anchorMax": [1, 1] },
              "components": [ { "type": "Vexa.Engine.Image", "fields": { "_color": [0, 0, 0, 0.5] } }, { "type": "Vexa.Engine.Button" } ] },
            { "name": "Bg", "transform": { "rect": true, "sizeDelta": [600, {{PanelHeight}}] }, "components": [ { "type": "Vexa.Engine.Image" } ],
              "children": [
                { "name": "TextBg", "transform": { "rect": true, "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1],
                    "sizeDelta": [560, {{TextBackgroundHeight}}], "anchoredPosition": [0, -10] },
                  "components": [ { "type": "Vexa.Engine.Image" }, { "type": "Vexa.Engine.RectMask2D" },
                    { "type": "Vexa.Engine.ScrollRect", "fields": { "_content": { "ref": "/{{name}}/Bg/TextBg/Content" }, "_horizontal": false } } ],
                  "children": [
                    { "name": "Content", "transform": { "rect": true, "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 0] },
                      "children": [
                        { "name": "Text", "transform": { "rect": true, "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "sizeDelta": [{{TextWidth}}, 0] },
                          "components": [ { "type": "Vexa.Engine.Text", "fields": { "_font": {{Font}}, "_fontSize": 28 } } ] } ] } ] },
                {{buttons}} ] } ] } }
        """;

    /// <summary>
    /// The button is anchored to the middle of the panel's bottom edge, and x shifts it sideways.
    /// YesNo passes 150 and -150: with a width of 240 the buttons cover 30 to 270 and -270 to -30,
    /// inside the 600 wide panel and with a gap of 60 between them.
    /// </summary>
    private static string Button(string name, float x) =>
        $$"""
        { "name": "{{name}}", "transform": { "rect": true, "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "sizeDelta": [240, 70], "anchoredPosition": [{{x}}, 50] },
          "components": [ { "type": "Vexa.Engine.Image" }, { "type": "Vexa.Engine.Button" } ],
          "children": [ { "name": "Label", "transform": { "rect": true, "sizeDelta": [240, 70] },
            "components": [ { "type": "Vexa.Engine.Text", "fields": { "_font": {{Font}}, "_fontSize": 24 } } ] } ] }
        """;
}
