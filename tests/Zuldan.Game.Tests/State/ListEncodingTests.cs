/*
 * Pins how CUtils turns separated text into lists and back: the string and char separator
 * overloads must agree, empty pieces are dropped, and spaces around a piece are kept.
 */
namespace Zuldan.Game.Tests.State;

public sealed class ListEncodingTests
{
    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("", new string[0])]
    [InlineData("|", new string[0])]
    [InlineData("A|B||C", new[] { "A", "B", "C" })]
    [InlineData("|A|B|", new[] { "A", "B" })]
    [InlineData(" A | B", new[] { " A ", " B" })]
    [InlineData("دانش|نگاه", new[] { "دانش", "نگاه" })]
    public void Strings_split_at_the_separator_skipping_empty_pieces(string? text, string[] expected)
    {
        // Both overloads get the same text, so null, empty and separator-only input must give an
        // empty list from each, not a list holding one empty string.
        Assert.Equal(expected, CUtils.BuildListFromString(text, "|"));
        Assert.Equal(expected, CUtils.BuildListFromString<string>(text, '|'));
    }

    [Theory]
    [InlineData("3|0|2|1", new[] { 3, 0, 2, 1 })]
    [InlineData("|10||-4|", new[] { 10, -4 })]
    [InlineData("", new int[0])]
    public void Integers_are_parsed_as_decimal(string text, int[] expected) =>
        Assert.Equal(expected, CUtils.BuildListFromString<int>(text, '|'));

    [Fact]
    public void Integer_lists_are_joined_without_separators_at_the_ends()
    {
        Assert.Equal("3|0|2|1", CUtils.BuildStringFromCollection(new[] { 3, 0, 2, 1 }, '|'));
        // Joining nothing gives "", which the parser above reads back as an empty list.
        Assert.Equal("", CUtils.BuildStringFromCollection(Array.Empty<int>(), '|'));
        Assert.Equal("-1|1000000", CUtils.BuildStringFromCollection(new List<int> { -1, 1_000_000 }, "|"));
    }
}
