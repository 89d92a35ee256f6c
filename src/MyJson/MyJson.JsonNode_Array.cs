using System.Text;

namespace MyJsonSpace;

public static partial class MyJson
{
    /// <summary>An ordered, growable list of nodes, usable with every list operation.</summary>
    public sealed class JsonNode_Array : List<IJsonNode>, IJsonNode
    {
        /// <inheritdoc/>
        public jsontype type => jsontype.Array;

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
            scan.seed = JsonScanner.ForThisThread.ScanArray(this, JsonScanner.TextOf(scan), scan.seed, 1);

        /// <inheritdoc/>
        public IJsonNode? Get(string? path) => JsonPath.Get(this, path);

        /// <inheritdoc/>
        public IJsonNode GetArrayItem(int index) => this[index];

        /// <inheritdoc/>
        public void AddArrayValue(IJsonNode node) => Add(node);

        /// <inheritdoc/>
        public void AddArrayValue(double value) => Add(new JsonNode_ValueNumber(value));

        /// <inheritdoc/>
        public void AddArrayValue(bool value) => Add(new JsonNode_ValueNumber(value));

        /// <inheritdoc/>
        public void AddArrayValue(string value) => Add(new JsonNode_ValueString(value));

        /// <inheritdoc/>
        public void SetArrayValue(int index, IJsonNode node) => this[index] = node;

        /// <inheritdoc/>
        public void SetArrayValue(int index, double value) => this[index] = new JsonNode_ValueNumber(value);

        /// <inheritdoc/>
        public void SetArrayValue(int index, bool value) => this[index] = new JsonNode_ValueNumber(value);

        /// <inheritdoc/>
        public void SetArrayValue(int index, string value) => this[index] = new JsonNode_ValueString(value);

        /// <inheritdoc/>
        public bool IsNull() => false;

        /// <inheritdoc/>
        public IList<IJsonNode> AsList() => this;

        /// <inheritdoc/>
        public int GetListCount() => Count;

        /// <summary>The compact JSON text of the whole tree.</summary>
        public override string ToString() => NodeWriter.CompactText(this);
    }
}
