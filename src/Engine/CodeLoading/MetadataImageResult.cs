namespace GameShell.Engine.CodeLoading;

/// <summary>The answer to a supplementary metadata image: 0 when it was taken, otherwise why not.</summary>
public enum MetadataImageResult
{
    /// <summary>Validated and registered.</summary>
    Ok = 0,

    /// <summary>The bytes are not a portable executable image with .NET metadata.</summary>
    BadImage = 1,

    /// <summary>The image is a module without an assembly manifest, so it names no assembly.</summary>
    NoAssembly = 2,

    /// <summary>An image of the same assembly is registered already.</summary>
    AlreadyRegistered = 3,

    /// <summary>The image holds another assembly than the one it is listed as.</summary>
    WrongAssembly = 4,

    /// <summary>The image carries the name of an assembly of the launcher's own, loaded or in its folder.</summary>
    LauncherAssembly = 5,
}
