/*
 * Checks the helpers that drive a TextLabel: the rolling number, two ways of fitting text, the
 * input filter and the rich text builders. Label makes the common label in a test font, and each
 * test adds the helper to that label's object. NumberSlowUtil and FittingTextFontSize work frame
 * by frame and need Step, while TextSizeFitting, the input hook and the builders answer at once.
 */
using Engine;
using Engine.UI;
using UiExt;

namespace Client.Tests.UI;

public class TextHelperTests : UIFixture
{
    TextLabel Label(string text, float width = 200, int size = 30)
    {
        var label = Widget<TextLabel>("label", 400, 300, width, 60);
        label.Font = Font.TestFont;
        label.FontSize = size;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// The number starts at 0 and moves by the size of speed, whatever its sign, stopping at the
    /// target: 3, 6, 9, then 10 instead of 12. With isFloor, 0.5, 1, 1.5 and 2 are shown as 0, 1, 1
    /// and 2, so only the display is rounded down.
    /// </summary>
    [Theory]
    [InlineData(3f, false, "{0}", 10f, "3|6|9|10")]
    [InlineData(-3f, false, "{0}", 10f, "3|6|9|10")]
    [InlineData(0.5f, true, "{0}", 2f, "0|1|1|2")]
    [InlineData(1.3f, false, "{0:F1} pts", 2.5f, "1.3 pts|2.5 pts|2.5 pts|2.5 pts")]
    public void A_rolling_number_steps_toward_its_target_each_frame(float speed, bool floor, string desc, float target, string shown)
    {
        var roll = Label("").SceneObject.AddComponent<NumberSlowUtil>();
        roll.speed = speed;
        roll.isFloor = floor;
        roll.SetNumber(desc, target);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++) { Step(); seen.Add(roll.label!.Text); }
        Assert.Equal(shown, string.Join("|", seen));
    }

    [Fact]
    public void A_rolling_number_keeps_its_target_for_the_shown_value_and_never_writes_without_a_format()
    {
        var roll = Label("kept").SceneObject.AddComponent<NumberSlowUtil>();
        roll.speed = 1;
        roll.SetNumber("", 5);
        // Two frames at speed 1 bring the number to 2, the value the next call passes.
        Step(2);
        roll.SetNumber("", 2);   // equal to the shown number: the target stays 5
        Step(3);
        // Three more frames reach the old target of 5. The empty format lets the number run but
        // leaves the label's text alone.
        Assert.Equal((5f, "kept"), (roll.curNumber, roll.label!.Text));
        // AddNumber raises the target from 5 to 7, and a null format is handled like an empty one.
        roll.AddNumber(null!, 2);
        Step(2);
        Assert.Equal(7f, roll.curNumber);
    }

    [Fact]
    public void A_fitted_label_keeps_a_text_that_fits_and_cuts_one_that_does_not()
    {
        var label = Label("Hello");
        var fit = label.SceneObject.AddComponent<FittingTextFontSize>();
        Step(3);
        Assert.Equal(("Hello", 30), (label.Text, label.FontSize));

        label.Text = "abcdefghijklmnopqrstuvwxyz";
        Step(2);
        // The size drops to the minimum of 16 first, and since the text is still too long it is
        // cut to 22 letters and two dots.
        Assert.Equal(("abcdefghijklmnopqrstuv..", 16), (label.Text, label.FontSize));
        // Further frames must leave the result alone: the helper may not take its own cut text for
        // new input and shorten it again.
        Step(3);
        Assert.Equal("abcdefghijklmnopqrstuv..", label.Text);

        // a later text is fitted, not the first one captured
        label.Text = "0123456789012345678901234567890123456789";
        Step(2);
        Assert.Equal("0123456789012345678901..", label.Text);
        label.Text = "Short";
        Step(2);
        // A short text gets the starting size of 30 back, so the smaller size is not kept from the
        // text before.
        Assert.Equal(("Short", 30), (label.Text, label.FontSize));
        Assert.Equal(16, fit.minsize);
    }

