namespace GameShell.Engine.Bundles;

/// <summary>A bundle could not be opened: the file is missing, not a zip archive, truncated, or not laid out as a bundle.</summary>
public sealed class BundleLoadException(string message, Exception? inner = null) : Exception(message, inner);
