/*
 * Drives an InputField the way a user would, with clicks, typed characters and keys fed in through
 * the fixture's input, and checks its text, focus and events. The nested Chat class builds the
 * field with its text and placeholder and records the events in one list, so the tests can compare
 * their order as well as their content.
 */
namespace Ironvale.Engine.Tests.Ui;

public class InputFieldTests
{
    sealed class Chat : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly InputField Field;
        public readonly Ironvale.Engine.Text Shown;
        public readonly Ironvale.Engine.Text Hint;
        public readonly List<string> Log = new();

        /// <summary>
        /// The listeners share one log with a prefix per event. The closing frame lets the new tree
        /// be processed before a test clicks on it.
        /// </summary>
        public Chat(int limit = 0)
        {
            var box = UiFixture.Box(Ui.Canvas.SceneObject, "input", 100, 100, 600, 80);
            Field = box.SceneObject.AddComponent<InputField>();
            Shown = box.SceneObject.CreateChild("text").AddComponent<Ironvale.Engine.Text>();
            Shown.RectTransform.Stretch(10, 0, 10, 0);
            Hint = box.SceneObject.CreateChild("placeholder").AddComponent<Ironvale.Engine.Text>();
            Hint.RectTransform.Stretch(10, 0, 10, 0);
            Hint.Text = "Say something";
            Field.TextComponent = Shown;
            Field.Placeholder = Hint;
            Field.CharacterLimit = limit;
            Field.onSelect.AddListener(t => Log.Add("select " + t));
            Field.onValueChanged.AddListener(t => Log.Add("value " + t));
            Field.onEndEdit.AddListener(t => Log.Add("end " + t));
            Ui.Frame();
        }

        /// <summary>
        /// Feeds one batch of characters and keys for a frame. Keys stay down until removed, so
        /// they are cleared and a second frame runs, which lets the field see the release before
        /// the next call presses a key.
        /// </summary>
        public void Type(string chars, params Key[] keys)
        {
            Ui.World.Input.Next.Text = chars;
            foreach (var k in keys) Ui.World.Input.Next.KeysDown.Add(k);
            Ui.Frame();
            Ui.World.Input.Next.KeysDown.Clear();
            Ui.Frame();
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Typing_after_a_press_edits_the_text_and_enter_ends_the_edit()
    {
        using var c = new Chat();
        c.Type("ignored");                 // not selected yet
        Assert.Equal("", c.Field.Text);
        Assert.True(c.Hint.Enabled);

        // Inside the box, which spans x 100 to 700 and y 100 to 180.
        c.Ui.Click(300, 140);
        Assert.True(c.Field.IsFocused);
        c.Type("hey");
        c.Type("", Key.Backspace);
        c.Type("llo");
        c.Type("", Key.Enter);
        // Characters that arrive in one frame raise one change event: "hey" is logged once, not
        // letter by letter.
        Assert.Equal(["select ", "value hey", "value he", "value hello", "end hello"], c.Log);
        Assert.False(c.Field.IsFocused);
        Assert.Equal("hello", c.Shown.Text);
        Assert.False(c.Hint.Enabled);
        c.Type("more");
        Assert.Equal("hello", c.Field.Text);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_the_limit_caps_the_length()
    {
        using var c = new Chat(limit: 5);
        c.Ui.Click(300, 140);
        // The first five of the eight characters are kept, and the single event already carries
        // the shortened text.
        c.Type("abcdefgh");
        Assert.Equal("abcde", c.Field.Text);
        c.Ui.Click(1500, 900);
        Assert.Equal(["select ", "value abcde", "end abcde"], c.Log);
        Assert.Null(UiEventSystem.Current.Selected);
    }

    [Fact]
    public void Caret_keys_edit_in_the_middle_and_setting_the_text_from_code_reports_it()
    {
        using var c = new Chat();
        c.Field.Text = "ac";
        c.Ui.Click(300, 140);
        // The caret starts after "ac". Left puts it between the letters, so "b" makes "abc"; Home
        // and Delete then remove the "a".
        c.Type("", Key.Left);
        c.Type("b");
        c.Type("", Key.Home);
        c.Type("", Key.Delete);
        Assert.Equal("bc", c.Field.Text);
        // Assigning from code raises the change event too, even for an empty text, as the last log
        // entry shows.
        c.Field.Text = "";
        Assert.Equal(["value ac", "select ac", "value abc", "value bc", "value "], c.Log);
    }

    [Fact]
    public void Long_text_shows_its_tail_so_the_caret_stays_in_view()
    {
        using var c = new Chat();
        c.Ui.Click(300, 140);
        // 200 characters are far wider than the 580 units left by the 10-unit insets. The field
        // keeps the full text, and only the shown part is cut from the front until it fits.
        var longText = string.Concat(Enumerable.Repeat("word ", 40));
        c.Type(longText);
        Assert.Equal(longText, c.Field.Text);
        Assert.EndsWith("word ", c.Shown.Text);
        Assert.True(TextMeasure.Measure(c.Shown.Text, c.Shown.FontSize) <= c.Shown.RectTransform.Size.X);
    }
}
