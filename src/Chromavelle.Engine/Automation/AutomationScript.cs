/*
 * Turns script text into an ordered list of typed ScriptLine records and carries none of them out.
 * Load reads a file and hands its text to Parse, which walks the physical lines, skips blanks and
 * comments, and passes the rest to ParseLine. ParseLine looks up the action, reads the timing and
 * finger fields shared by all actions, then the fields that action needs, through a LineReader.
 * The first bad line ends parsing with an AutomationScriptException naming source and line, so a
 * script is never returned half parsed.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Chromavelle.Engine.Input;

namespace Chromavelle.Engine.Automation;

/// <summary>A parsed script: one JSON object per line; blank lines and lines starting with # or // are skipped.</summary>
public sealed class AutomationScript
{
    /// <summary>
    /// Matching is case-sensitive, so "clicknode" is unknown. The keys also form the list in the
    /// unknown-action error. A new kind needs an entry here to be reachable, and a case in
    /// ParseLine if it takes fields of its own.
    /// </summary>
    private static readonly Dictionary<string, ScriptActionKind> s_actions = new(StringComparer.Ordinal)
    {
        ["down"] = ScriptActionKind.Down,
        ["move"] = ScriptActionKind.Move,
        ["up"] = ScriptActionKind.Up,
        ["click"] = ScriptActionKind.Click,
        ["drag"] = ScriptActionKind.Drag,
        ["clickNode"] = ScriptActionKind.ClickNode,
        ["wheel"] = ScriptActionKind.Wheel,
        ["key"] = ScriptActionKind.Key,
        ["keyDown"] = ScriptActionKind.KeyDown,
        ["keyUp"] = ScriptActionKind.KeyUp,
        ["type"] = ScriptActionKind.Type,
        ["dropFiles"] = ScriptActionKind.DropFiles,
        ["tapTexture"] = ScriptActionKind.TapTexture,
        ["screenshot"] = ScriptActionKind.Screenshot,
        ["dump"] = ScriptActionKind.Dump,
        ["waitFor"] = ScriptActionKind.WaitFor,
        ["log"] = ScriptActionKind.Log,
        ["mark"] = ScriptActionKind.Mark,
        ["setDate"] = ScriptActionKind.SetDate,
        ["quit"] = ScriptActionKind.Quit,
        ["resize"] = ScriptActionKind.Resize,
    };

    private AutomationScript(string source, IReadOnlyList<ScriptLine> lines)
    {
        Source = source;
        Lines = lines;
    }

    /// <summary>
    /// The path given to Load, or the label given to Parse; parse errors carry the same text.
    /// </summary>
    public string Source { get; }

    /// <summary>
    /// In file order without the skipped lines, so an index here is not a line number; use
    /// ScriptLine.LineNumber for that.
    /// </summary>
    public IReadOnlyList<ScriptLine> Lines { get; }

    public static AutomationScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AutomationScriptException(path, 0, $"cannot read the script: {ex.Message}");
        }

        return Parse(text, path);
    }

    public static AutomationScript Parse(string text, string source = "script")
    {
        var lines = new List<ScriptLine>();
        var raw = text.Split('\n');
        long lastFrame = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            // Trim also removes the '\r' that splitting on '\n' leaves behind in files with
            // Windows line endings.
            var line = raw[i].Trim();
            if (line.Length == 0 || line.StartsWith('#') || line.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }

            // Skipped lines still advance i, so i + 1 matches what an editor shows.
            var parsed = ParseLine(line, i + 1, source);
            // Only lines with an absolute frame take part in the order check; delayed lines
            // between them are ignored. Equal frames pass: 5, 5, 8 is accepted, while 5, 8, 6
            // fails at the 6.
            if (parsed.Frame is long frame)
            {
                if (frame < lastFrame)
                {
                    throw new AutomationScriptException(source, i + 1, $"frame {frame} comes before frame {lastFrame} of an earlier line.");
                }

                lastFrame = frame;
            }

            lines.Add(parsed);
        }

        return new AutomationScript(source, lines);
    }

    private static ScriptLine ParseLine(string text, int number, string source)
    {
        JsonObject obj;
        try
        {
            // The cast yields null for an array, a bare value or the literal null, all of which
            // are rejected here. This exception is not a JsonException, so the catch below leaves
            // its message intact.
            obj = JsonNode.Parse(text) as JsonObject ?? throw new AutomationScriptException(source, number, "a line must be one JSON object.");
        }
        catch (JsonException ex)
        {
            throw new AutomationScriptException(source, number, $"not valid JSON ({ex.Message}).");
        }

        var reader = new LineReader(obj, number, source);
        var actionName = reader.String("action") ?? throw reader.Error("missing \"action\".");
        if (!s_actions.TryGetValue(actionName, out var action))
        {
            throw reader.Error($"unknown action \"{actionName}\"; known: {string.Join(", ", s_actions.Keys)}.");
        }

        // Properties that no reader asks for are ignored, so a misspelt optional name such as
        // "delayFrame" raises no error.
        var line = new ScriptLine(number, action)
        {
            Frame = reader.OptionalLong("frame", min: 1),
            DelaySeconds = reader.OptionalDouble("delay", min: 0),
            DelayFrames = (int?)reader.OptionalLong("delayFrames", min: 0),
            Finger = (int)(reader.OptionalLong("finger", min: 0) ?? 0),
        };

        // Zero counts as given: "frame": 3 with "delay": 0 makes two timings and is rejected. A
        // JSON null counts as absent.
        int timings = (line.Frame is null ? 0 : 1) + (line.DelaySeconds is null ? 0 : 1) + (line.DelayFrames is null ? 0 : 1);
        if (timings > 1)
        {
            throw reader.Error("give only one of \"frame\", \"delay\" and \"delayFrames\".");
        }

        // A kind without a case, such as Quit, keeps just the shared fields.
        switch (action)
        {
            case ScriptActionKind.Down or ScriptActionKind.Move or ScriptActionKind.Up or ScriptActionKind.Click or ScriptActionKind.TapTexture:
                line = line with { X = reader.Float("x"), Y = reader.Float("y") };
                break;
            case ScriptActionKind.Drag:
                line = line with
                {
                    X = reader.Float("x"),
                    Y = reader.Float("y"),
                    ToX = reader.Float("toX"),
                    ToY = reader.Float("toY"),
                    Frames = (int)(reader.OptionalLong("frames", min: 1) ?? 10),
                };
                break;
            case ScriptActionKind.Wheel:
                line = line with { X = reader.Float("x"), Y = reader.Float("y"), Delta = reader.Float("delta") };
                break;
            case ScriptActionKind.ClickNode:
                line = line with { Path = reader.RequiredString("path") };
                break;
            case ScriptActionKind.Key or ScriptActionKind.KeyDown or ScriptActionKind.KeyUp:
                var keyName = reader.RequiredString("key");
                line = line with
                {
                    Key = Enum.TryParse<Key>(keyName, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key)
                        ? key
                        : throw reader.Error($"unknown key \"{keyName}\"."),
                };
                break;
            case ScriptActionKind.Type:
                // Uses String instead of RequiredString because typing a single space is valid;
                // only missing or empty text fails.
                line = line with { Text = reader.String("text") is { Length: > 0 } typed ? typed : throw reader.Error("missing \"text\".") };
                break;
            case ScriptActionKind.DropFiles:
                line = line with { Paths = reader.StringList("paths") };
                break;
            case ScriptActionKind.Screenshot or ScriptActionKind.Dump:
                line = line with { Path = reader.RequiredString("path") };
                break;
            case ScriptActionKind.WaitFor:
                var state = reader.RequiredString("state");
                if (!state.Contains('.', StringComparison.Ordinal))
                {
                    throw reader.Error("\"state\" must be provider.field, e.g. \"coloring.paintedRegions\".");
                }

                // The indexer returns null both for a missing property and for an explicit null.
                // ContainsKey separates them, so a script can wait for a value to be null.
                if (!obj.ContainsKey("equals"))
                {
                    throw reader.Error("waitFor needs \"equals\".");
                }

                // A JsonNode can have only one parent; the clone has none, so it can be placed in
                // another tree and does not keep this line's object alive.
                line = line with { State = state, EqualsValue = obj["equals"]?.DeepClone(), Timeout = reader.OptionalDouble("timeout", min: 0) ?? 10 };
                break;
            case ScriptActionKind.Log:
                line = line with { Message = reader.RequiredString("message") };
                break;
            case ScriptActionKind.Resize:
                line = line with
                {
                    Width = (int)(reader.OptionalLong("width", min: 1) ?? throw reader.Error("missing \"width\".")),
                    Height = (int)(reader.OptionalLong("height", min: 1) ?? throw reader.Error("missing \"height\".")),
                };
                break;
            case ScriptActionKind.Mark:
                // The mark's name travels in Message, the property log lines use too.
                line = line with { Message = reader.RequiredString("name") };
                break;
            case ScriptActionKind.SetDate:
                var dateText = reader.RequiredString("date");
                line = line with
                {
                    Date = DateOnly.TryParseExact(dateText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                        ? date
                        : throw reader.Error($"\"date\" must be yyyy-MM-dd, not \"{dateText}\"."),
                };
                break;
        }

        return line;
    }

    /// <summary>
    /// Bundles the line's object with its position so that every error raised while reading fields
    /// names the right line.
    /// </summary>
    private readonly struct LineReader(JsonObject obj, int number, string source)
    {
        public AutomationScriptException Error(string reason) => new(source, number, reason);

        /// <summary>
        /// Returns null for both a missing property and a JSON null; a value of another type throws
        /// instead of being converted.
        /// </summary>
        public string? String(string name) => obj[name] switch
        {
            null => null,
            JsonValue v when v.TryGetValue(out string? s) => s,
            _ => throw Error($"\"{name}\" must be a string."),
        };

        public string RequiredString(string name)
        {
            var s = String(name);
            return string.IsNullOrWhiteSpace(s) ? throw Error($"missing \"{name}\".") : s;
        }

        public List<string> StringList(string name)
        {
            if (obj[name] is not JsonArray array || array.Count == 0)
            {
                throw Error($"\"{name}\" must be a list of one or more strings.");
            }

            var list = new List<string>(array.Count);
            foreach (var item in array)
            {
                list.Add(item is JsonValue v && v.TryGetValue(out string? s) && !string.IsNullOrWhiteSpace(s)
                    ? s
                    : throw Error($"\"{name}\" must hold only non-empty strings."));
            }

            return list;
        }

        public float Float(string name)
        {
            // The lowest double as minimum lets every finite number through, negatives included.
            var d = OptionalDouble(name, double.MinValue) ?? throw Error($"missing \"{name}\".");
            return (float)d;
        }

        public double? OptionalDouble(string name, double min)
        {
            if (obj[name] is not { } node)
            {
                return null;
            }

            // A quoted number such as "5" is a JSON string and fails here.
            if (node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d))
            {
                return d >= min ? d : throw Error($"\"{name}\" must be at least {min.ToString(CultureInfo.InvariantCulture)}.");
            }

            throw Error($"\"{name}\" must be a number.");
        }

        public long? OptionalLong(string name, long min)
        {
            var d = OptionalDouble(name, min);
            if (d is null)
            {
                return null;
            }

            // Checks the value, not the spelling: 3.0 is accepted as 3, while 3.5 fails. The
            // minimum was tested first, so 0.5 with a minimum of 1 reports the minimum instead.
            return d == Math.Floor(d.Value) && d <= long.MaxValue ? (long)d : throw Error($"\"{name}\" must be a whole number.");
        }
    }
}
