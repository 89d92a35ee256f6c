using System.Text;

namespace MyJsonSpace;

public static partial class MyJson
{
    /// <summary>
    /// A map from key to node, usable with every map operation. Members are enumerated in the order they were added;
    /// replacing a member keeps its place, removing one keeps the order of the others.
    /// </summary>
    public sealed partial class JsonNode_Object
        : IDictionary<string, IJsonNode>, IReadOnlyDictionary<string, IJsonNode>, IJsonNode
    {
        /// <inheritdoc/>
        public jsontype type => jsontype.Object;

        /// <inheritdoc/>
        public void ConvertToString(StringBuilder sb) => NodeWriter.WriteRoot(sb, this, NodeWriter.Form.Json, 0);

        /// <inheritdoc/>
        public void ConvertToStringPhp(StringBuilder sb) => NodeWriter.WriteRoot(sb, this, NodeWriter.Form.Php, 0);

        /// <inheritdoc/>
        public void ConvertToStringWithFormat(StringBuilder sb, int spacesub) =>
            NodeWriter.WriteRoot(sb, this, NodeWriter.Form.IndentedJson, spacesub);

        /// <inheritdoc/>
        public void ConvertToStringPhpWithFormat(StringBuilder sb, int spacesub) =>
            NodeWriter.WriteRoot(sb, this, NodeWriter.Form.IndentedPhp, spacesub);

        /// <inheritdoc/>
        public void Scan(ScanObj scan) =>
            scan.seed = JsonScanner.ForThisThread.ScanObject(this, JsonScanner.TextOf(scan), scan.seed, 1);

        /// <inheritdoc/>
        public IJsonNode? Get(string? path) => JsonPath.Get(this, path);

        /// <inheritdoc/>
        public IJsonNode GetDictItem(string key) => this[key];

        /// <inheritdoc/>
        public void SetDictValue(string key, IJsonNode node) => this[key] = node;

        /// <inheritdoc/>
        public void SetDictValue(string key, double value) => this[key] = new JsonNode_ValueNumber(value);

        /// <inheritdoc/>
        public void SetDictValue(string key, bool value) => this[key] = new JsonNode_ValueNumber(value);

        /// <inheritdoc/>
        public void SetDictValue(string key, string value) => this[key] = new JsonNode_ValueString(value);

        /// <inheritdoc/>
        public bool IsNull() => false;

        /// <inheritdoc/>
        public IDictionary<string, IJsonNode> asDict() => this;

        /// <inheritdoc/>
        public bool HaveDictItem(string key) => ContainsKey(key);

        /// <summary>The compact JSON text of the whole tree.</summary>
        public override string ToString() => NodeWriter.CompactText(this);
    }
}
