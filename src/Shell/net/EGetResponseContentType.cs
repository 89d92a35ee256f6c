namespace Game.Hotfix;

/// <summary>How a successful download body is handed over when it is kept in memory.</summary>
public enum EGetResponseContentType
{
    /// <summary>As text (<see cref="GetResponseContent.Content"/>).</summary>
    String = 0,

    /// <summary>As bytes (<see cref="GetResponseContent.Data"/>).</summary>
    Stream = 1,
}
