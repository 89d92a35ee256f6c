namespace GameShell.Engine.Resources;

/// <summary>What a resource name may look like.</summary>
internal static class ResourceNames
{
    /// <summary>
    /// True for a relative "/"-separated name with no empty, "." or ".." part and no wildcard, backslash or colon.
    /// A name must never climb out of the folder it is looked up in, nor name a drive or a Windows file stream.
    /// </summary>
    public static bool IsPlain(string? name) =>
        !string.IsNullOrEmpty(name)
        && !Path.IsPathRooted(name)
        && name.IndexOfAny(['*', '?', '\\', '\0', ':']) < 0
        && !name.Split('/').Any(part => part is "" or "." or "..");
}
