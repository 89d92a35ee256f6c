using System.Text;

namespace MyJsonSpace;

public static partial class MyJson
{
    /// <summary>
    /// A number, a boolean (<see cref="isBool"/>, <see cref="value"/> 1 or 0) or null (<see cref="isNull"/>,
    /// <see cref="value"/> 0). Its text is "true"/"false" for a boolean, "null" for null, else the shortest decimal
    /// text that reads back as the same number (3, -12, 2.5, 1E+21).
    /// </summary>
    public sealed class JsonNode_ValueNumber : IJsonNode
    {
        /// <summary>The number 0.</summary>
        public JsonNode_ValueNumber()
        {
        }

        /// <summary>The plain number <paramref name="value"/>.</summary>
        public JsonNode_ValueNumber(double value)
        {
            this.value = value;
        }

        /// <summary>The boolean <paramref name="value"/> (value 1 or 0).</summary>
        public JsonNode_ValueNumber(bool value)
        {
            SetValue(value);
        }

        /// <summary>The number; 1 or 0 for a boolean, 0 for null. Setting it leaves <see cref="isBool"/> and
        /// <see cref="isNull"/> as they are; <see cref="SetValue(double)"/> makes a plain number.</summary>
        public double value { get; set; }

        /// <summary>Whether this node is a boolean.</summary>
        public bool isBool { get; private set; }

        /// <summary>Whether this node is null.</summary>
        public bool isNull { get; private set; }

        /// <inheritdoc/>
        public jsontype type => jsontype.Value_Number;

        /// <summary>
        /// True when <see cref="value"/> truncated to an integer is not 0, whatever <see cref="isBool"/> says; a
        /// missing node is false. Because of it, a variable of this type handed to <c>AddArrayValue</c>,
        /// <c>SetArrayValue</c> or <c>SetDictValue</c> needs a cast to <see cref="IJsonNode"/> to pick the node overload.
        /// </summary>
        public static implicit operator bool(JsonNode_ValueNumber? node) => node is not null && node.Truthy;

        private bool Truthy => (long)value != 0;

        /// <inheritdoc/>
        public void ConvertToString(StringBuilder sb) => NodeWriter.WriteNumber(sb, this);

        /// <inheritdoc/>
        public void ConvertToStringPhp(StringBuilder sb) => NodeWriter.WriteNumber(sb, this);

        /// <inheritdoc/>
        public void ConvertToStringWithFormat(StringBuilder sb, int spacesub) => NodeWriter.WriteNumber(sb, this);

        /// <inheritdoc/>
        public void ConvertToStringPhpWithFormat(StringBuilder sb, int spacesub) => NodeWriter.WriteNumber(sb, this);

        /// <inheritdoc/>
        public void Scan(ScanObj scan) =>
            scan.seed = JsonScanner.ScanNumber(this, JsonScanner.TextOf(scan), scan.seed);

        /// <inheritdoc/>
        public IJsonNode? Get(string? path) => JsonPath.Get(this, path);

        /// <inheritdoc/>
        public void SetValue(double value) => Set(value, isBool: false, isNull: false);

        /// <inheritdoc/>
        public void SetValue(bool value) => Set(value ? 1 : 0, isBool: true, isNull: false);

        /// <inheritdoc/>
        public double AsDouble() => isBool || isNull ? throw ValueTypeDiffers() : value;

        /// <inheritdoc/>
        public int AsInt() => isBool || isNull ? -1 : (int)value;

        /// <inheritdoc/>
        public ulong AsUlong()
        {
            if (isBool || isNull)
                return 1;
            return value >= 0 ? (ulong)value : unchecked((ulong)(long)value);
        }

        /// <inheritdoc/>
        public bool AsBool() => isBool ? Truthy : throw ValueTypeDiffers();

        /// <inheritdoc/>
        public bool IsNull() => isNull;

        /// <summary>"true", "false", "null" or the number's decimal text.</summary>
        public override string ToString() => NodeWriter.NumberText(this);

        internal void Set(double value, bool isBool, bool isNull)
        {
            this.value = value;
            this.isBool = isBool;
            this.isNull = isNull;
        }

        private static InvalidCastException ValueTypeDiffers() => new("Value type 不同");
    }
}
