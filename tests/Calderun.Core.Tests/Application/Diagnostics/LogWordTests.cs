/*
 * Checks that LogWord.Of turns any text, including null, into a single word that cannot split or
 * forge a log line.
 */
using Calderun.Core.Application.Diagnostics;

namespace Calderun.Core.Tests.Application.Diagnostics;

public sealed class LogWordTests
{
    /// <summary>
    /// Each unsuitable character becomes its own hyphen and runs are not merged, so the accented
    /// letter, the space and the two ideographs at the end give four. Only null or all-blank text
    /// becomes "unknown"; a leading blank before a word is just a hyphen.
    /// </summary>
    [Theory]
    [InlineData(null, "unknown")]
    [InlineData("", "unknown")]
    [InlineData(" \t\n", "unknown")]
    [InlineData("MEDIA3_FIRST_FRAME_TIMEOUT", "MEDIA3_FIRST_FRAME_TIMEOUT")]
    [InlineData("right-controller", "right-controller")]
    [InlineData("List`1", "List-1")]
    [InlineData("h.265 main+10", "h-265-main-10")]
    [InlineData("a b=c\nQORV_FAKE x", "a-b-c-QORV_FAKE-x")]
    [InlineData("Ünïcødé 字幕", "-n-c-d----")]
    [InlineData(" lead", "-lead")]
    public void Any_text_becomes_one_word_of_safe_characters(string? text, string expected) => Assert.Equal(expected, LogWord.Of(text));
}
