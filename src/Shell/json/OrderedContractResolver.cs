using System.Reflection;
using Newtonsoft.Json.Serialization;

namespace Game.Hotfix;

/// <summary>
/// Fixes the member order every file and message of the shell relies on: fields before properties; within each,
/// the record's own members before inherited ones, and declaration order inside one type.
/// </summary>
internal sealed class OrderedContractResolver : DefaultContractResolver
{
    public static readonly OrderedContractResolver Instance = new();

    protected override List<MemberInfo> GetSerializableMembers(Type objectType) =>
        [.. base.GetSerializableMembers(objectType)
            .OrderBy(m => m is FieldInfo ? 0 : 1)
            .ThenBy(m => InheritanceDepth(objectType, m.DeclaringType))
            .ThenBy(m => m.MetadataToken)];

    private static int InheritanceDepth(Type objectType, Type? declaringType)
    {
        var depth = 0;
        for (var type = objectType; type is not null && type != declaringType; type = type.BaseType)
            depth++;
        return depth;
    }
}
