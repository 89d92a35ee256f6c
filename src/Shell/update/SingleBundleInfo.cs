using System.Runtime.CompilerServices;

namespace Game.Hotfix;

/// <summary>One bundle of a manifest: its file name under the bundle folder, MD5 digest and byte size.</summary>
public class SingleBundleInfo
{
    /// <summary>File name relative to the bundle folder, with its extension; the entry's key.</summary>
    public string? bundleName;

    /// <summary>MD5 of the file as 32 lowercase hexadecimal digits; compared as exact text.</summary>
    public string? md5;

    /// <summary>File size in bytes.</summary>
    public ulong size;

    /// <summary>True for another entry with the same name and digest (ordinal); the size takes no part.</summary>
    public override bool Equals(object? obj) =>
        obj is SingleBundleInfo other
        && string.Equals(bundleName, other.bundleName, StringComparison.Ordinal)
        && string.Equals(md5, other.md5, StringComparison.Ordinal);

    /// <summary>The identity hash: entries are looked up by name, never used as keys of hashed containers.</summary>
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    /// <summary>"bundleName = …,md5 = …,size = …"; "" when logging is off.</summary>
    public override string ToString() =>
        LogUtil.CanShowLog() ? string.Format("bundleName = {0},md5 = {1},size = {2}", bundleName, md5, size) : "";
}
