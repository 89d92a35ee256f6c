namespace Game.Hotfix;

/// <summary>The HTTP body of a JSON request: one member holding the encoded request text.</summary>
public sealed class PayloadEnvelope
{
    /// <summary>The encoded request record; "" for a request without a record.</summary>
    public string payload = "";
}
