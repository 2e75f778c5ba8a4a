/*
 * Checks that WordFilter.Mask replaces a listed word with one asterisk per letter, whatever its
 * case, and leaves a longer word that merely begins with one.
 */
using Trayek.Game.Common;
using Xunit;

namespace Trayek.Game.Tests.Online;

public class WordFilterTests
{
    static readonly HashSet<string> Words = new(StringComparer.OrdinalIgnoreCase) { "babi", "idiot" };

    [Theory]
    [InlineData("dasar BABI", "dasar ****")]
    [InlineData("Idiot! babi,babi", "*****! ****,****")]
    [InlineData("babirusa", "babirusa")]
    [InlineData("", "")]
    public void Masks_whole_listed_words_ignoring_case(string text, string expected) =>
        Assert.Equal(expected, WordFilter.Mask(text, Words));
}
