using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace MyJsonSpace;

public static partial class MyJson
{
    /// <summary>
    /// A text. Writers quote it, putting a backslash before every backslash and double quote and nothing else;
    /// <see cref="ToString"/> gives the text itself.
    /// </summary>
    public sealed class JsonNode_ValueString : IJsonNode
    {
        private string _value = "";

        /// <summary>The empty text.</summary>
        public JsonNode_ValueString()
        {
        }

        /// <summary>The text <paramref name="value"/> (null reads as the empty text).</summary>
        public JsonNode_ValueString(string? value)
        {
            this.value = value;
        }

        /// <summary>The text; never null (setting null stores the empty text).</summary>
        [AllowNull]
        public string value
        {
            get => _value;
            set => _value = value ?? "";
        }

        /// <inheritdoc/>
        public jsontype type => jsontype.Value_String;

        /// <inheritdoc/>
        public void ConvertToString(StringBuilder sb) => NodeWriter.WriteQuoted(sb, _value);

        /// <inheritdoc/>
        public void ConvertToStringPhp(StringBuilder sb) => NodeWriter.WriteQuoted(sb, _value);

        /// <inheritdoc/>
        public void ConvertToStringWithFormat(StringBuilder sb, int spacesub) => NodeWriter.WriteQuoted(sb, _value);

        /// <inheritdoc/>
        public void ConvertToStringPhpWithFormat(StringBuilder sb, int spacesub) => NodeWriter.WriteQuoted(sb, _value);

        /// <inheritdoc/>
        public void Scan(ScanObj scan) =>
            scan.seed = JsonScanner.ForThisThread.ScanString(this, JsonScanner.TextOf(scan), scan.seed);

        /// <inheritdoc/>
        public IJsonNode? Get(string? path) => JsonPath.Get(this, path);

        /// <inheritdoc/>
        public void SetValue(string value) => this.value = value;

        /// <inheritdoc/>
        public bool IsNull()
        {
            ReadOnlySpan<char> trimmed = _value.AsSpan().Trim();
            return trimmed.IsEmpty || trimmed.Equals("null", StringComparison.OrdinalIgnoreCase);
        }

        /// <inheritdoc/>
        public string AsString() => _value;

        /// <summary>The text itself, without quotes or escapes.</summary>
        public override string ToString() => _value;
    }
}
