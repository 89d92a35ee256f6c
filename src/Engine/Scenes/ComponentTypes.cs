using System.Reflection;
using GameShell.Engine.Objects;

namespace GameShell.Engine.Scenes;

/// <summary>Finds component types by full name in the loaded assemblies.</summary>
internal static class ComponentTypes
{
    /// <summary>
    /// The type named <paramref name="fullName"/> in the first of <paramref name="assemblies"/> that has one, or null. The host
    /// passes the assemblies its code sees, hot-loaded game code first.
    /// </summary>
    public static Type? Find(string fullName, IEnumerable<Assembly> assemblies)
    {
        // The lookup throws on an empty name instead of finding nothing.
        if (fullName.Length == 0)
            return null;
        foreach (var assembly in assemblies)
        {
            if (assembly.GetType(fullName, throwOnError: false) is { } type)
                return type;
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
