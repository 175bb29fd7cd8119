/*
 * Pins down what the JSON parser accepts, how it words a refusal and how number text is converted.
 * Refusal turns a parse into its message, or null on success, and fails the test on any exception
 * type but the contract's own. The fuzz test damages a catalogue and compares the parser with
 * System.Text.Json: both results go through a Describe overload that writes the same notation, so
 * verdict and content are compared as one string.
 */
using System.Text.Json;
using Calderun.Core.Contracts;
using Calderun.Core.Contracts.Json;
using Calderun.Testing;

namespace Calderun.Core.Tests.Contracts;

public sealed class QorvJsonParserTests
{
    [Fact]
    public void Values_keep_their_order_their_number_text_and_the_difference_between_null_and_absent()
    {
        var root = QorvJsonParser.Parse(""" {"b":-0.50E+3,"a":null,"A":[true,false,"1",1],"t":"x\t\"\u00e9\ud83d\uDE00\/"} """).Object!;

        Assert.Equal(["b", "a", "A", "t"], root.Keys);
        // The number stays as written; it is not normalised to -500.
        Assert.Equal("-0.50E+3", root["b"].Scalar);
        Assert.Equal(QorvJsonKind.Null, root["a"].Kind);
        Assert.False(root.ContainsKey("c"));
        // Boolean is false for the string "1" and the number 1 too, so Kind has to be read before
        // it.
        Assert.Equal(
            [(QorvJsonKind.Boolean, true), (QorvJsonKind.Boolean, false), (QorvJsonKind.String, false), (QorvJsonKind.Number, false)],
            root["A"].Array!.Select(value => (value.Kind, value.Boolean)));
        Assert.Equal("x\t\"é😀/", root["t"].Scalar);
    }

    [Fact]
    public void Whatever_is_not_one_well_formed_document_is_malformed()
    {
        // In the last document the first object is well formed, because its quote is escaped; the
        // second breaks at the bare quote after b.
        string[] documents =
        [
            "", "   ", "\uFEFF{}", "{} {}", "[1,]", "{\"a\":1,}", "{\"a\" 1}", "01", "[-01]",
            "1.", "1e", ".5", "+1", "-", "1٢", "tru", "1\0",
            "\"a", "\"\t\"", "\"😀\"", "\"\\x\"", "\"\\",
            "\"\\ud83d\"", "\"\\ude00\\ude00\"", "\"\\ud83d\\u0041\"", "\"\\u12\"", "\"\\u123\0\"",
            """[{"a":1,"b\"":2},{"a":1,"b"":2}]""",
        ];

        Assert.All(documents, document => Assert.Equal("The backend response contained malformed JSON.", Refusal(document)));
    }

    /// <summary>
    /// The second case ends before its value, yet is refused as a duplicate: the escape is decoded
    /// to "a" and compared before the value is read. The third shows that names are compared within
    /// one object, since its second object may reuse "a" and "b" once.
    /// </summary>
    [Theory]
    [InlineData("""{"a":1,"a":2}""")]
    [InlineData("""{"a":1,"\u0061":""")]
    [InlineData("""[{"a":1,"b":2},{"a":1,"b":2,"a":3}]""")]
    public void A_repeated_name_is_refused(string document) =>
        Assert.Equal("The backend JSON document contained a duplicate object member.", Refusal(document));

    [Fact]
    public void Size_and_depth_are_bounded()
    {
        static string Nested(int depth, string inner) => new string('[', depth) + inner + new string(']', depth);

        // Depth is judged by what a value sits in: a 65th bracket passes while it is empty, but a
        // value inside it is refused.
        Assert.Null(Refusal(Nested(65, "")));
        Assert.Null(Refusal(Nested(64, "0")));
        Assert.NotNull(Refusal(Nested(65, "0")));
        // This must end in a refusal; recursion without a bound would overflow the stack and end
        // the test process.
        Assert.NotNull(Refusal(new string('[', 1_000_000)));
        // Padding adds trailing spaces, which are legal, so length alone decides: 4,194,304
        // characters pass and one more does not.
        Assert.Null(Refusal("0".PadRight(4_194_304)));
        Assert.Equal("The backend JSON document exceeded the client limit.", Refusal("0".PadRight(4_194_305)));
        Assert.Equal("The backend response contained no JSON document.", Refusal(null));
    }

    [Fact]
    public void Damaged_documents_are_judged_and_read_as_the_platforms_reader_does()
    {
        const string alphabet = "{}[]\",:\\ 0123456789-+.eEtfnu\n\0";
        var original = ContentDocuments.Catalog(2);
        // The fixed seed makes a failing round come back on the next run.
        var random = new Random(4);
        for (var round = 0; round < 5000; round++)
        {
            // Stopping 30 short of the end keeps Remove in range, as at most 29 characters are
            // taken out.
            var at = random.Next(original.Length - 30);
            var inserted = random.GetString(alphabet, random.Next(3));
            // Even rounds remove at most one character, so that many documents stay well formed
            // and their content is compared too; odd rounds cut deeper.
            var damaged = original.Remove(at, random.Next(round % 2 == 0 ? 2 : 30)).Insert(at, inserted);

            // Null on both sides means that both readers refused the text.
            Assert.Equal(ReadWithPlatform(damaged), Refusal(damaged) is null ? Describe(QorvJsonParser.Parse(damaged)) : null);
        }
    }

    [Fact]
    public void A_number_must_fit_the_width_of_its_field()
    {
        static string Failure(Func<object> convert) => Assert.Throws<BackendContractException>(convert).Message;

        Assert.Equal("$.n must be a 32-bit JSON integer.", Failure(() => QorvJsonNumber.Int32("2147483648", "$.n")));
        // 1e3 is a whole number, but the exponent form is refused for an integer field.
        Assert.Equal("$.n must be an Int64 JSON integer.", Failure(() => QorvJsonNumber.Int32("1e3", "$.n")));
        Assert.Equal("$.n must be a finite JSON number.", Failure(() => QorvJsonNumber.Double("1e400", "$.n")));
        // 3.5e38 lies above the largest float, about 3.4e38, but well within a double, as the last
        // assertion shows.
        Assert.Equal("$.n must be a finite JSON number.", Failure(() => QorvJsonNumber.Single("3.5e38", "$.n")));
        Assert.Equal(3.5e38, QorvJsonNumber.Double("3.5e38", "$.n"));
    }

    private static string? Refusal(string? document) =>
        Record.Exception(() => QorvJsonParser.Parse(document)) is { } failure
            ? Assert.IsType<BackendContractException>(failure).Message
            : null;

    private static string? ReadWithPlatform(string text)
    {
        try
        {
            // The platform accepts repeated names unless told otherwise, which would make the two
            // readers disagree.
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = false });
            return Describe(document.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Members are listed by enumeration but read again by key, so a lookup that disagrees with the
    /// order shows up. A value without scalar text prints as "True" or "False", as JsonElement
    /// does.
    /// </summary>
    private static string Describe(QorvJsonValue value) => value.Kind switch
    {
        QorvJsonKind.Object =>
            $"({string.Join(',', value.Object!.Select(member => $"{member.Key}:{Describe(value.Object![member.Key])}"))})",
        QorvJsonKind.Array => $"[{string.Join(',', value.Array!.Select(Describe))}]",
        _ => value.Scalar ?? $"{value.Boolean}",
    };

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object =>
            $"({string.Join(',', value.EnumerateObject().Select(member => $"{member.Name}:{Describe(member.Value)}"))})",
        JsonValueKind.Array => $"[{string.Join(',', value.EnumerateArray().Select(Describe))}]",
        _ => value.ToString(),
    };
}
