/*
 * Turns JSON text into typed records and reports trouble by file, field, rule and line. Read
 * fetches the text through ReadText and hands it to Parse, which deserializes with one frozen
 * Options object and its converters for vectors, colours and enum names. When that throws a
 * JsonException, FromJson works out the cause from its message, path and position and rebuilds it
 * as a DataFileException. DataCheck raises the same exception type for values that parse but break
 * a rule.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Holdout.Engine.Rendering;

namespace Holdout.Game.Frame;

/// <summary>
/// A data file that cannot be used: names the file (relative to the data folder), the field
/// ("wave[3].enemiesAmount", empty for the file as a whole), the rule it breaks and, when known, the line.
/// </summary>
public sealed class DataFileException : Exception
{
    public string File { get; }
    public string Field { get; }
    public string Rule { get; }
    /// <summary>1-based line of the file, 0 when the error is about a value rather than the text.</summary>
    public int Line { get; }

    public DataFileException(string file, string field, string rule, int line = 0, Exception? inner = null)
        : base(Format(file, field, rule, line), inner)
    {
        File = file;
        Field = field;
        Rule = rule;
        Line = line;
    }

    private static string Format(string file, string field, string rule, int line)
    {
        var where = line > 0 ? $"{file}, line {line}" : file;
        return field.Length > 0 ? $"{where}: {field}: {rule}" : $"{where}: {rule}";
    }
}

/// <summary>
/// Reads the game's JSON data files. Records keep public fields named as in the data; unknown fields,
/// wrong types and malformed text are refused with a <see cref="DataFileException"/>.
/// </summary>
public static class DataFile
{
    /// <summary>The shipped data folder, next to the game's assembly.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Data");

    internal static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            AllowDuplicateProperties = false,
        };
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new ColorConverter());
        o.Converters.Add(new NameEnumConverterFactory());
        // Freezing also installs the default reflection resolver; none is set above, and freezing
        // without one would throw. Changing the shared options afterwards throws, so further
        // converters must be added before this line.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>Parses <paramref name="json"/> as a <typeparamref name="T"/>; <paramref name="file"/> names it in errors.</summary>
    public static T Parse<T>(string file, string json) where T : class
    {
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (JsonException e)
        {
            throw FromJson(file, e, json);
        }
        // The literal null is valid JSON and deserializes without an exception, so it has to be
        // refused separately.
        return value ?? throw new DataFileException(file, "", "the file holds null instead of an object");
    }

    /// <summary>Reads and parses <paramref name="relativePath"/> (forward slashes) under <paramref name="directory"/>.</summary>
    public static T Read<T>(string directory, string relativePath) where T : class
        => Parse<T>(relativePath, ReadText(directory, relativePath));

    /// <summary>
    /// A missing file or folder raises an IOException, so it too surfaces as a DataFileException,
    /// with the relative path but no field or line. Exceptions of other kinds pass through
    /// unchanged.
    /// </summary>
    internal static string ReadText(string directory, string relativePath)
    {
        var full = Path.Combine(directory, relativePath.Replace('/', Path.DirectorySeparatorChar));
        try
        {
            return System.IO.File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(relativePath, "", $"cannot be read from {directory}: {e.Message}", 0, e);
        }
    }

    /// <summary>"$.wave[3].enemiesAmount" → "wave[3].enemiesAmount"; "$" → "".</summary>
    internal static string FieldOf(string? jsonPath)
    {
        if (string.IsNullOrEmpty(jsonPath) || jsonPath == "$") return "";
        // A root that is a list has no dot after the dollar sign: "$[2].hp" becomes "[2].hp".
        var p = jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..]
            : jsonPath.StartsWith('$') ? jsonPath[1..] : jsonPath;
        return p;
    }

    /// <summary>
    /// These patterns depend on the wording of System.Text.Json's messages, since a JsonException
    /// carries no error code. If the wording differs, FromJson falls through to its general cases
    /// and the error is still reported, only less precisely. This one cuts off the position tail,
    /// which FromJson takes from the exception's properties instead.
    /// </summary>
    private static readonly Regex Suffix = new(@"\s*(Path: .*|LineNumber: .*)$", RegexOptions.Compiled | RegexOptions.Singleline);
    /// <summary>
    /// Captures the type name without the sentence's full stop: "... converted to System.Int32."
    /// yields "System.Int32", the form Describe and the whole-number test compare with.
    /// </summary>
    private static readonly Regex ConvertTo = new(@"^The JSON value could not be converted to ([^.\s]+(?:\.[^.\s]+)*)\.?", RegexOptions.Compiled);
    private static readonly Regex Unmapped = new(@"^The JSON property '([^']*)' could not be mapped", RegexOptions.Compiled);
    private static readonly Regex Duplicate = new(@"^Duplicate property '([^']*)'", RegexOptions.Compiled);
    /// <summary>
    /// Captures just the first name of the list, so a record lacking several fields is reported one
    /// field at a time.
    /// </summary>
    private static readonly Regex Missing = new(@"missing required properties including: '([^']*)'", RegexOptions.Compiled);

    private static DataFileException FromJson(string file, JsonException e, string json)
    {
        // The exception counts lines from 0, DataFileException from 1: 11 becomes 12, and 0 is
        // left to mean an unknown line.
        int line = e.LineNumber is long l ? (int)l + 1 : 0;
        string message = Suffix.Replace(e.Message, "").Trim();
        string field = FieldOf(e.Path);

        var unmapped = Unmapped.Match(message);
        if (unmapped.Success)
            return new DataFileException(file, field, $"unknown field '{unmapped.Groups[1].Value}'", line, e);

        var duplicate = Duplicate.Match(message);
        if (duplicate.Success)
            return new DataFileException(file, field, $"is given twice; keep one '{duplicate.Groups[1].Value}'", line, e);

        var missing = Missing.Match(message);
        if (missing.Success)
        {
            var name = missing.Groups[1].Value;
            // The path is taken as that of the object lacking the field, so the name is appended:
            // "wave[3]" and "hp" give "wave[3].hp".
            return new DataFileException(file, field.Length > 0 ? field + "." + name : name, "is required", line, e);
        }

        var convert = ConvertTo.Match(message);
        if (convert.Success)
        {
            string type = convert.Groups[1].Value;
            // a number where a whole number goes: say what is wrong with it
            if (type is "System.Int32" or "System.Int64" && NumberAt(json, e) is { } text
                && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
            {
                if (d != Math.Floor(d))
                    return new DataFileException(file, field, $"expected a whole number, found {text}", line, e);
                if (d > int.MaxValue || d < int.MinValue)
                    return new DataFileException(file, field, $"{text} is too large for a whole number (at most {int.MaxValue})", line, e);
            }
            return new DataFileException(file, field, $"expected {Describe(type)}", line, e);
        }

        // Errors of the text itself come from the reader and have no path.
        if (e.Path is null || e.InnerException is not null)
            return new DataFileException(file, field, $"malformed JSON: {message}", line, e);
        // Messages thrown by the converters below, such as "expected finite numbers [x, y, z]",
        // match no pattern and have no inner exception, so they become the rule as they stand.
        // Errors in the text itself are wrapped by the serializer with the reader's exception
        // inside, which the test above relies on.
        return new DataFileException(file, field, message, line, e);
    }

    /// <summary>The number the reader stopped at: the error's position is just after it.</summary>
    private static string? NumberAt(string json, JsonException e)
    {
        if (e.LineNumber is not long line || e.BytePositionInLine is not long end) return null;
        var lines = json.Split('\n');
        if (line >= lines.Length) return null;
        var text = lines[line];
        // positions count UTF-8 bytes; the data's numbers sit on lines of plain ASCII in practice
        int stop = (int)Math.Min(end, text.Length), start = stop;
        while (start > 0 && (char.IsAsciiDigit(text[start - 1]) || text[start - 1] is '-' or '+' or '.' or 'e' or 'E')) start--;
        // For the line "hp": 3.5, the position is 9 and start walks back to 6, giving 3.5. After a
        // quoted value the preceding character is a quote, nothing is collected, and null sends
        // FromJson to its general message.
        return start < stop ? text[start..stop] : null;
    }

    /// <summary>
    /// A list's type name continues with its item type, so it is matched by its beginning. A type
    /// no earlier arm matches is described as an object.
    /// </summary>
    private static string Describe(string typeName) => typeName switch
    {
        "System.Int32" or "System.Int64" => "a whole number",
        "System.Single" or "System.Double" => "a number",
        "System.Boolean" => "true or false",
        "System.String" => "a text in quotes",
        _ when typeName.StartsWith("System.Collections.Generic.List", StringComparison.Ordinal) => "a list [ ... ]",
        _ => "an object { ... }",
    };

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[3];
            ReadNumbers(ref reader, v, "[x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[2];
            // The message calls the second number z, but it is stored in Y, so code using the
            // vector must read Y as z. Write keeps the same order.
            ReadNumbers(ref reader, v, "[x, z]");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteEndArray();
        }
    }

    /// <summary>
    /// Fills the whole span or throws. The reader must stand on the opening bracket and is left on
    /// the closing one, where the serializer expects a converter to stop. The span is scoped
    /// because callers pass stack memory, which the compiler would otherwise assume the reader
    /// could keep.
    /// </summary>
    private static void ReadNumbers(ref Utf8JsonReader reader, scoped Span<float> into, string shape)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"expected {into.Length} numbers {shape}");
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The count is tested before storing, so a fourth number for a 3-vector is refused
            // here instead of indexing past the span.
            if (reader.TokenType != JsonTokenType.Number || n >= into.Length)
                throw new JsonException($"expected {into.Length} numbers {shape}");
            float f = reader.GetSingle();
            // A literal beyond float's range, such as 1e99, can come back as infinity rather than
            // fail.
            if (!float.IsFinite(f)) throw new JsonException($"expected finite numbers {shape}");
            into[n++] = f;
        }
        // Too few numbers show only once the array has closed: [1, 2] for a 3-vector ends with n
        // at 2.
        if (n != into.Length) throw new JsonException($"expected {into.Length} numbers {shape}, found {n}");
    }

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // A token that is not a string leaves s null, and the message then names its kind: a
            // number gives "found number".
            string? s = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            if (s is null || s.Length == 0 || s[0] != '#' || !Color.TryParseHtml(s, out var c))
                throw new JsonException($"expected a colour \"#RRGGBB\", found {(s is null ? reader.TokenType.ToString().ToLowerInvariant() : "\"" + s + "\"")}");
            return c;
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            // Clamping keeps a channel to two hex digits: 1.2 would otherwise become 306 and print
            // as 132. 0.5 gives 127.5, which rounds to 128 and prints as 80.
            static int B(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
            var s = string.Create(CultureInfo.InvariantCulture, $"#{B(value.r):X2}{B(value.g):X2}{B(value.b):X2}");
            // Alpha is compared after rounding, so 0.999 counts as opaque. Opaque red is
            // "#FF0000", at half alpha "#FF000080".
            if (B(value.a) != 255) s += B(value.a).ToString("X2", CultureInfo.InvariantCulture);
            writer.WriteStringValue(s);
        }
    }

    /// <summary>Enums of the game's data are written by name, first letter lower case ("hayBale", "c4").</summary>
    private sealed class NameEnumConverterFactory : JsonConverterFactory
    {
        /// <summary>
        /// Enums from other namespaces keep the serializer's default handling. Comparing with true
        /// turns the null of a type without a namespace into false.
        /// </summary>
        public override bool CanConvert(Type typeToConvert)
            => typeToConvert.IsEnum && typeToConvert.Namespace?.StartsWith("Holdout.Game", StringComparison.Ordinal) == true;

        /// <summary>
        /// The enum type is known only at run time, so the generic converter is built by
        /// reflection, which needs its parameterless constructor.
        /// </summary>
        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
            => (JsonConverter)Activator.CreateInstance(typeof(NameEnumConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class NameEnumConverter<T> : JsonConverter<T> where T : struct, Enum
    {
        /// <summary>
        /// Built once per enum type, and through DataName, so Read accepts the names Write
        /// produces.
        /// </summary>
        private static readonly (string name, T value)[] Names =
            Enum.GetValues<T>().Select(v => (DataName(v.ToString()), v)).ToArray();

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            string? s = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            // Case is ignored, so "HayBale" and "hayBale" both match. A number leaves s null,
            // matches no name and ends in the error.
            foreach (var (name, value) in Names)
                if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) return value;
            var known = string.Join(", ", Names.Select(n => n.name));
            throw new JsonException(s is null
                ? $"expected one of: {known}"
                : $"unknown value \"{s}\"; expected one of: {known}");
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
            => writer.WriteStringValue(DataName(value.ToString()));
    }

    /// <summary>The name a data file uses for an enum member: "HayBale" → "hayBale".</summary>
    public static string DataName(string memberName)
        => memberName.Length == 0 ? memberName : char.ToLowerInvariant(memberName[0]) + memberName[1..];
}

/// <summary>Throws <see cref="DataFileException"/>s for one file; validation stops at the first broken rule.</summary>
internal readonly struct DataCheck(string file)
{
    public string File => file;

    /// <summary>
    /// Builds the exception without throwing it, for places that need a throw expression, as in
    /// Required; Fail throws it as a statement.
    /// </summary>
    public DataFileException Error(string field, string rule) => new(file, field, rule);

    public void Fail(string field, string rule) => throw Error(field, rule);

    public void NotNegative(int value, string field)
    {
        if (value < 0) Fail(field, $"must not be negative, found {value}");
    }

    public void Positive(float value, string field)
    {
        // Comparisons with NaN are false, which the negation turns into a failure; IsFinite
        // catches infinity.
        if (!(value > 0) || !float.IsFinite(value)) Fail(field, $"must be greater than 0, found {Num(value)}");
    }

    public void NotNegative(float value, string field)
    {
        // Unlike Positive this lets 0 through; NaN and infinity are still refused.
        if (!(value >= 0) || !float.IsFinite(value)) Fail(field, $"must not be negative, found {Num(value)}");
    }

    public T Required<T>(T? value, string field) where T : class
        => value ?? throw Error(field, "is required");

    /// <summary>
    /// Keeps at most three decimals and a dot in every culture: 1.23456 prints as 1.235.
    /// </summary>
    public static string Num(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
