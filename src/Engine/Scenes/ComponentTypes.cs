using System.Reflection;
using System.Runtime.Loader;
using GameShell.Engine.Objects;

namespace GameShell.Engine.Scenes;

/// <summary>Finds the component types a scene file names: the game's own, and those the launcher offers.</summary>
internal static class ComponentTypes
{
    /// <summary>
    /// The component type a scene file may name by <paramref name="fullName"/>: from the first of
    /// <paramref name="gameAssemblies"/> that has one (the host passes the game's code, hot-loaded code first), else a
    /// component type of the launcher's own assemblies marked <see cref="OfferedToScenesAttribute"/>; null for any other
    /// component type or an unknown name.
    /// </summary>
    public static Type? Find(string fullName, IEnumerable<Assembly> gameAssemblies)
    {
        // The lookup throws on an empty name instead of finding nothing.
        if (fullName.Length == 0)
            return null;
        foreach (var assembly in gameAssemblies)
        {
            if (assembly.GetType(fullName, throwOnError: false) is { } type)
                return type;
        }
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            // A type that is no component at all is given back, so the caller can say so.
            if (assembly.GetType(fullName, throwOnError: false) is { } type)
                return type.IsDefined(typeof(OfferedToScenesAttribute), inherit: false) || !typeof(ObjectComponent).IsAssignableFrom(type) ? type : null;
        }
        return null;
    }

    /// <summary>Why a type cannot be a scene component, or null when it can.</summary>
    public static string? Unfit(Type type) =>
        !typeof(ObjectComponent).IsAssignableFrom(type) ? "it is not a component type"
        : type.IsAbstract || type.ContainsGenericParameters ? "it is abstract or generic"
        : type.GetConstructor(Type.EmptyTypes) is null ? "it has no public parameterless constructor"
        : null;
}