    [Theory]
    [InlineData("Hello hi", 200, "Hello hi", 30)]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefghijklmn", 200, "abcdefghijklmnopqrstuvw...", 16)]
    [InlineData("a b c d e f g h i j k l m n o p q r s t u v w", 200, "a b c d e f g h i j k l m n o p...", 16)]
    [InlineData("abcdef", 10, ".", 16)]    // fewer than three characters fit: only the dots that fit
    [InlineData("abcdef", 1, "", 16)]
    public void Fitting_text_switches_to_the_smaller_size_and_cuts_to_the_visible_count(string text, float width, string shown, int size)
    {
        var label = Label("", width);
        var fit = label.SceneObject.AddComponent<TextSizeFitting>();
        // The setter fits and writes the label immediately, with no frame needed. This helper ends
        // a cut text with three dots where the one above uses two.
        fit.text = text;
        Assert.Equal((shown, size), (label.Text, label.FontSize));
    }

    [Theory]
    [InlineData('a', true)]
    [InlineData(0x4E2D, true)]
    [InlineData('7', true)]
    [InlineData(0x2705, false)]
    [InlineData(0xD83D, false)]   // either half of a character outside the basic plane
    [InlineData(0xDE00, false)]
    public void The_input_filter_drops_surrogates_and_dingbats(int code, bool accepted)
    {
        var go = Widget<Image>("field", 400, 300, 200, 40).SceneObject;
        var field = go.AddComponent<InputField>();
        // The field is switched off so that InputEx has its input reference before it wakes and
        // installs the hook.
        go.SetActive(false);
        var ex = go.AddComponent<InputEx>();
        ex.input = field;
        go.SetActive(true);
        char typed = (char)code;
        // Returning '\0' is how a validation hook tells the input field to drop the character.
        Assert.Equal(accepted ? typed : '\0', field.OnValidateInputHook!("", 0, typed));
        ex.ClearPatterns("ignored");
        // Once the patterns are cleared the hook stays in place but lets everything through,
        // surrogates included.
        Assert.Equal(typed, field.OnValidateInputHook!("", 0, typed));
    }

    [Fact]
    public void Rich_text_builders_make_labels_that_catch_the_pointer_only_as_links()
    {
        var plain = RichTextUtils.AddText();
        var link = RichTextUtils.AddLinkText();
        Assert.Equal(("Text", false, HorizontalWrapMode.Overflow), (plain.SceneObject.Name, plain.RaycastTarget, plain.HorizontalOverflow));
        // The outline component is present but off, so a caller only has to enable it.
        Assert.False(plain.GetComponent<Outline>()!.Enabled);
        Assert.True(link.RaycastTarget);
        var line = (UITransform)link.Transform.Find("lineImg")!;
        // The anchors stretch the line over the full width of the label's bottom edge, and the
        // pivot at its top makes it hang 2 units below the text.
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, 2)), (line.AnchorMin, line.AnchorMax, line.Pivot, line.SizeDelta));
        Assert.Equal(new Color(0, 1, 0, 1), line.SceneObject.GetComponent<Image>()!.Color);
        Assert.Equal(7f, RichTextUtils.GetRichText(7).GetComponent<VerticalLayoutGroup>()!.Spacing);
        Assert.Equal(3f, RichTextUtils.AddLine("row").GetComponent<HorizontalLayoutGroup>()!.Spacing);
    }

    [Fact]
    public void The_localisation_tag_finds_what_its_object_carries()
    {
        var label = Label("x");
        var tag = label.SceneObject.AddComponent<UII18nEx>();
        Assert.Same(label, tag.getText());
        // A kind of component that the object does not carry gives null, not an exception.
        Assert.Null(tag.getImage());
        Assert.Null(tag.getArmature());
    }
}
