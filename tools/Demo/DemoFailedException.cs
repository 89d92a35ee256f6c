namespace GameShell.Demo;

/// <summary>A step of the demo failed; the message says which and why, in one line.</summary>
internal sealed class DemoFailedException(string message) : Exception(message);
