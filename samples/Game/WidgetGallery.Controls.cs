/*
 * Builds the gallery's plain controls: buttons, slider with dials, limited input, snapping pages
 * and nested lists. Each Build method lays out its own strip of the design canvas with the shared
 * Panel, Place, Label and Button helpers, then adds widget components and hooks up callbacks that
 * write to a label, to Report or to the log. BuildSlider calls BuildDials itself, because its
 * listener drives the dials. State lives mostly in locals captured by the callbacks; the fields
 * used are _holds and _coin, which the grey-out button shares with the model view.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Engine;
using Vexa.Res;
using VexaLib.Framework.UI;
using VexaLib.Framework.Widgets;

public sealed partial class WidgetGallery
{
    /// <summary>
    /// Counts the hold button's callbacks. It is never reset, so a second hold carries on from
    /// where the first one stopped.
    /// </summary>
    private int _holds;

    // A button that repeats while held, and one that shrinks while pressed.
    private void BuildButtons()
    {
        Panel("ButtonsPanel", 20, 96, 710, 104);
        // Created before the button because the callback below captures it.
        var count = Label("HoldCount", _design, 270, 104, 150, 88, "0", 40);
        var hold = Place<Image>("Hold", _design, 30, 104, 230, 88);
        hold.Color = s_button;
        Label("Label", hold.Transform, 0, 0, 230, 88, "Hold: +1", 30);
        hold.GameObject.AddComponent<LongPressButton>().SetCallback(() =>
        {
            // Incremented before it is shown, so the first callback writes 1. The log then gets
            // repeats 1, 2, 3, 4, 10, 20 and so on, while the label changes on each one.
            count.Content = (++_holds).ToString(CultureInfo.InvariantCulture);
            // The first repeats one by one, then every tenth: held long, it fires every frame.
            if (_holds <= 4 || _holds % 10 == 0) EngineLog.Log("Gallery: hold repeat " + _holds + " at " + Time.GameTime.ToString("0.00", CultureInfo.InvariantCulture) + " s");
        });
        var scale = Button<ScaleButton>("Scale", 440, 104, 280, 88, "Press: 90 %", () => Report("scale button clicked"));
        // 0.9 is the 90 % in the caption; change the two together.
        scale.Scale = 0.9f;
    }

    // A slider that glides to the end the buttons name.
    private void BuildSlider()
    {
        Panel("SliderPanel", 20, 206, 710, 84);
        var track = Place<Image>("Slider", _design, 30, 228, 360, 40);
        track.Color = Rgb(20, 26, 40);
        var fill = Place<Image>("Fill", track.Transform, 0, 0, 360, 40);
        fill.Color = Rgb(90, 200, 140);
        var slider = track.GameObject.AddComponent<ContinuousSlider>();
        slider.FillRect = fill.RectTransform;
        // The fill was placed at the full 360 by 40. With a zero size delta it adds nothing to the
        // area its anchors span, so its width can follow the slider.
        fill.RectTransform.SizeDelta = Vector2.Zero;
        // The listener divides by this to get a share from 0 to 1, so it must be set, and not
        // zero, before the first change arrives.
        slider.MaxValue = 100;
        var value = Label("SliderValue", _design, 630, 214, 90, 68, "0", 30);
        var dials = BuildDials();
        slider.OnValueChanged.AddListener(v =>
        {
            // At 40 the label reads "40" and each dial is filled to 0.4. The label rounds but the
            // test for the end does not: 99.7 already shows "100", while the report waits for
            // exactly 100.
            value.Content = MathF.Round(v).ToString(CultureInfo.InvariantCulture);
            foreach (var dial in dials) dial.FillAmount = v / slider.MaxValue;
            if (v == slider.MaxValue) Report("slider at " + MathF.Round(v).ToString(CultureInfo.InvariantCulture));
        });
        // Comes after AddListener, so that a change raised by this jump already reaches the label
        // and the dials.
        slider.JumpToValue(40);
        // Sets only the destination and leaves the movement to the slider, unlike the jump above.
        Button("ToZero", 400, 214, 105, 68, "→ 0", () => slider.DestValue = 0);
        Button("ToHundred", 515, 214, 105, 68, "→ 100", () => slider.DestValue = 100);
    }

    // Three gold coins in the title row filled round by the slider's value: a quarter turn about the bottom-left
    // corner, a half turn about the bottom edge, a whole turn from the top, clockwise.
    private Image[] BuildDials()
    {
        var coin = VXResources.Load<Sprite>("icons/gold", mustHave: false);
        (FillMethod Method, int Origin)[] kinds = [(FillMethod.Radial90, 0), (FillMethod.Radial180, 0), (FillMethod.Radial360, 2)];
        var dials = new Image[kinds.Length];
        for (var i = 0; i < kinds.Length; i++)
        {
            // Steps of 62 for coins 56 wide leave gaps of 6: the dials start at 370, 432 and 494.
            var dial = Place<Image>("Dial" + i, _design, 370 + i * 62, 24, 56, 56);
            dial.Sprite = coin;
            dial.Type = ImageType.Filled;
            dial.FillMethod = kinds[i].Method;
            // The number is read according to the fill method: 0 is a corner for the quarter turn
            // but an edge for the half turn. Keep it paired with its method, and set it
            // afterwards.
            dial.FillOrigin = kinds[i].Origin;
            dial.RaycastTarget = false;
            dials[i] = dial;
        }
        return dials;
    }

    // An input limited by weight (ideographs count twice) that reports the on-screen keyboard.
    private void BuildInput()
    {
        Panel("InputPanel", 20, 296, 710, 80);
        var box = Place<Image>("Input", _design, 30, 304, 480, 64);
        box.Color = Rgb(245, 245, 250);
        var field = box.GameObject.AddComponent<TouchKeyboardInputField>();
        var typed = Label("Text", box.Transform, 14, 0, 452, 64, "", 30);
        typed.Color = Rgb(20, 20, 30);
        typed.Alignment = TextAnchor.MiddleLeft;
        var hint = Label("Placeholder", box.Transform, 14, 0, 452, 64, "10 letters or 5 汉字", 30);
        hint.Color = Rgb(140, 140, 150);
        hint.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent = typed;
        field.Placeholder = hint;
        // The limiter sets itself up when added; a smaller limit for the gallery follows.
        var limit = box.GameObject.AddComponent<InputFieldLimit>();
        // Two limits work side by side: this one caps the weight, the next the number of
        // characters. Ten letters reach both, while five ideographs reach the weight of 10 with
        // only five characters.
        limit.CharLimit = 10;
        field.CharacterLimit = 10;
        var weight = Label("Weight", _design, 520, 304, 200, 64, "0 / 10", 30);
        // Adds up the weight of each character: two letters and one ideograph give 1 + 1 + 2,
        // shown as "4 / 10". The 10 in the text is written out, so it must follow CharLimit.
        field.OnValueChanged.AddListener(text => weight.Content = text.Sum(InputFieldLimit.GetCount).ToString(CultureInfo.InvariantCulture) + " / 10");
        field.OnKeyboardClose = () => Report("input ended: " + field.Text);
    }

    // Five cards in a row, two to a view: the view snaps to the nearest of its pages when a drag ends.
    private void BuildPages()
    {
        Panel("PagesPanel", 20, 382, 710, 168);
        var view = Place<Image>("Pages", _design, 30, 390, 690, 120);
        view.Color = Rgb(20, 26, 40);
        view.GameObject.AddComponent<RectMask2D>();
        // Five cards and four gaps make 1740. The view's 690 is exactly two cards and one gap, so
        // 1050 remains to scroll: three steps of 350, hence four resting places.
        var content = Place("PagesContent", view.Transform, 0, 0, 5 * 340 + 4 * 10, 120);
        var row = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        // The cards keep the width of 340 they were placed with; if the layout resized or spread
        // them, the width worked out for the content would no longer fit.
        row.ChildControlWidth = false;
        row.ChildForceExpandWidth = false;
        Color[] colours = [Rgb(214, 86, 86), Rgb(220, 160, 60), Rgb(90, 180, 110), Rgb(70, 140, 220), Rgb(150, 100, 210)];
        for (var i = 0; i < colours.Length; i++)
        {
            var card = Place<Image>("Card" + i, content, 0, 0, 340, 120);
            card.Color = colours[i];
            Label("Label", card.Transform, 0, 0, 340, 120, "Card " + (i + 1), 36);
        }
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        var page = Label("Page", _design, 30, 512, 540, 34, "page 0 of 4", 26);
        // Greys the cards out with the framework's grey material, and back.
        var greyed = false;
        Button("Grey", 580, 514, 140, 32, "grey out", () =>
        {
            greyed = !greyed;
            // The coin is created in BuildModel, so it may still be null here; the cards are
            // greyed either way.
            _coin?.SetGray(greyed, 0);
            if (greyed) content.GameObject.SetGameObjectGray();
            else
            {
                // Going back is done by hand: each image under the content drops its grey
                // material, and null stands for the default one.
                var images = new List<Image>();
                content.GameObject.GetComponentsInChildren(images);
                foreach (var image in images) image.Material = null;
            }
            Report(greyed ? "cards greyed out" : "cards in colour");
        }).GetComponentInChildren<Text>()!.FontSize = 22;
        var pages = view.GameObject.AddComponent<PageViewScroll>();
        pages.SetOnPageChanged(index =>
        {
            // The count is read from PosList at each change, so only the label's first text, "page
            // 0 of 4", has a fixed number. The index is shown as it comes.
            page.Content = "page " + index + " of " + pages.PosList.Count;
            EngineLog.Log("Gallery: page " + index);
        });
    }

    // A vertical list holding a horizontal strip: drags along the strip scroll it, drags across it scroll the list.
    private void BuildNestedLists()
    {
        Panel("ListsPanel", 20, 556, 710, 168);
        var outerView = Place<Image>("Outer", _design, 30, 564, 690, 152);
        outerView.Color = Rgb(20, 26, 40);
        outerView.GameObject.AddComponent<RectMask2D>();
        // Four rows of 110 make 440, against a view of 152, so there are 288 to scroll.
        var outerContent = Place("OuterContent", outerView.Transform, 0, 0, 690, 440);
        var outer = outerView.GameObject.AddComponent<ScrollRect>();
        outer.Content = outerContent;
        outer.Horizontal = false;
        for (var i = 0; i < 4; i++)
        {
            // Rows start at 0, 110, 220 and 330; at 100 high they leave gaps of 10.
            var y = i * 110f;
            if (i == 1)
            {
                var stripView = Place<Image>("Strip", outerContent, 0, y, 690, 100);
                stripView.Color = Rgb(48, 62, 96);
                stripView.GameObject.AddComponent<RectMask2D>();
                var stripContent = Place("StripContent", stripView.Transform, 0, 0, 8 * 180, 100);
                for (var k = 0; k < 8; k++)
                {
                    var tile = Place<Image>("Tile" + k, stripContent, k * 180 + 10, 10, 160, 80);
                    // The last tile, k = 7, gets 206, 120, 116, so the channels stay within 0 to
                    // 255. More tiles would need smaller steps.
                    tile.Color = Rgb(80 + k * 18, 120, 200 - k * 12);
                    Label("Label", tile.Transform, 0, 0, 160, 80, "tile " + (k + 1), 28);
                }
                var strip = stripView.GameObject.AddComponent<ScrollRect>();
                strip.Content = stripContent;
                strip.Vertical = false;
                // Gives the strip the list to pass crosswise drags on to, which is why the outer
                // ScrollRect is created before the loop.
                stripView.GameObject.AddComponent<ScrollViewLayers>().ParentScrollRect = outer;
                // The strip takes the place of the second row, so the plain items are numbered 1,
                // 3 and 4.
                continue;
            }
            var item = Place<Image>("Item" + i, outerContent, 0, y, 690, 100);
            item.Color = Rgb(56, 70, 104);
            Label("Label", item.Transform, 0, 0, 690, 100, "list item " + (i + 1), 30);
        }
    }
}
