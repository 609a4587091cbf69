/*
 * Splits a JSON document into byte ranges so that the mutator can cut out or replace one key or
 * value without parsing and rewriting the rest. Scan walks the bytes once and lists tokens in the
 * order they start, a container before its contents. It checks no grammar, as its input is
 * expected to be valid JSON, but its bounds checks keep it inside the buffer on cut-off text.
 */
namespace Chromavelle.Fuzz;

public enum JsonTokenKind
{
    Key,
    String,
    Number,
    Literal,
    Object,
    Array,
}

/// <summary>A value or key of a valid JSON document, by byte range; containers span to their closing bracket.</summary>
public readonly record struct JsonToken(JsonTokenKind Kind, int Start, int End)
{
    public bool IsValue => Kind != JsonTokenKind.Key;

    public bool IsScalar => Kind is JsonTokenKind.String or JsonTokenKind.Number or JsonTokenKind.Literal;

    /// <summary>
    /// For {"a":[1]} this gives Object 0 to 9, Key 1 to 4, Array 5 to 8 and Number 6 to 7, with End
    /// exclusive.
    /// </summary>
    public static List<JsonToken> Scan(ReadOnlySpan<byte> json)
    {
        var tokens = new List<JsonToken>();
        var open = new Stack<(int Index, int Start)>();
        // A UTF-8 byte order mark is stepped over, but offsets still count from the start of the
        // array, so callers can slice the original bytes.
        int i = json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        while (i < json.Length)
        {
            byte b = json[i];
            switch (b)
            {
                case (byte)'"':
                    int end = i + 1;
                    while (end < json.Length && json[end] != '"')
                    {
                        // A backslash takes the next byte with it, so an escaped quote does not
                        // end the string. This can step past the end of cut-off text, which the
                        // Min below corrects.
                        end += json[end] == '\\' ? 2 : 1;
                    }

                    end = Math.Min(end + 1, json.Length);
                    int next = end;
                    // Only a colon after the closing quote, with optional whitespace between,
                    // tells a key from a string value.
                    while (next < json.Length && json[next] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')
                    {
                        next++;
                    }

                    tokens.Add(new JsonToken(next < json.Length && json[next] == ':' ? JsonTokenKind.Key : JsonTokenKind.String, i, end));
                    i = end;
                    continue;
                case (byte)'{' or (byte)'[':
                    open.Push((tokens.Count, i));
                    // Added at the opening bracket to keep the list in start order; the End given
                    // here is provisional until the closing bracket replaces it.
                    tokens.Add(new JsonToken(b == '{' ? JsonTokenKind.Object : JsonTokenKind.Array, i, i + 1));
                    break;
                case (byte)'}' or (byte)']':
                    if (open.Count > 0)
                    {
                        var (index, start) = open.Pop();
                        tokens[index] = tokens[index] with { End = i + 1 };
                    }

                    break;
                case (byte)'-' or (>= (byte)'0' and <= (byte)'9'):
                    int numberEnd = i;
                    while (numberEnd < json.Length && (char.IsAsciiDigit((char)json[numberEnd]) || json[numberEnd] is (byte)'-' or (byte)'+' or (byte)'.' or (byte)'e' or (byte)'E'))
                    {
                        numberEnd++;
                    }

                    tokens.Add(new JsonToken(JsonTokenKind.Number, i, numberEnd));
                    i = numberEnd;
                    // Continues the outer loop with i already on the byte after the token,
                    // skipping the increment at the bottom.
                    continue;
                case (byte)'t' or (byte)'f' or (byte)'n':
                    int literalEnd = i;
                    while (literalEnd < json.Length && char.IsAsciiLetterLower((char)json[literalEnd]))
                    {
                        literalEnd++;
                    }

                    tokens.Add(new JsonToken(JsonTokenKind.Literal, i, literalEnd));
                    i = literalEnd;
                    continue;
            }

            i++;
        }

        return tokens;
    }
}
