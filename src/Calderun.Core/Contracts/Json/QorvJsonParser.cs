/*
 * Turns JSON text into a QorvJsonValue tree by recursive descent. Parse checks for null and
 * length, then a new Cursor walks the text with one shared position, and ReadValue picks a reader
 * by the next character. Arrays and objects push their values on one shared list and cut their own
 * tail off it when they close. Objects that begin with a known first name are matched against the
 * shape last stored for it, so repeated names are neither allocated nor indexed again. The first
 * error throws, and nothing resumes after it.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Calderun.Core.Contracts.Json;

/// <summary>Reads exactly one well-formed JSON document of bounded size and depth, in one pass, and refuses everything else.</summary>
public static class QorvJsonParser
{
    public const int MaximumCharacters = 4 * 1024 * 1024;
    public const string TooLargeMessage = "The backend JSON document exceeded the client limit.";

    private const int MaximumDepth = 64;

    public static QorvJsonValue Parse(string? source)
    {
        BackendContractException.Require(source is not null, "The backend response contained no JSON document.");
        BackendContractException.Require(source.Length <= MaximumCharacters, TooLargeMessage);
        return new Cursor(source).ReadDocument();
    }

    /// <summary>Raw surrogates count: a character outside the basic plane is accepted only as an escaped pair.</summary>
    internal static bool NeedsEscape(char unit) => unit is '"' or '\\' or < ' ' || char.IsSurrogate(unit);

    private static BackendContractException Malformed() => new("The backend response contained malformed JSON.");

    /// <summary>The position in one document, with the scratch space that reading it needs.</summary>
    private sealed class Cursor(string text)
    {
        /// <summary>
        /// Works as a stack: a container owns the entries from the count it noted on opening up to
        /// the end, and its parent's entries lie below.
        /// </summary>
        private readonly List<JsonSlot> openValues = [];
        /// <summary>
        /// Holds only plain shapes, the latest for each first name, because TryPlainName compares
        /// raw text.
        /// </summary>
        private readonly Dictionary<string, JsonShape> shapesByFirstName = [];
        private readonly StringBuilder unescaped = new();
        private int position;

        public QorvJsonValue ReadDocument()
        {
            var root = ReadValue(depth: 0);
            SkipWhitespace();
            // Anything but whitespace after the root, as in "1 2", leaves the position short of
            // the end and is refused.
            return position == text.Length ? root.ToValue() : throw Malformed();
        }

        private JsonSlot ReadValue(int depth)
        {
            // The root has depth 0 and contents lie one deeper than their container, so a value
            // inside 64 containers is read and one inside 65 is refused. This bounds the
            // recursion.
            if (depth > MaximumDepth)
            {
                throw Malformed();
            }

            return SkipWhitespace() switch
            {
                '"' => ReadString(),
                '{' => ReadObject(depth + 1),
                '[' => ReadArray(depth + 1),
                't' => ReadLiteral("true", QorvJsonValue.Bool(true)),
                'f' => ReadLiteral("false", QorvJsonValue.Bool(false)),
                'n' => ReadLiteral("null", QorvJsonValue.Null()),
                _ => ReadNumber(),
            };
        }

        private JsonSlot ReadArray(int depth)
        {
            position++;
            var first = openValues.Count;
            if (!TryToken(']'))
            {
                do
                {
                    openValues.Add(ReadValue(depth));
                }
                while (TryToken(','));
                Token(']');
            }

            return new JsonSlot(CloseValues(first));
        }

        private JsonSlot ReadObject(int depth)
        {
            position++;
            var first = openValues.Count;
            var shape = TryToken('}') ? JsonShape.Empty : ReadMembers(depth);
            return new JsonSlot(new JsonMembers(shape, CloseValues(first)));
        }

        // While the names repeat those of the last object that began alike, they are known to be distinct and need no table of their own.
        private JsonShape ReadMembers(int depth)
        {
            var firstName = ReadName();
            // The lookup takes a span, so a first name that is already known costs no string.
            if (!shapesByFirstName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(firstName, out var expected))
            {
                return ReadNewShape([firstName.ToString()], depth);
            }

            // At the top of each pass, count names have been read but only count - 1 values; the
            // value read next belongs to the last of those names.
            for (var count = 1; ; count++)
            {
                ReadMemberValue(depth);
                if (!TryToken(','))
                {
                    Token('}');
                    // An object may stop early: with a, b, c expected, {"a":1,"b":2} ends at count
                    // 2 and gets a shape of a and b, while the longer one stays stored.
                    return count == expected.Names.Length ? expected : new JsonShape(Index(expected.Names.AsSpan(0, count)));
                }

                // The length test must come first, as it guards the index. On a mismatch the names
                // so far are indexed again, so that the new name can be checked against them for
                // duplicates.
                if (count == expected.Names.Length || !TryPlainName(expected.Names[count]))
                {
                    return ReadNewShape([.. expected.Names.AsSpan(0, count), ReadName().ToString()], depth);
                }
            }
        }

        /// <summary>Reads the rest of an object, from the value of the last of <paramref name="namesRead"/>.</summary>
        private JsonShape ReadNewShape(ReadOnlySpan<string> namesRead, int depth)
        {
            var indexes = Index(namesRead);
            ReadMemberValue(depth);
            while (TryToken(','))
            {
                AddName(indexes, ReadName().ToString());
                ReadMemberValue(depth);
            }

            Token('}');
            var shape = new JsonShape(indexes);
            // A name that needs an escape could never match the raw text, so such a shape serves
            // its own object only. Storing replaces an earlier shape with the same first name.
            if (shape.IsPlain)
            {
                shapesByFirstName[shape.Names[0]] = shape;
            }

            return shape;
        }

        private static Dictionary<string, int> Index(ReadOnlySpan<string> names)
        {
            var indexes = new Dictionary<string, int>(names.Length);
            foreach (var name in names)
            {
                AddName(indexes, name);
            }

            return indexes;
        }

        /// <summary>
        /// The count before the insertion becomes the index, so indexes follow document order from
        /// 0 and line up with the values.
        /// </summary>
        private static void AddName(Dictionary<string, int> indexes, string name) => BackendContractException.Require(
            indexes.TryAdd(name, indexes.Count), "The backend JSON document contained a duplicate object member.");

        private ReadOnlySpan<char> ReadName() => SkipWhitespace() == '"' ? ReadString().Text : throw Malformed();

        private bool TryPlainName(string name)
        {
            // Finding the closing quote first proves that the slice lies within the text, and also
            // rules out longer names. On failure only whitespace has been passed, so ReadName can
            // read the same name again.
            var matches = SkipWhitespace() == '"' && At(position + name.Length + 1) == '"'
                && text.AsSpan(position + 1, name.Length).SequenceEqual(name);
            position += matches ? name.Length + 2 : 0;
            return matches;
        }

        private void ReadMemberValue(int depth)
        {
            Token(':');
            openValues.Add(ReadValue(depth));
        }

        private JsonSlot[] CloseValues(int first)
        {
            // In [1,[2,3]] the inner array starts at 1, copies out 2 and 3 and cuts the list back
            // to the single 1, after which the outer array adds the inner one as its second value.
            var values = CollectionsMarshal.AsSpan(openValues)[first..].ToArray();
            CollectionsMarshal.SetCount(openValues, first);
            return values;
        }

        private JsonSlot ReadString()
        {
            var start = ++position;
            var run = ReadPlainRun();
            // Without escapes the slot just points into the source, and no text is copied.
            if (Try('"'))
            {
                return JsonSlot.String(text, start, run.Length);
            }

            unescaped.Clear().Append(run);
            while (Try('\\'))
            {
                AppendEscape();
                unescaped.Append(ReadPlainRun());
            }

            // The loop also stops at a control character, a raw surrogate or the end of the text;
            // only a closing quote is accepted here.
            return Try('"') ? JsonSlot.String(unescaped.ToString(), 0, unescaped.Length) : throw Malformed();
        }

        private ReadOnlySpan<char> ReadPlainRun()
        {
            var rest = text.AsSpan(position);
            var length = 0;
            while (length < rest.Length && !NeedsEscape(rest[length]))
            {
                length++;
            }

            position += length;
            return rest[..length];
        }

        private void AppendEscape()
        {
            var unit = At(position++) switch
            {
                '"' => '"',
                '\\' => '\\',
                '/' => '/',
                'b' => '\b',
                'f' => '\f',
                'n' => '\n',
                'r' => '\r',
                't' => '\t',
                'u' => ReadHexUnit(),
                _ => throw Malformed(),
            };
            unescaped.Append(unit);
            if (char.IsSurrogate(unit))
            {
                var low = Try('\\') && Try('u') ? ReadHexUnit() : throw Malformed();
                unescaped.Append(char.IsSurrogatePair(unit, low) ? low : throw Malformed());
            }
        }

        private char ReadHexUnit()
        {
            if (text.Length - position < 4 || text.AsSpan(position, 4).ContainsAnyExcept(ContractText.HexDigits))
            {
                throw Malformed();
            }

            position += 4;
            return (char)ushort.Parse(text.AsSpan(position - 4, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        }

        private JsonSlot ReadNumber()
        {
            // Any character that starts no other value arrives here too, including the end of the
            // text and the bracket in "[1,]"; ReadDigits then refuses it.
            var start = position;
            Try('-');
            // Nothing may follow a leading zero but a fraction or exponent. For "01" the number
            // ends after 0, and the caller refuses the 1 as neither separator nor end.
            if (!Try('0'))
            {
                ReadDigits();
            }

            if (Try('.'))
            {
                ReadDigits();
            }

            if (Try('e') || Try('E'))
            {
                _ = Try('+') || Try('-');
                ReadDigits();
            }

            return JsonSlot.Number(text, start, position - start);
        }

        private void ReadDigits()
        {
            var end = position;
            while (char.IsAsciiDigit(At(end)))
            {
                end++;
            }

            // At least one digit is required, which refuses "-", "1." and "1e".
            position = end > position ? end : throw Malformed();
        }

        private JsonSlot ReadLiteral(string literal, QorvJsonValue value)
        {
            // Only the literal itself is checked; in "truex" the x is left for the caller, which
            // refuses it.
            position += text.AsSpan(position).StartsWith(literal, StringComparison.Ordinal) ? literal.Length : throw Malformed();
            return new JsonSlot(value);
        }

        private void Token(char expected)
        {
            if (!TryToken(expected))
            {
                throw Malformed();
            }
        }

        private bool TryToken(char expected) => SkipWhitespace() == expected && Try(expected);

        private bool Try(char expected)
        {
            if (At(position) != expected)
            {
                return false;
            }

            position++;
            return true;
        }

        /// <summary>Moves to the next token and returns its first character.</summary>
        private char SkipWhitespace()
        {
            char next;
            while ((next = At(position)) is ' ' or '\t' or '\n' or '\r')
            {
                position++;
            }

            return next;
        }

        // Past the end this answers a character that no rule of the grammar accepts.
        private char At(int index) => (uint)index < (uint)text.Length ? text[index] : '\0';
    }
}
