/*
 * Drives a text field with simulated typing, pasting, keys and taps, and checks both its stored
 * text and the label that shows it. Field builds a one-field scene and runs a frame, so the
 * autofocused field is ready; a test then feeds input and runs another frame before it asserts.
 * The focus is static state on TextField, so a test can clear it to cut the field off from typing.
 */
using Zuldan.Engine.Hosting;
using Zuldan.Engine.Input;
using Zuldan.Engine.Scenes;
using Zuldan.Engine.Widgets;

namespace Zuldan.Engine.Tests.Widgets;

public class TextFieldTests
{
    private static (HeadlessHost host, TextField field) Field(bool password = false, int maxLength = 64)
    {
        var host = new HeadlessHost();
        SceneManager.Register(0, "Fields", s =>
        {
            var o = s.Create("Field");
            o.screenSpace = true;
            o.size = new System.Numerics.Vector2(600, 100);
            o.CreateChild("Text").AddComponent(new Label());
            o.AddComponent(new TextField { password = password, maxLength = maxLength, autoFocus = true, placeholder = "نام" });
        });
        host.Load(0);
        host.Frame();
        return (host, SceneManager.activeScene!.Find("Field")!.GetComponent<TextField>()!);
    }

    [Fact]
    public void Persian_and_Latin_typing_paste_and_backspace_edit_the_end_of_the_text()
    {
        var (host, field) = Field();
        var changes = new List<string>();
        field.onChanged = changes.Add;
        host.Type("سلام ali");
        host.Frame();
        Assert.Equal("سلام ali", field.Text);
        // The "\r\n" pair gives one space, not two, and the tab gives another, so the eight
        // characters already typed are followed by a space, the word, a space and the digit.
        Input.Input.FeedPaste("\r\nدوست\t۲");
        host.Frame();
        Assert.Equal("سلام ali دوست ۲", field.Text);   // breaks and tabs become spaces
        host.Key(Key.Backspace);
        host.Frame();
        Assert.Equal("سلام ali دوست ", field.Text);
        Assert.Equal(field.Text, changes[^1]);
        Assert.Equal("سلام ali دوست ", field.label!.Text);
    }

    /// <summary>
    /// RemoveLast is called directly, with no host or scene; empty input must come back empty
    /// rather than throw.
    /// </summary>
    [Theory]
    [InlineData("abc", "ab")]
    [InlineData("بِ", "")]                 // a letter and its vowel mark go together
    [InlineData("a😀", "a")]               // a surrogate pair goes whole
    [InlineData("", "")]
    public void Backspace_removes_what_the_reader_sees_as_one_character(string text, string after) =>
        Assert.Equal(after, TextField.RemoveLast(text));

    [Fact]
    public void A_password_shows_one_dot_per_character_and_the_length_is_capped()
    {
        var (host, field) = Field(password: true, maxLength: 8);
        host.Type("secret-password");
        host.Frame();
        // Fifteen characters are typed against a cap of 8, so the first eight stay and the rest
        // are dropped.
        Assert.Equal("secret-p", field.Text);
        Assert.Equal(new string(TextField.Mask, 8), field.label!.Text);
        Assert.DoesNotContain("secret", string.Join("", host.drawer.Texts()), StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_field_shows_its_placeholder_and_an_unfocused_field_ignores_typing()
    {
        var (host, field) = Field();
        Assert.Equal("نام", field.label!.Text);
        // Autofocus has already given the field the focus, so it is taken away by hand. The "x" is
        // then lost for good, and after the tap restores the focus only "y" arrives.
        TextField.focused = null;
        host.Type("x");
        host.Frame();
        Assert.Equal("", field.Text);
        host.Tap(field.Owner.ScreenRect.Center);
        host.Type("y");
        host.Frame();
        Assert.Equal("y", field.Text);
    }
}
