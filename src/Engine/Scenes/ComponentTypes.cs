using System.Reflection;
using GameShell.Engine.Objects;

namespace GameShell.Engine.Scenes;

/// <summary>Finds component types by full name in the loaded assemblies.</summary>
internal static class ComponentTypes
{
    /// <summary>
    /// The type named <paramref name="fullName"/>: first in <paramref name="preferred"/> (in that order), then in every
    /// assembly of the process, hot-loaded ones included. Null when none has it.
    /// </summary>
    public static Type? Find(string fullName, IEnumerable<Assembly> preferred)
    {
        foreach (var assembly in preferred.Concat(AppDomain.CurrentDomain.GetAssemblies()))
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
